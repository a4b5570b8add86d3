namespace Orvane.Tests.Native;

/// <summary>Tests that register native classes or reset the bridges' caches: they share process-wide statics.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeBridgeCollection
{
    public const string Name = "Native bridge";
}
