using Engine.UI;
using Pellam.Game;
using Testing.Headless;

namespace Pellam.Tests.Game;

/// <summary>What the game's screens show can be read: text sizes and contrast on their grounds, in each state of a round.</summary>
public sealed class GameScreenLookTests
{
    private static void AssertReadable(GameRig rig, string state)
    {
        var problems = Readability.Problems(rig.Host.Runtime, GameScene.Ground);
        Assert.True(problems.Count == 0, $"{state}:\n{string.Join('\n', problems)}");
    }

    [Fact]
    public void The_welcome_pause_and_both_game_over_layouts_read_on_their_cards()
    {
        using (var rig = new GameRig())
        {
            AssertReadable(rig, "welcome");
            rig.Start();
            rig.Host.Tap(rig.Host.Find("PauseButton"));
            Assert.Equal(UIState.Pause, rig.Screen.State);
            AssertReadable(rig, "pause");
        }
        using (var rig = GameRig.RoundWithMissedTickets())
        {
            Assert.True(rig.Screen.GameOverPanel.IsCollectOfferShown);
            AssertReadable(rig, "game over with the collect offer");
            rig.Screen.GameOverPanel.ShowCollectMissingLayout(false);
            AssertReadable(rig, "game over, retry only");
        }
    }

    [Fact]
    public void The_extra_tickets_on_the_food_read_through_their_whole_pulse()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Host.Step();
        rig.Ticket.OnSpawnRat(3);
        var extra = rig.Host.Runtime.Find("Extra")!.GetComponent<Label>()!;
        var looked = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            rig.Host.Step();
            // while the label has popped in fully, as large as it gets
            if (extra.Transform.LocalScale.X < 0.999f)
                continue;
            looked++;
            var problems = Readability.Problems(rig.Host.Runtime, GameScene.Ground, only: l => l == extra);
            Assert.True(problems.Count == 0, $"frame {frame}: {string.Join('\n', problems)}");
        }
        Assert.True(looked > 20, $"the extra tickets showed in {looked} frames");
    }
}
