namespace Orvane.Platform.Native;

/// <summary>
/// An app "installed" on the desktop phone: its name, the link schemes it handles (lower case,
/// without "://") and optionally an icon file (PNG) beside the settings.
/// </summary>
public sealed class StandInApp
{
    public string Name { get; set; } = "";

    public List<string> Schemes { get; set; } = [];

    /// <summary>A PNG file name inside the device folder; none when empty.</summary>
    public string Icon { get; set; } = "";

    public bool Handles(string scheme) => Schemes.Exists(s => string.Equals(s, scheme, StringComparison.OrdinalIgnoreCase));
}
