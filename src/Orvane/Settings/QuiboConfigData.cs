namespace Orvane.Settings;

using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Profile;

/// <summary>The survey tasks' configuration: on or off, time-outs, and where and in which languages they run.</summary>
public sealed class QuiboConfigData
{
    public const int DefaultTaskTimeout = 10;
    public const int DefaultImageTimeout = 5;

    private readonly List<string> _availableInCountries;
    private readonly List<string> _availableInLanguages;

    public QuiboConfigData(DataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        HasQuibo = ReportedRead.OrDefault(() => node.OptionalBool("hasQuibo") ?? false, false);
        TaskFetchTimeout = ReportedRead.OrDefault(() => node.OptionalInt("taskFetchTimeout") ?? DefaultTaskTimeout, DefaultTaskTimeout);
        ImageFetchTimeout = ReportedRead.OrDefault(() => node.OptionalInt("imageFetchTimeout") ?? DefaultImageTimeout, DefaultImageTimeout);
        _availableInCountries = StringUtility.SplitList(ReportedRead.OrDefault(() => node.OptionalString("availableInCountries"), null));
        _availableInLanguages = StringUtility.SplitList(ReportedRead.OrDefault(() => node.OptionalString("availableInLanguages"), null));
    }

    public bool HasQuibo { get; }

    /// <summary>Seconds.</summary>
    public int TaskFetchTimeout { get; }

    /// <summary>Seconds.</summary>
    public int ImageFetchTimeout { get; }

    /// <summary>No countries listed: available nowhere; else when the player's country is listed (any case).</summary>
    public bool IsAvailableForLocation(PlayerLocationData location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return _availableInCountries.Exists(code => string.Equals(code.ToUpperInvariant(), location.CountryCode.ToUpperInvariant(), StringComparison.Ordinal));
    }

    /// <summary>No languages listed: available in all; else when the device language is listed (any case).</summary>
    public bool IsAvailableForDeviceLanguage(string deviceLanguage)
    {
        ArgumentNullException.ThrowIfNull(deviceLanguage);
        return _availableInLanguages.Count == 0
            || _availableInLanguages.Exists(code => string.Equals(code.ToLowerInvariant(), deviceLanguage.ToLowerInvariant(), StringComparison.Ordinal));
    }
}
