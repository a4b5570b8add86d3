/*
 * Registers a link scheme under temporary data and config folders and reads back the two files
 * this writes: the desktop entry and the list of default handlers. The files are compared as exact
 * text, so line order and escaping count.
 */
using Pellam.Bootstrap;

namespace Pellam.Tests.Desktop;

/// <summary>The desktop entry and mimeapps.list default that make the desktop start the app for its links, in a temporary home.</summary>
public sealed class DesktopSchemeRegistrationTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("pellam-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Neither this folder nor the config folder is made in advance, so a first registration has to
    /// create them.
    /// </summary>
    private string DataHome => Path.Combine(_home, "data");

    private string ConfigHome => Path.Combine(_home, "config");

    [Fact]
    public void The_first_run_writes_the_entry_and_the_default_later_runs_change_nothing()
    {
        Assert.True(DesktopSchemeRegistration.EnsureRegistered("pellam", ["/opt/pellam/Pellam"], DataHome, ConfigHome));

        Assert.Equal(
            "[Desktop Entry]\nType=Application\nName=Pellam\nComment=Opens Pellam's own links\nExec=/opt/pellam/Pellam --link %u\n"
            + "Terminal=false\nNoDisplay=true\nMimeType=x-scheme-handler/pellam;\n",
            File.ReadAllText(Path.Combine(DataHome, "applications", DesktopSchemeRegistration.DesktopFileName)));
        Assert.Equal("[Default Applications]\nx-scheme-handler/pellam=pellam-links.desktop\n", File.ReadAllText(Path.Combine(ConfigHome, "mimeapps.list")));
        // The result tells whether something was written: the same command again gives false, and
        // a moved app gives true because its Exec line differs.
        Assert.False(DesktopSchemeRegistration.EnsureRegistered("pellam", ["/opt/pellam/Pellam"], DataHome, ConfigHome));
        Assert.True(DesktopSchemeRegistration.EnsureRegistered("pellam", ["/opt/pellam-2/Pellam"], DataHome, ConfigHome));
    }

    [Fact]
    public void The_players_other_handlers_stay_and_an_old_handler_for_the_scheme_is_replaced()
    {
        Directory.CreateDirectory(ConfigHome);
        // The scheme already has a handler, next to another default and another section. Only the
        // scheme's own line may change, and it keeps its place.
        File.WriteAllText(Path.Combine(ConfigHome, "mimeapps.list"),
            "[Added Associations]\ntext/html=firefox.desktop;\n\n[Default Applications]\ntext/html=firefox.desktop\nx-scheme-handler/pellam=old.desktop\n");

        DesktopSchemeRegistration.EnsureRegistered("pellam", ["/opt/pellam/Pellam"], DataHome, ConfigHome);

        Assert.Equal("[Added Associations]\ntext/html=firefox.desktop;\n\n[Default Applications]\ntext/html=firefox.desktop\nx-scheme-handler/pellam=pellam-links.desktop\n",
            File.ReadAllText(Path.Combine(ConfigHome, "mimeapps.list")));
    }

    /// <summary>
    /// The bar separates the parts of the command. A part with a space is put in quotes, and a
    /// percent sign is doubled because a single one starts a field code such as %u. Inside quotes,
    /// a dollar sign, quote, backquote or backslash gets a backslash, and then the file format
    /// doubles each backslash: a dollar sign ends up behind two, and one backslash becomes four.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/dotnet|/home/ann/My Games/Pellam.dll", "Exec=/usr/bin/dotnet \"/home/ann/My Games/Pellam.dll\" --link %u")]
    [InlineData("/home/ann/100%/Pellam", "Exec=/home/ann/100%%/Pellam --link %u")]
    [InlineData("/home/ann/$HOME/a\"b\\c`d/Pellam", "Exec=\"/home/ann/\\\\$HOME/a\\\\\"b\\\\\\\\c\\\\`d/Pellam\" --link %u")]
    public void The_command_is_quoted_as_the_desktop_entry_rules_ask(string command, string execLine)
    {
        DesktopSchemeRegistration.EnsureRegistered("pellam", command.Split('|'), DataHome, ConfigHome);

        Assert.Contains(execLine + "\n", File.ReadAllText(Path.Combine(DataHome, "applications", DesktopSchemeRegistration.DesktopFileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A space or a leading digit is not allowed in a scheme, and a line break would add a line of
    /// its own to the entry.
    /// </summary>
    [Theory]
    [InlineData("pel lam")]
    [InlineData("pellam\nExec=evil")]
    [InlineData("1pellam")]
    [InlineData("")]
    public void A_scheme_no_desktop_entry_can_carry_is_refused_and_nothing_is_written(string scheme)
    {
        Assert.Throws<ArgumentException>(() => DesktopSchemeRegistration.EnsureRegistered(scheme, ["/opt/pellam/Pellam"], DataHome, ConfigHome));

        // Neither folder exists, so the check comes before the first write and a refusal leaves no
        // half-made registration.
        Assert.False(Directory.Exists(DataHome) || Directory.Exists(ConfigHome));
    }
}
