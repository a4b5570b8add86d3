namespace Orvane.Tests.Native;

/// <summary>
/// Tests that register native classes or reset the bridges' caches share process-wide statics.
/// Many of them also capture the log and analytics sinks, so both kinds run in one collection,
/// one test at a time.
/// </summary>
public static class NativeBridgeCollection
{
    public const string Name = Core.ProcessWideSinks.Name;
}
