namespace Orvane.Platform.RemoteConfig;

/// <summary>
/// The hosted remote configuration: in-app defaults, a fetch of the server's values, and their
/// activation. Getters read the active values: the activated remote value, else the default,
/// else "" with source <see cref="ValueSource.StaticValue"/>. Activated values are kept across
/// runs. Tasks resume on the caller's synchronisation context; a failed fetch fails its task with
/// a <see cref="Backend.BackendException"/> and changes nothing.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Replaces the in-app defaults; values are kept as text (booleans as "true"/"false", numbers in the invariant culture).</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the server's values unless the last successful fetch is younger than the default cache expiry.</summary>
    Task FetchAsync();

    /// <summary>Fetches unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values active; false when nothing was fetched since the last activation.</summary>
    Task<bool> ActivateAsync();

    ConfigValue GetValue(string key);

    /// <summary>Every key that has an active remote value or a default.</summary>
    IReadOnlyCollection<string> Keys { get; }
}
