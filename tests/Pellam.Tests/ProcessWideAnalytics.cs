namespace Pellam.Tests;

/// <summary>The SDK's analytics sink is process-wide: tests that read it run alone, in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideAnalytics
{
    public const string Name = "Process-wide analytics";
}
