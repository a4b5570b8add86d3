namespace Orvane.Localization;

using System.Text.Json;
using Orvane.Core;

/// <summary>
/// One string table that ships with the app, one resource per language at
/// "Strings/{project}/{language}/{component}". English is loaded first and the device
/// language laid over it, so a key missing from a translation shows in English and a key
/// missing everywhere shows as the key itself.
/// </summary>
/// <remarks>Main thread only. Loaded on the first lookup and never reloaded.</remarks>
public sealed class BundledStrings
{
    /// <summary>The languages whose tables ship with the app.</summary>
    public static readonly IReadOnlySet<string> EnabledTranslations = new HashSet<string>(StringComparer.Ordinal)
    {
        LanguageCodes.English, LanguageCodes.Spanish, LanguageCodes.Polish, LanguageCodes.Portuguese,
    };

    private readonly string _project;
    private readonly string _component;
    private readonly ITextResources? _resources;
    private readonly Func<string>? _deviceLanguage;
    private Dictionary<string, string>? _dictionary;

    public BundledStrings(string project, string component)
        : this(project, component, null, null)
    {
    }

    /// <param name="resources">where the tables are read; the app's resources when none</param>
    /// <param name="deviceLanguage">the device language; the native bridge's when none</param>
    internal BundledStrings(string project, string component, ITextResources? resources, Func<string>? deviceLanguage)
    {
        _project = project;
        _component = component;
        _resources = resources;
        _deviceLanguage = deviceLanguage;
    }

    /// <summary>The text of <paramref name="key"/> in the device language, else in English, else the key itself.</summary>
    public string ForKey(string key)
    {
        var dictionary = LoadIfNeeded();
        return dictionary.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The same lookup on <paramref name="table"/>, for callers that name the table.</summary>
    public static string ForKey(BundledStrings table, string key) => table.ForKey(key);

    public bool HasKey(string key) => LoadIfNeeded().ContainsKey(key);

    /// <summary>Every key of the loaded table (English and the device language together).</summary>
    internal IReadOnlyCollection<string> Keys => LoadIfNeeded().Keys;

    private Dictionary<string, string> LoadIfNeeded()
    {
        if (_dictionary is not null)
            return _dictionary;

        var dictionary = LoadDictionary(LanguageCodes.English);
        var language = DeviceLanguage();
        if (language != LanguageCodes.English)
        {
            foreach (var (key, text) in LoadDictionary(language))
                dictionary[key] = text;
        }

        _dictionary = dictionary;
        return dictionary;
    }

    // a lookup never fails: without an answer from the device, the texts stay English
    private string DeviceLanguage()
    {
        try
        {
            return _deviceLanguage is null ? UtilityPlugin.DeviceLanguageCode() : _deviceLanguage();
        }
        catch (Exception e)
        {
            TLog.Error("Could not read the device language: " + e.Message);
            return LanguageCodes.English;
        }
    }

    private Dictionary<string, string> LoadDictionary(string language)
    {
        if (!EnabledTranslations.Contains(language))
            return new Dictionary<string, string>(StringComparer.Ordinal);

        var path = "Strings/" + _project + "/" + language + "/" + _component;
        var text = (_resources ?? AppResources.Text).LoadText(path);
        if (text is null)
            return new Dictionary<string, string>(StringComparer.Ordinal);

        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                ?? throw new JsonException("The table is null.");
            return new Dictionary<string, string>(table, StringComparer.Ordinal);
        }
        catch (Exception)
        {
            // written to the engine's log directly, without the SDK's tag
            TLog.Output.Error(string.Empty, "Could not load dictionary " + path);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
