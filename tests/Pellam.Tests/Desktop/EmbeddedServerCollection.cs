namespace Pellam.Tests.Desktop;

/// <summary>The in-process server starts of this assembly run alone, never beside a window being made in this process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EmbeddedServerCollection
{
    public const string Name = "Embedded server";
}
