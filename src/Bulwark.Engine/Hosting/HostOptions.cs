namespace Bulwark.Engine;

/// <summary>What a host is built from; every field has a headless default.</summary>
public sealed class HostOptions
{
    public IClock? Clock { get; init; }
    public int Seed { get; init; } = 1;
    public IKeyValueStore? Store { get; init; }
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IPlatformServices? Platform { get; init; }

    /// <summary>
    /// The objects of destroyed trees are kept and given out again by later copies of templates, instead of new
    /// objects: a copy made so starts exactly as a fresh one would. Holders of references that outlive a destroy
    /// compare <see cref="EngineObject.Generation"/>.
    /// </summary>
    public bool ReuseCopies { get; init; } = true;

    /// <summary>
    /// Threads that share the step's self-contained phases (the stepping thread included); 1 steps everything on
    /// the calling thread. The result is the same for any count. By default half the cores, at most four.
    /// </summary>
    public int StepThreads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
}
