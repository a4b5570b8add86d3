/*
 * Follows rounds from game over onwards: what the screen shows, what is submitted to the SDK, the
 * offer to collect missed tickets, retry with its ads, and pause and sound. Most tests start from
 * RoundWithMissedTickets, which eats one food whose ticket never shows and so ends at 10 points
 * with 0 of 1 tickets. RecordingGameSdk takes the place of the SDK: it is set up before the rig is
 * built, records the requests and keeps the reward callbacks, which the tests then call by hand. A
 * retry loads the scene anew, and the rig's properties look their objects up at each use, so they
 * give the new round's objects.
 */
using Pellam.Game;

namespace Pellam.Tests.Game;

public sealed class RoundFlowTests
{
    private static GameRig RoundWithMissedTickets(RecordingGameSdk? sdk = null) => GameRig.RoundWithMissedTickets(sdk);

    private static string Label(GameRig rig, string name) => rig.Host.Runtime.Find(name)!.GetComponent<Engine.UI.Label>()!.Text;

    // the success colour only for a round that kept every ticket; the call to sign in reads as a link
    private static string StatusColour(GameRig rig) => rig.Screen.TicketStatusText.Color switch
    {
        var c when c == Orvane.UI.Swatch.Green => "Green",
        var c when c == Orvane.UI.Swatch.White => "White",
        var c when c == Orvane.UI.Swatch.LightBlue => "LightBlue",
        var c => c.ToString(),
    };

    [Theory]
    [InlineData(true, "0/1", "White", "0")]
    [InlineData(false, "SIGN IN!", "LightBlue", "!!!")]
    public void Game_over_shows_the_round_switches_the_bar_back_and_submits_the_record_once(bool ticketsShown, string status, string colour, string counter)
    {
        // TicketsVisible alone separates the two rows: the round and its record are the same, only
        // the display differs.
        using var rig = RoundWithMissedTickets(new RecordingGameSdk { TicketsVisible = ticketsShown });

        Assert.Equal(UIState.GameOver, rig.Screen.State);
        Assert.Equal(["zen", "normal"], rig.Sdk.BarModes);
        // The record takes tickets first and score second: no ticket kept, 10 points for the one
        // eat.
        Assert.Equal([new PellamScoreData(0, 10)], rig.Sdk.Submitted);
        Assert.Equal((status, colour), (Label(rig, "Label"), StatusColour(rig)));
        Assert.Equal(counter, Label(rig, "Tickets"));
        Assert.Equal("010", Label(rig, "FinalScore"));
        // Find without includeInactive passes over inactive objects, so a result that is not null
        // means the layout is showing.
        Assert.Equal(ticketsShown, rig.Host.Runtime.Find("CollectMissingLayout") is not null);

        rig.Host.Tap(rig.Host.Find("TicketStatus"));
        // The status opens the panel only while it reads as the call to sign in; with a ticket
        // count on it, a tap does nothing here.
        Assert.Equal(ticketsShown ? 0 : 1, rig.Sdk.ArcadeOpened);
    }

    [Fact]
    public void A_round_that_kept_every_ticket_or_finds_no_ad_ready_offers_only_retry()
    {
        // A ticket was missed, but with no rewarded ad ready the offer stays away.
        using (var rig = RoundWithMissedTickets(new RecordingGameSdk { RewardedReady = false }))
            Assert.False(rig.Screen.GameOverPanel.IsCollectOfferShown);
        var sdk = new RecordingGameSdk();
        // The helper adds its show time of 0 with TryAdd, so this 6 stands. The food is three
        // moves away, well under a second, and its ticket is still showing when eaten.
        sdk.Remote[Ticket.ShowDurationKey] = 6;
        using (var rig = RoundWithMissedTickets(sdk))
        {
            Assert.Equal(rig.Score.Tickets, rig.Score.TotalTickets);
            Assert.False(rig.Screen.GameOverPanel.IsCollectOfferShown);
        }
    }

