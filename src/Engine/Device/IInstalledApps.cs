namespace Engine.Device;

/// <summary>
/// The apps installed on this device beside the browser, by the link schemes they take: the one
/// list that both "can an app open this link" and opening it answer from.
/// </summary>
public interface IInstalledApps
{
    /// <summary>Whether an installed app takes links of <paramref name="scheme"/> (compared without case).</summary>
    bool Handles(string scheme);

    /// <summary>Hands <paramref name="link"/> to the app that takes its scheme; false when none does or it cannot be reached.</summary>
    bool Open(Uri link);
}
