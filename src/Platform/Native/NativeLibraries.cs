namespace Orvane.Platform.Native;

/// <summary>
/// The engine's bridge to the Android runtime: native classes looked up by their full name,
/// each answering its single instance. The desktop app registers its stand-ins here at start.
/// </summary>
public static class NativeLibraries
{
    private static readonly Dictionary<string, Func<object>> Classes = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Registers (or replaces) the class <paramref name="className"/> with its getInstance.</summary>
    public static void Register(string className, Func<object> getInstance)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(getInstance);
        lock (Gate)
            Classes[className] = getInstance;
    }

    /// <summary>Forgets a registered class (tests, or a platform without it).</summary>
    public static void Unregister(string className)
    {
        lock (Gate)
            Classes.Remove(className);
    }

    /// <summary>The class's getInstance, or null when this platform has no such class.</summary>
    public static Func<object>? FindClass(string className)
    {
        lock (Gate)
            return Classes.GetValueOrDefault(className);
    }
}