    /// <summary>
    /// A missing, zero or negative remote time falls back to 10 seconds; 3 is used as given.
    /// </summary>
    [Theory]
    [InlineData(null, 10f)]
    [InlineData(0L, 10f)]
    [InlineData(-4L, 10f)]
    [InlineData(3L, 3f)]
    public void The_collect_offer_counts_down_its_remote_time_then_gives_way_to_retry(long? timeout, float seconds)
    {
        var sdk = new RecordingGameSdk();
        if (timeout is { } t)
            sdk.Remote[GameOverPanel.TimeoutKey] = t;
        using var rig = RoundWithMissedTickets(sdk);
        Assert.True(rig.Screen.GameOverPanel.IsCollectOfferShown);
        var fill = rig.Host.Runtime.Find("Fill")!.RectTransform;
        rig.Host.StepSeconds(seconds / 2);
        // At half time the bar must be about half its full width. The margin of 5 percent either
        // way leaves room for whole frames.
        Assert.InRange(fill.SizeDelta.X, GameOverPanel.FillRectMaxWidth * 0.45f, GameOverPanel.FillRectMaxWidth * 0.55f);
        rig.Host.StepSeconds(seconds / 2 + 0.05f);
        Assert.False(rig.Screen.GameOverPanel.IsCollectOfferShown);
        Assert.NotNull(rig.Host.Runtime.Find("OnlyRetryLayout"));
    }

    // survey answer (null: none opened) and ad outcome (null: not shown) → the reward record submitted
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void Collected_tickets_are_submitted_once_as_a_record_of_their_own(bool? survey, bool? adRewarded, bool paid)
    {
        using var rig = RoundWithMissedTickets();
        // An answer left open holds the request in flight, so that IsCollecting and the second tap
        // can be checked before anything is decided.
        rig.Sdk.QuiboAnswer = new TaskCompletionSource<bool>();
        rig.Host.Tap(rig.Host.FindButtonLabelled("COLLECT MISSED TICKETS"));
        Assert.True(rig.Screen.IsCollecting);
        // a second tap while the first is answered starts nothing
        rig.Screen.CollectMissedTickets();
        // One request, for the one missed ticket.
        Assert.Equal([1], rig.Sdk.QuiboRequests);

        // True means a survey was opened and its callback will decide the reward; false makes the
        // game fall back to a rewarded ad.
        rig.Sdk.QuiboAnswer.SetResult(survey is not null);
        rig.Host.Step();
        if (survey is { } done)
        {
            Assert.Empty(rig.Sdk.RewardedShown);
            // Called twice on purpose: a repeated callback must not submit a second reward. The ad
            // branch does the same.
            rig.Sdk.QuiboCallback!(done);
            rig.Sdk.QuiboCallback!(done);
        }
        else
        {
            Assert.Equal([UIController.CollectMissedTicketsPlacement], rig.Sdk.RewardedShown);
            rig.Sdk.RewardedCallback!(UIController.CollectMissedTicketsPlacement, adRewarded!.Value);
            rig.Sdk.RewardedCallback!(UIController.CollectMissedTicketsPlacement, adRewarded.Value);
        }
        rig.Host.Step();

        // The reward record carries the one ticket and a score of 0, so the round's 10 points are
        // not sent again.
        PellamScoreData[] expected = paid ? [new(0, 10), new(1, 0)] : [new(0, 10)];
        Assert.Equal(expected, rig.Sdk.Submitted);
        Assert.Equal(paid ? ("1/1", "Green") : ("0/1", "White"), (Label(rig, "Label"), StatusColour(rig)));
        // Without a reward the offer comes back, so the player can try again.
        Assert.Equal(!paid, rig.Screen.GameOverPanel.IsCollectOfferShown);
        Assert.False(rig.Screen.IsCollecting);
    }

