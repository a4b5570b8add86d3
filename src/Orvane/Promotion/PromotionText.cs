using Orvane.Core.Data;

namespace Orvane.Promotion;

/// <summary>The one rule of the promotion texts: a map of language codes to texts.</summary>
public static class PromotionText
{
    public const string MissingText = "<null>";

    /// <summary>
    /// The text for the device language, else for "en", else the empty text; a backslash followed
    /// by "n" becomes a line break. A value that is not a text is reported and reads "&lt;null&gt;".
    /// </summary>
    public static string Localized(DataObject? map, string deviceLanguageCode)
    {
        if (map is null)
            return "";
        var key = map.Keys.Contains(deviceLanguageCode ?? "") ? deviceLanguageCode! : map.Keys.Contains("en") ? "en" : null;
        return key is null ? "" : map.StringOrReport(key, MissingText).Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>The child map under <paramref name="key"/>, none when absent or not a map (reported).</summary>
    internal static DataObject? Map(DataObject data, string key)
    {
        try
        {
            return data.OptionalChild(key);
        }
        catch (FormatException e)
        {
            Analytics.OrvaneAnalytics.LogException(e);
            return null;
        }
    }
}
