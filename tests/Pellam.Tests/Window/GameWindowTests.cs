using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Mathematics;
using Engine.Raylib.Textures;
using Orvane.Server;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;
using Orvane.Testing.Tools;
using Orvane.Testing.Window;
using Pellam.Game;

namespace Pellam.Tests.Window;

/// <summary>The game in the real window, played with scripted input and read back from its screenshot and the server.</summary>
public sealed partial class GameWindowTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(240);
    private readonly string _folder = Directory.CreateTempSubdirectory("pellam-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* the folder is temporary */ }
    }

    [Fact]
    public async Task A_player_who_skipped_sign_in_plays_a_round_and_its_tickets_reach_the_draw()
    {
        var xvfbRun = XvfbRun();
        // anonymous accounts made before this date keep their tickets shown
        await using var server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = new Dictionary<string, string?>(TestServer.HeadlessSettings) { ["Boot:Games:pellam:LegacyAnonCeaseTimestampMs"] = "32503680000000" },
        });
        // the day's draw starts, as the server's scheduler would start it
        await server.RunJobsAsync(TestContext.Current.CancellationToken);
        // Agree, Skip for now, Play; the head runs up its column, eats the food the seed puts there
        // (row 6), runs out at the top; the back key on the game-over screen ends the app ten
        // seconds of frames later, when the record has long reached the server
        var script = Path.Combine(_folder, "input.txt");
        File.WriteAllText(script, """
            0 await Agree
            30 tap 225 553
            33 await Skip for now
            60 tap 225 522
            63 await PLAY
            # the first game scene's card (the demo content promotes another game) goes with the back key
            64 await Download Mossle
            66 key Escape
            100 tap 225 524
            103 await GAME OVER
            703 key Escape
            """);
        var shot = Path.Combine(_folder, "over.png");

        var result = await AppProcess.RunAsync(
            [xvfbRun, "-a", "-s", "-screen 0 1024x1024x24", AppProcess.Dotnet(), AppProcess.AppDll, "--server", server.BaseAddress.AbsoluteUri,
             "--seed", "1", "--fixed-step", "--frames", "9000", "--script", script, "--screenshot", shot],
            _folder, s_timeout);

        var log = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{log}");
        Assert.DoesNotContain("[Exception]", log);
        Assert.DoesNotContain("still awaited", log);
        Assert.DoesNotContain("was not submitted", log);
        // a new player's walk warns of nothing but the development pass phrase (this display has no sound either)
        Assert.Equal(["The development pass phrase is in use"],
            log.Split('\n').Where(l => l.Contains("Warning", StringComparison.Ordinal))
                .Select(l => l.Contains("The development pass phrase is in use", StringComparison.Ordinal) ? "The development pass phrase is in use" : l.Trim()));
        var uid = UserIdLine().Match(log) is { Success: true } m ? m.Groups[1].Value : throw new Xunit.Sdk.XunitException($"no signed-in player\n{log}");
        Screenshots.Keep(shot, "game-over-skipped-sign-in");

        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((450, 900), (width, height));
        Color Pixel(float x, float y)
        {
            var i = ((int)y * width + (int)x) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, 1);
        }
        // the chain stands in the head's column at the top of the board, above the card: head and
        // three segments, one more than a round starts with
        var column = GameScene.Edge + (PellamController.StartCol + 0.5f) * GameScene.CellSize;
        var cells = 0;
        var inCell = false;
        for (var y = GameScene.BoardTop; y < GameScene.BoardTop + 8 * GameScene.CellSize; y++)
        {
            var c = Pixel(column, y);
            var green = c.G > 0.25f && c.G > 1.4f * c.R && c.G > 1.4f * c.B;
            if (green && !inCell)
                cells++;
            inCell = green;
        }
        Assert.Equal(4, cells);
        // the game-over card: the score in white, the tickets status in green, the retry button in pink
        // (the card is as tall as it needs, so each is looked for in a band of rows)
        bool Shows(int fromY, int toY, int fromX, int toX, Func<Color, bool> colour) =>
            Enumerable.Range(fromY, toY - fromY).Any(y => Enumerable.Range(fromX, toX - fromX).Any(x => colour(Pixel(x, y))));
        Assert.True(Shows(400, 460, 150, 300, c => c is { R: > 0.9f, G: > 0.9f, B: > 0.9f }), "no score");
        Assert.True(Shows(480, 540, 180, 270, c => c.G > 0.6f && c.R < 0.5f), "no tickets status in green");
        Assert.True(Shows(540, 620, 90, 91, c => c is { R: > 0.8f, G: < 0.2f, B: > 0.4f }), "no retry button");

        // the server's draw holds the round's tickets for this player
        using var admin = server.AdminClient();
        var eventId = (string?)await Read(admin, "prizeDraws/pellam/0/id");
        Assert.False(string.IsNullOrEmpty(eventId), "no draw runs");
        var entry = (long?)await Read(admin, $"events/{eventId}/entries/{uid}/score");
        var round = (await Read(admin, $"serverOnly/scores/pellam/{uid}"))!.AsObject();
        Assert.True(entry >= 1, $"entry {entry}");
        Assert.Equal(entry, (long?)round["tickets"]);
        Assert.True((long?)round["eats"] >= 1, round.ToJsonString());
    }

    [Fact]
    public async Task A_round_without_a_player_ends_at_the_board_edge_and_its_record_is_refused()
    {
        var xvfbRun = XvfbRun();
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
        Screenshots.Keep(shot, "game-over-no-player");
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

    private static async Task<JsonNode?> Read(HttpClient admin, string path)
    {
        using var answer = await admin.GetAsync("admin/rtdb/main/value?path=" + Uri.EscapeDataString(path), TestContext.Current.CancellationToken);
        answer.EnsureSuccessStatusCode();
        return (await TestServer.ReadJsonAsync(answer))?["value"];
    }

    private static string XvfbRun()
    {
        var xvfbRun = AppProcess.FindXvfbRun();
        if (xvfbRun is null)
            Assert.Skip("xvfb-run is not installed, so no virtual display can be made for the window (apt-get install xvfb xauth)");
        return xvfbRun!;
    }

    [GeneratedRegex(@"Logged as user with userId = (\S+)")]
    private static partial Regex UserIdLine();
}