    [Fact]
    public void A_reward_that_arrives_after_retry_still_pays_the_ended_round()
    {
        using var rig = RoundWithMissedTickets();
        rig.Host.Tap(rig.Host.FindButtonLabelled("COLLECT MISSED TICKETS"));
        // With no QuiboAnswer set, the survey request answers false at once, and the game goes on
        // to the ad whose callback is used below.
        rig.Host.Step();
        // One second is past the half second in which retry is ignored and well before the
        // 10-second offer runs out.
        rig.Host.StepSeconds(1);
        rig.Host.Tap(rig.Host.FindButtonLabelled("RETRY"));
        rig.Host.Step();
        Assert.Equal(UIState.Welcome, rig.Screen.State);

        rig.Sdk.RewardedCallback!(UIController.CollectMissedTicketsPlacement, true);
        Assert.Equal([new PellamScoreData(0, 10), new PellamScoreData(1, 0)], rig.Sdk.Submitted);
        // The late ticket belongs to the ended round, so the new round's count stays at 0.
        Assert.Equal(0, rig.Score.Tickets);
    }

    [Fact]
    public void Retry_within_half_a_second_of_game_over_is_ignored()
    {
        using var rig = RoundWithMissedTickets(new RecordingGameSdk { RewardedReady = false });
        // Kept to detect the reload: the same controller afterwards means that the tap did
        // nothing, a different one that the scene was loaded again.
        var screen = rig.Screen;
        rig.Host.Tap(rig.Host.FindButtonLabelled("RETRY"));
        Assert.Same(screen, rig.Screen);
        rig.Host.StepSeconds(0.5f);
        rig.Host.Tap(rig.Host.FindButtonLabelled("RETRY"));
        rig.Host.Step();
        Assert.NotSame(screen, rig.Screen);
        Assert.Equal(UIState.Welcome, rig.Screen.State);
        Assert.Equal("010", Label(rig, "BestScore"));
    }

    // remote cooldown (null: none), seconds between retries, interstitials blocked → ads shown over four retries
    [Theory]
    [InlineData(null, 100f, false, 1)]
    [InlineData(null, 10f, false, 0)]
    [InlineData(0L, 1f, false, 3)]
    [InlineData(0L, 1f, true, 0)]
    [InlineData(5000000000L, 1000f, false, 0)]
    public void Retry_shows_an_interstitial_at_most_once_per_cooldown(long? cooldown, float between, bool blocked, int ads)
    {
        var sdk = new RecordingGameSdk { RewardedReady = false, BlockInterstitialAds = blocked };
        if (cooldown is { } c)
            sdk.Remote[InterstitialAdTrigger.CooldownKey] = c;
        using var rig = new GameRig(sdk: sdk);
        for (var retry = 0; retry < 4; retry++)
        {
            rig.Start();
            rig.PlayUntilOver();
            // The shortest wait, 1 second, still clears the half second in which retry is ignored.
            rig.Host.StepSeconds(between);
            rig.Host.Tap(rig.Host.FindButtonLabelled("RETRY"));
            rig.Host.Step();
        }
        Assert.Equal(ads, sdk.Interstitials);
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_a_round()
    {
        using var rig = new GameRig();
        rig.Start();
        // The back event is raised directly and no frame is stepped, so the state has to change
        // within the handler.
        rig.Sdk.PressBack();
        Assert.Equal(UIState.Pause, rig.Screen.State);
        Assert.False(rig.Screen.IsInGame);
        rig.Sdk.PressBack();
        Assert.Equal(UIState.Gameplay, rig.Screen.State);
    }

    [Fact]
    public void The_sound_switch_survives_the_next_round()
    {
        using var rig = new GameRig(sdk: new RecordingGameSdk { RewardedReady = false });
        rig.Host.Tap(rig.Host.FindButtonLabelled("SOUND ON"));
        Assert.False(rig.Session.Sound!.IsOn);
        rig.Start();
        rig.PlayUntilOver();
        rig.Host.StepSeconds(1);
        rig.Host.Tap(rig.Host.FindButtonLabelled("RETRY"));
        rig.Host.Step();
        Assert.False(rig.Session.Sound!.IsOn);
        rig.Host.FindButtonLabelled("SOUND OFF");
        // Two scene loads must leave one sound object among the roots; a second would mean that
        // the reload added its own.
        Assert.Single(rig.Host.Runtime.Roots, r => r.GetComponent<SoundController>() is not null);
    }
}
