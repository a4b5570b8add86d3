using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.IO;

namespace Orvane.Platform.Native;

/// <summary>
/// What the desktop phone knows about itself: a language that overrides the OS locale, whether
/// this app may post notifications (the player toggles it on the app's settings page), and the
/// stand-in apps installed beside the game. Kept in <see cref="FileName"/> in the app's data
/// folder, rewritten atomically on every change.
/// </summary>
public sealed class DesktopPhoneSettings
{
    public const string FileName = "device.json";

    /// <summary>The app that every desktop phone carries: a Lightning wallet that takes "lightning:" links.</summary>
    public static StandInApp LightningWallet() => new() { Name = "Stand-in Lightning Wallet", Schemes = ["lightning", "standinwallet"] };

    /// <summary>The store app of the desktop phone: it takes "market:" links to a game's page.</summary>
    public static StandInApp Store() => new() { Name = "Stand-in Store", Schemes = ["market"] };

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private string? _path;

    /// <summary>A language code that replaces the OS locale's ("es", "pt"); none to follow the OS.</summary>
    public string? LanguageCode { get; set; }

    public bool NotificationsEnabled { get; set; } = true;

    /// <summary>The installed stand-in apps; the stand-in Lightning wallet and store are listed by default.</summary>
    public List<StandInApp> InstalledApps { get; set; } = [LightningWallet(), Store()];

    /// <summary>The folder of the settings file (icons and shared images go there); none when kept in memory.</summary>
    [JsonIgnore]
    public string? Folder => _path is null ? null : Path.GetDirectoryName(_path);

    /// <summary>
    /// Reads the settings of <paramref name="dataFolder"/>, or the defaults when the file is
    /// missing. A damaged file is kept aside as "device.json.bad" and the defaults are used, so
    /// the app still starts.
    /// </summary>
    public static DesktopPhoneSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        DesktopPhoneSettings settings;
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<DesktopPhoneSettings>(File.ReadAllText(path), Json) ?? new DesktopPhoneSettings();
            }
            catch (JsonException)
            {
                File.Move(path, path + ".bad", overwrite: true);
                settings = new DesktopPhoneSettings();
            }
        }
        else
        {
            settings = new DesktopPhoneSettings();
        }

        settings.InstalledApps.RemoveAll(app => app is null);
        settings._path = path;
        return settings;
    }

    /// <summary>Writes the settings back (temp file, then replace); nothing for in-memory settings.</summary>
    public void Save()
    {
        if (_path is null)
            return;
        AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(this, Json));
    }
}
