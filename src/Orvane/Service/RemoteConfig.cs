namespace Orvane.Service;

using System.Globalization;
using Orvane.Core;
using Orvane.Platform.Installations;
using Orvane.Platform.RemoteConfig;

/// <summary>
/// The thin client of the hosted remote configuration: sets the in-app defaults, fetches and
/// activates the server's values once at start-up, and reads them. Every getter reads the active
/// values at the moment of the call. Main thread; tasks resume on it.
/// </summary>
public sealed class RemoteConfig
{
    private readonly IRemoteConfig _service;

    public RemoteConfig(IRemoteConfig service) => _service = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>Defaults, fetch, activate. Never fails: a failure is logged and the values active before stay.</summary>
    public async Task Fetch()
    {
        try
        {
            await _service.SetDefaultsAsync(RemoteConfigData.CreateDefaults());
            await _service.FetchAsync();
            await _service.ActivateAsync();
        }
        catch (Exception e)
        {
            TLog.Error(e.ToString());
        }
    }

    /// <summary>The active value read as a boolean by the service's own conversion.</summary>
    public bool GetBool(string key) => _service.GetValue(key).BooleanValue;

    /// <summary>Nothing when the key has neither a fetched nor a default value.</summary>
    public bool? GetOptionalBool(string key)
    {
        var value = _service.GetValue(key);
        return value.Source == ValueSource.StaticValue ? null : value.BooleanValue;
    }

    /// <summary>The active value as text; "" for a key the service does not have.</summary>
    public string GetStringOrEmpty(string key) => _service.GetValue(key).StringValue;

    /// <summary>The value as a decimal whole number (blanks around and one sign allowed, invariant culture); nothing when it is not one.</summary>
    public long? GetLong(string key) =>
        long.TryParse(GetStringOrEmpty(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>The installation's auth token (no forced refresh); its failure fails the task. A credential: never logged.</summary>
    public static Task<string> OutputInstallationToken(IInstallations installations)
    {
        ArgumentNullException.ThrowIfNull(installations);
        return installations.GetTokenAsync(forceRefresh: false);
    }
}
