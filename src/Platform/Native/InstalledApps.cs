using Engine.Device;

namespace Orvane.Platform.Native;

/// <summary>
/// The stand-in apps installed on the desktop "phone", read from its settings: the one registry
/// that answers both whether an app can open a link (the native bridge) and where the engine's
/// link opener sends it. The web schemes and files are never an app's.
/// </summary>
/// <remarks>Main thread only. Changes to <see cref="DesktopPhoneSettings.InstalledApps"/> apply at once to both answers.</remarks>
public sealed class InstalledApps(DesktopPhoneSettings settings) : IInstalledApps
{
    private static readonly HashSet<string> WebAndFileSchemes = new(StringComparer.OrdinalIgnoreCase) { "http", "https", "file" };

    /// <summary>
    /// Hands a link to the app that takes it (the desktop's device relay to the stand-in apps);
    /// answers whether the app got it. Until one is set, no app can be reached.
    /// </summary>
    public Func<StandInApp, Uri, bool>? Deliver { get; set; }

    /// <summary>The installed apps, in the settings' order.</summary>
    public IReadOnlyList<StandInApp> All => settings.InstalledApps;

    /// <summary>The installed apps that take links of <paramref name="scheme"/>.</summary>
    public IEnumerable<StandInApp> AppsFor(string scheme) =>
        WebAndFileSchemes.Contains(scheme) ? [] : settings.InstalledApps.Where(app => app.Handles(scheme));

    /// <summary>The first installed app that takes links of this link's scheme, if any.</summary>
    public StandInApp? AppFor(string? url) =>
        DesktopAndroidUtility.SchemeOf(url) is { } scheme ? AppsFor(scheme).FirstOrDefault() : null;

    public bool Handles(string scheme) => AppsFor(scheme).Any();

    public bool Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        return AppsFor(link.Scheme).FirstOrDefault() is { } app && Deliver?.Invoke(app, link) == true;
    }
}
