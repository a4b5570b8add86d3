namespace Orvane.Platform.Native;

/// <summary>
/// The engine's bridge to the Android runtime of one device: native classes looked up by their
/// full name, each answering its single instance. The desktop device registers its stand-ins in
/// its own registry at start; the SDK reads the registry of its ambient context.
/// </summary>
public sealed class NativeLibraries
{
    private readonly Dictionary<string, Func<object>> _classes = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>Registers (or replaces) the class <paramref name="className"/> with its getInstance.</summary>
    public void Register(string className, Func<object> getInstance)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(getInstance);
        lock (_gate)
            _classes[className] = getInstance;
    }

    /// <summary>Forgets a registered class (a platform without it).</summary>
    public void Unregister(string className)
    {
        lock (_gate)
            _classes.Remove(className);
    }

    /// <summary>The class's getInstance, or null when this platform has no such class.</summary>
    public Func<object>? FindClass(string className)
    {
        lock (_gate)
            return _classes.GetValueOrDefault(className);
    }
}
