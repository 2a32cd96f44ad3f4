// The game keeps process-wide statics (MenuUI.IsGame, MainBuild.Isdead, ...): its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
