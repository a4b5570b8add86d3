using Orvane.Testing.Tools;
using Orvane.Testing.Window;

namespace Pellam.Tests.Window.Arcade;

/// <summary>
/// Home in the real app under a virtual X display, as a new player reaches it: skip the sign-in,
/// play a round, open the arcade with the bar's "Sign in", see the create-account face, create an
/// account with the stand-in Google account and land on the home face. A second new player on the
/// same server picks the same Google account, gets the merge choice, and is told to close the game.
/// </summary>
public sealed class HomeWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(180);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-home-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    private const string ToTheCreateAccountFace = """
        0 await Agree
        2 tapon Agree
        5 await Skip for now
        7 tapon Skip for now
        10 await PLAY
        # the first game scene's card (the demo content promotes another game) goes with the back key
        11 await Download Mossle
        12 key Escape
        40 tapon PLAY
        43 await RETRY
        45 shot game-over
        47 tapon Sign in
        108 shot create-account
        110 tapon Sign in with Google
        113 await Ada Lark
        118 shot chooser
        120 tapon Ada Lark
        """;

    [Fact]
    public async Task A_new_player_creates_an_account_from_home_and_a_second_one_merges_into_it()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");

        var first = await WalkAsync(xvfbRun, "first", ToTheCreateAccountFace + "\n228 shot home\n");
        Assert.Contains("Link with Google finished", first);
        Assert.DoesNotContain("MergePlayerAccounts", first);

        // a new player on this desktop: the app's own files go, the server's data stays
        foreach (var entry in new DirectoryInfo(Path.Combine(_folder, "data", "Pellam")).EnumerateFileSystemInfos().Where(e => e.Name != "server"))
        {
            if (entry is DirectoryInfo folder)
                folder.Delete(recursive: true);
            else
                entry.Delete();
        }
        var second = await WalkAsync(xvfbRun, "second", ToTheCreateAccountFace + """

            123 await Account already in use
            148 shot merge
            149 key Escape
            158 shot merge-after-back
            160 tapon Keep Google progress
            163 await Signed in
            178 shot signed-in
            179 key Escape
            188 tapon Close game
            """);
        Assert.Contains("Result from MergePlayerAccounts: {\"merged\":true,\"keptData\":\"current\"}", second);

        foreach (var (walk, name) in new[]
                 {
                     ("first", "game-over"), ("first", "create-account"), ("first", "chooser"), ("first", "home"),
                     ("second", "merge"), ("second", "merge-after-back"), ("second", "signed-in"),
                 })
        {
            var file = Path.Combine(_folder, walk, name + ".png");
            Assert.True(File.Exists(file), file + " was not taken");
            Screenshots.Keep(file, $"home-{walk}-{name}");
        }
    }

    private async Task<string> WalkAsync(string xvfbRun, string name, string steps)
    {
        var script = Path.Combine(_folder, name + ".txt");
        File.WriteAllText(script, steps);
        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--fixed-step", "--seed", "7",
             "--frames", "2500", "--script", script, "--screenshot", Path.Combine(_folder, name, "last.png")],
            _folder, s_timeout);
        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        return log;
    }
}
