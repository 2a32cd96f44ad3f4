// The runs share process-wide state (the log file, the store facade, the command-line settings), as the game does.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
