using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Orvane.Testing.Tools;
using Pellam.Game;

namespace Pellam.Tests.Window;

/// <summary>The game in the real window, played with scripted input and read back from its screenshot.</summary>
public sealed class GameWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-game-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_round_played_in_the_window_ends_at_the_board_edge_on_the_game_over_screen()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        var script = Path.Combine(_folder, "input.txt");
        // Play, then a turn to the right: the chain runs into the right edge
        File.WriteAllText(script, """
            10 tap 225 524
            30 key RightArrow
            """);
        var shot = Path.Combine(_folder, "last.png");
        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--browser", "log", "--scene", GameScene.Name,
             "--frames", "420", "--script", script, "--screenshot", shot],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        // the game scene opened straight away has no signed-in player: the record reaches the score
        // service, which cannot send it without a token
        Assert.Contains("The round's record was not submitted: Not signed in, unable to get token.", log);
        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        Color Pixel(Vector2 p)
        {
            var i = ((int)p.Y * width + (int)p.X) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, 1);
        }
        // the game-over card's primary button (pink): retry, or above it the collect offer
        static bool Pink(Color c) => c.R > 0.8f && c.G < 0.2f && c.B > 0.4f;
        Assert.True(Pink(Pixel(new Vector2(90, 572))) || Pink(Pixel(new Vector2(90, 536))), $"no primary button: {Pixel(new Vector2(90, 572))}, {Pixel(new Vector2(90, 536))}");
    }
}
