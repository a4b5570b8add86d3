using Orvane.Core;
using Orvane.Testing.Tools;
using Pellam.Bootstrap;
using Orvane.Testing.Window;

namespace Pellam.Tests.Window.Arcade;

/// <summary>
/// The player's account in the real app, under a virtual X display: a new player signs in with
/// Google, opens Home from the bar, the account panel from Home's header, renames, opens the
/// settings, copies the user id, looks at the Nostr key's popup and deletes the account with a
/// fresh sign-in, which ends the app from its last popup.
/// </summary>
public sealed class AccountWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-account-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    [Fact]
    public async Task A_signed_in_player_renames_copies_the_user_id_and_deletes_the_account_and_the_app_ends_from_its_last_popup()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var lines = new List<string>
        {
            "0 await Agree", "2 tapon Agree", "5 await Sign in with Google", "7 tapon Sign in with Google", "10 await Ada Lark", "12 tapon Ada Lark",
            "15 await PLAY",
            // the bar's menu opens Home, Home's account button the account panel
            // the first game scene shows the promotion card; the back key closes it, then the bar's menu opens Home
            "17 await Download Mossle", "60 key Escape", "100 tap 28 28", "120 shot home", "122 tap 422 28", "126 await Change name",
            // the versions line: the game's own version, then the SDK's
            $"128 await {DesktopDevice.AppVersion}  //  {SupportUtility.OrvaneVersion}", "160 shot account",
            "162 tapon Change name", "200 shot rename", "201 tap 225 410", "204 text Ada Lark 9", "208 shot rename-error",
        };
        var frame = 210;
        for (var i = 0; i < 10; i++, frame += 2)
            lines.Add($"{frame} key Backspace");
        lines.AddRange([
            $"{frame} text adalark9", $"{frame + 4} tapon Save", $"{frame + 8} await adalark9", $"{frame + 40} shot account-renamed",
            $"{frame + 42} tapon Settings", $"{frame + 46} await About", $"{frame + 80} shot settings",
            // the user id's copy button
            $"{frame + 82} tap 362 430", $"{frame + 86} tapon Edit", $"{frame + 120} shot nostr", $"{frame + 121} tap 225 400", $"{frame + 124} text nsec1abc",
            $"{frame + 128} shot nostr-error", $"{frame + 130} tapon Cancel",
            $"{frame + 160} tapon Delete account", $"{frame + 200} shot delete", $"{frame + 201} tap 225 460", $"{frame + 204} text DELETE",
            $"{frame + 208} shot delete-typed", $"{frame + 210} tapon Delete account", $"{frame + 214} await Sign in with Google", $"{frame + 250} shot reauthenticate",
            $"{frame + 252} tapon Sign in with Google", $"{frame + 256} await Ada Lark", $"{frame + 258} tapon Ada Lark", $"{frame + 262} await Account deleted",
            $"{frame + 300} shot deleted", $"{frame + 302} key Escape", $"{frame + 340} shot deleted-after-back", $"{frame + 342} tapon Close game",
        ]);
        var script = Path.Combine(_folder, "walk.txt");
        File.WriteAllLines(script, lines);
        var shot = Path.Combine(_folder, "shots", "last.png");

        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--fixed-step", "--seed", "7",
             "--frames", "2000", "--script", script, "--screenshot", shot],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.Contains("Job rename_vantor_id ended", log);
        Assert.Contains("Job reauthenticate_and_delete_vantor_account ended", log);
        foreach (var name in new[] { "home", "account", "rename", "rename-error", "account-renamed", "settings", "nostr", "nostr-error", "delete", "delete-typed",
                     "reauthenticate", "deleted", "deleted-after-back" })
            Screenshots.Keep(Path.Combine(_folder, "shots", name + ".png"), "account-" + name);
    }
}
