/*
 * Holds the language codes as constants; BundledStrings lists only English, Spanish, Polish and
 * Portuguese as shipped, so any other code here leaves its texts in English.
 */
namespace Orvane.Localization;

/// <summary>The language codes the SDK compares the device language with.</summary>
public static class LanguageCodes
{
    public const string English = "en";
    public const string Farsi_fa = "fa";
    public const string Farsi_fas = "fas";
    public const string Filipino = "fil";
    public const string Spanish = "es";
    public const string Polish = "pl";
    public const string Portuguese = "pt";
    public const string French = "fr";
    public const string German = "de";
    public const string Greek = "el";
    public const string Italian = "it";
}
