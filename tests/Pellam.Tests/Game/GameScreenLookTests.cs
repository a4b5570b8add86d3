/*
 * Checks that the game's cards and labels can be read and are laid out tightly, by bringing a
 * GameRig into each state and measuring what it shows. AssertReadable collects the problems
 * Readability reports against the scene's ground colour, and the layout test compares world
 * rectangles. The game over card has two layouts: the tests reach the collect offer by playing a
 * round with a missed ticket, then switch to retry only by calling the panel directly, without
 * waiting for the countdown.
 */
using Engine.UI;
using Pellam.Game;
using Testing.Headless;

namespace Pellam.Tests.Game;

/// <summary>What the game's screens show can be read: text sizes and contrast on their grounds, in each state of a round.</summary>
public sealed class GameScreenLookTests
{
    /// <summary>
    /// An empty list passes; otherwise the message names the state and lists the problems, since
    /// one test checks several states.
    /// </summary>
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
        // The offer needs a missed ticket, which a fresh rig does not have, so a second rig plays
        // a whole round first.
        using (var rig = GameRig.RoundWithMissedTickets())
        {
            Assert.True(rig.Screen.GameOverPanel.IsCollectOfferShown);
            AssertReadable(rig, "game over with the collect offer");
            rig.Screen.GameOverPanel.ShowCollectMissingLayout(false);
            AssertReadable(rig, "game over, retry only");
        }
    }

    [Fact]
    public void Each_round_card_ends_its_inset_below_its_last_button_and_its_rules_take_the_height_they_fill()
    {
        // Y grows upwards, so the gap under the last button is its YMin minus the card's YMin. It
        // must match the card inset within half a unit; a larger gap means the card is taller than
        // its content, a smaller one that the button crowds the edge.
        void AssertCloses(GameRig rig, string card, Button last)
        {
            // Layout runs first so that the rectangles belong to the state just entered.
            rig.Host.Runtime.Layout.Run();
            var rect = rig.Host.Find(card).RectTransform.WorldRect;
            Assert.True(Math.Abs(last.RectTransform.WorldRect.YMin - rect.YMin - Orvane.UI.Widgets.ViewKit.CardInset) < 0.5f,
                $"{card}: {last.RectTransform.WorldRect.YMin - rect.YMin} below its last button");
        }

        using (var rig = new GameRig())
        {
            AssertCloses(rig, "WelcomePanel", rig.Host.FindButtonLabelled("SOUND ON"));
            var rules = rig.Host.Find("Rules").GetComponent<Label>()!;
            Assert.Equal(rules.PreferredHeight, rules.RectTransform.Rect.Height, 0.5f);
            rig.Start();
            rig.Host.Tap(rig.Host.Find("PauseButton"));
            AssertCloses(rig, "PausePanel", rig.Host.FindButtonLabelled("RESUME"));
        }
        using (var rig = GameRig.RoundWithMissedTickets())
        {
            // This retry button is looked up inside the collect layout, so that the measured
            // button belongs to the layout on show.
            AssertCloses(rig, "GameOverPanel", rig.Host.Find("CollectMissingLayout").Transform.Find("RetryButton")!.GameObject.GetComponent<Button>()!);
            rig.Screen.GameOverPanel.ShowCollectMissingLayout(false);
            AssertCloses(rig, "GameOverPanel", rig.Host.FindButtonLabelled("RETRY"));
        }
    }

    [Fact]
    public void The_extra_tickets_on_the_food_read_through_their_whole_pulse()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Host.Step();
        // Spawning the ticket directly with 3 extras shows the label without playing up to a level
        // that pays them.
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
        // Frames where the label is still small are skipped, so without this count the test would
        // pass even if the label never appeared in full.
        Assert.True(looked > 20, $"the extra tickets showed in {looked} frames");
    }
}
