using Engine.Raylib.Textures;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;

namespace Pellam.Tests.Window;

/// <summary>
/// The real executable, scripted under a virtual display against its own server: a prize won in a
/// draw between two launches shows the claim card at the next one, and its button asks the arcade
/// for the claim panel.
/// </summary>
public sealed class ClaimCardLaunchTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-claim-card-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the OS may still hold a file for a moment; the folder is temporary */ }
    }

    [Fact]
    public async Task A_prize_won_in_a_draw_shows_the_claim_card_at_the_next_launch_and_its_button_asks_for_the_claim_panel()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var shots = Path.Combine(_folder, "shots");
        Directory.CreateDirectory(shots);

        var first = await LaunchAsync(xvfbRun, """
            0 await Agree
            2 tapon Agree
            5 await Skip for now
            7 tapon Skip for now
            10 await PLAY
            11 shot first-launch
            """, "first.png", 600);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Stdout}{first.Stderr}");

        // between the launches the player's draw ends with them as its winner
        var serverFolder = Path.Combine(_folder, "data", "Pellam", "server");
        await using (var server = await TestServer.StartAsync(dataFolder: serverFolder))
        {
            var users = server.MainDatabase().Get("users")!.AsObject().Select(p => p.Key).Where(k => !k.StartsWith("crowd_", StringComparison.Ordinal)).ToList();
            var player = Assert.Single(users);
            await server.EndDrawAsync(player, cancellationToken: TestContext.Current.CancellationToken);
        }

        var second = await LaunchAsync(xvfbRun, """
            0 await Claim
            33 shot claim-card-burst
            80 shot claim-card
            90 tapon Claim
            # an anonymous player's claim goes through the arcade's Home, which asks them to create their account first
            94 await Create your account
            130 shot claim-card-closed
            """, "second.png", 600);

        var log = second.Stdout + second.Stderr;
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        var pictures = new Dictionary<string, (int Width, int Height, byte[] Rgba)>();
        foreach (var name in new[] { "claim-card-burst", "claim-card", "claim-card-closed" })
        {
            var path = Path.Combine(shots, name + ".png");
            Screenshots.Keep(path, "launch-" + name);
            pictures[name] = ImageCodec.Decode(File.ReadAllBytes(path));
            Assert.Equal((450, 900), (pictures[name].Width, pictures[name].Height));
        }
        // the coin in the card's centre shows once the card has settled, and is gone once Claim has closed it (the arcade's Home in its place)
        Assert.True(IsOrange(pictures["claim-card"], 165, 250));
        Assert.False(IsOrange(pictures["claim-card-closed"], 165, 250));
    }

    private static bool IsOrange((int Width, int Height, byte[] Rgba) picture, int x, int y)
    {
        var i = ((y * picture.Width) + x) * 4;
        return picture.Rgba[i] > 200 && picture.Rgba[i + 1] is > 120 and < 190 && picture.Rgba[i + 2] < 60;
    }

    private async Task<AppProcess.Result> LaunchAsync(string xvfbRun, string script, string lastShot, int frames)
    {
        var scriptPath = Path.Combine(_folder, Path.GetFileNameWithoutExtension(lastShot) + ".txt");
        File.WriteAllText(scriptPath, script);
        return await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--fixed-step", "--seed", "7",
             "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", scriptPath, "--screenshot", Path.Combine(_folder, "shots", lastShot)],
            _folder, s_timeout);
    }
}
