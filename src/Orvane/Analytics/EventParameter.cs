namespace Orvane.Analytics;

using System.Globalization;
using Orvane.Platform.Analytics;

/// <summary>
/// One name/value pair of an analytics event. Flags are never sent as booleans: callers turn
/// them into 1 or 0 first; amounts of sats travel as doubles.
/// </summary>
public sealed class EventParameter
{
    public EventParameter(string name, string value)
    {
        Parameter = new AnalyticsParameter(name, value ?? string.Empty);
        NameValueString = name + "=" + value;
    }

    public EventParameter(string name, int value)
        : this(name, (long)value)
    {
    }

    public EventParameter(string name, long value)
    {
        Parameter = new AnalyticsParameter(name, value);
        NameValueString = string.Format(CultureInfo.InvariantCulture, "{0}={1}", name, value);
    }

    public EventParameter(string name, double value)
    {
        Parameter = new AnalyticsParameter(name, value);
        NameValueString = string.Format(CultureInfo.InvariantCulture, "{0}={1}", name, value);
    }

    /// <summary>The parameter as the analytics service takes it.</summary>
    public AnalyticsParameter Parameter { get; }

    /// <summary>"name=value", for the debug line only.</summary>
    public string NameValueString { get; }

    public string Name => Parameter.Name;

    public object Value => Parameter.Value;

    /// <summary>1 for true, 0 for false.</summary>
    public static int Flag(bool value) => value ? 1 : 0;
}
