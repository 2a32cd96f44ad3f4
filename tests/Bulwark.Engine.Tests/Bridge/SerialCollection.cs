namespace Bulwark.Engine.Tests.Bridge;

/// <summary>
/// Tests that read the engine log or swap the process-wide bridge registry: both are process-wide, so these
/// run alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide log and bridge";
}
