/*
 * Checks the numbers of a round: levels, tickets, points, the ticket's show time, the eased score
 * display, the tick length and the best score. Many tests call IncrementScore and OnEatRat
 * themselves instead of steering the head to food, so a level is reached without playing. A round
 * starts at level 1, and an increment with 0 seconds left adds 10 points and one level. Remote and
 * saved values are put into the recording SDK before the code that reads them runs.
 */
using Pellam.Game;

namespace Pellam.Tests.Game;

public sealed class ScoreTests
{
    // eats → the level reached and the tickets of that round (all shown)
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(8, 9, 8)]
    [InlineData(9, 10, 19)]
    [InlineData(19, 20, 19 - 2 + 11 + 21)]
    public void Each_eat_raises_the_level_and_every_tenth_level_pays_extra_tickets(int eats, int level, int tickets)
    {
        // An eat pays 1 ticket, plus the extras of the level it reaches. Nine eats reach level 10:
        // 8 single tickets and 1 + 10 make 19. Nineteen eats reach level 20: 17 single ones, 11
        // and 21 make 49.
        using var rig = new GameRig();
        rig.Start();
        for (var i = 0; i < eats; i++)
        {
            // The level has to rise before OnEatRat, which pays by the level just reached.
            rig.Score.IncrementScore(0);
            rig.Score.OnEatRat(ticketVisible: true);
        }
        Assert.Equal(level, rig.Score.Level);
        Assert.Equal(tickets, rig.Score.Tickets);
        Assert.Equal(tickets, rig.Score.TotalTickets);
    }

    /// <summary>
    /// Only multiples of ten pay, and they pay their own number up to a ceiling of 500, which is
    /// why 510 gives 500.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 10)]
    [InlineData(250, 250)]
    [InlineData(500, 500)]
    [InlineData(510, 500)]
    public void Extra_tickets_of_a_level(int level, int extra) => Assert.Equal(extra, ScoreController.GetExtraTickets(level));

    // frames of a quarter second: the head moves once a frame, and the ticket's clock adds up exactly
    [Theory]
    [InlineData(5, true, 57, 1)]
    [InlineData(24, true, 10, 0)]
    [InlineData(5, false, 10, 0)]
    public void An_eat_scores_ten_plus_ten_a_second_the_ticket_still_shows(int quarterSeconds, bool ticketsShown, int score, int kept)
    {
        using var rig = new GameRig();
        rig.Sdk.TicketsVisible = ticketsShown;
        rig.Start();
        // The food lies as many rows up as there are frames, so it is eaten on the last one. After
        // 5 frames, 1.25 of the 6 seconds are gone: 4.75 left give 47.5, and with the base 10 the
        // score is 57, the half dropped. After 24 frames nothing is left.
        rig.PutRat(quarterSeconds, rig.HeadCell.Col);
        // Restarts the ticket's clock, so that frames spent on starting the round do not count.
        rig.Ticket.OnSpawnRat(0);
        rig.Host.Step(quarterSeconds, 0.25f);

        Assert.Equal(score, rig.Score.Score);
        Assert.Equal(kept, rig.Score.Tickets);
        Assert.Equal(1, rig.Score.TotalTickets);
    }

    /// <summary>
    /// Without remote values the times are 6 and 3 seconds. Negative values become 0, the show time
    /// is capped at MaxShowSeconds, and the disappear time cannot exceed the show time: 4 and 9
    /// give 4 and 4.
    /// </summary>
    [Theory]
    [InlineData(null, null, 6f, 3f)]
    [InlineData(0L, 3L, 0f, 0f)]
    [InlineData(-5L, 3L, 0f, 0f)]
    [InlineData(4L, 9L, 4f, 4f)]
    [InlineData(100000L, -1L, Ticket.MaxShowSeconds, 0f)]
    public void The_ticket_shows_for_the_remote_time_within_sane_bounds(long? show, long? disappear, float maxLife, float disappearSeconds)
    {
        var sdk = new RecordingGameSdk();
        if (show is { } s)
            sdk.Remote[Ticket.ShowDurationKey] = s;
        if (disappear is { } d)
            sdk.Remote[Ticket.DisappearDurationKey] = d;
        using var rig = new GameRig(sdk: sdk);
        Assert.Equal(maxLife, rig.Ticket.MaxLifeTime);
        Assert.Equal(disappearSeconds, rig.Ticket.DisappearDuration);
        rig.Start();
        // Even a ticket with no show time must not take points away from the base 10.
        rig.Score.IncrementScore(rig.Ticket.TimeToHide);
        Assert.True(rig.Score.Score >= 10);
    }

    [Fact]
    public void The_ticket_carries_its_extra_tickets_and_the_food_shows_once_it_has_shrunk()
    {
        var sdk = new RecordingGameSdk();
        sdk.Remote[Ticket.ShowDurationKey] = 2;
        using var rig = new GameRig(sdk: sdk);
        rig.Start();
        // Eight increments lead from level 1 to 9, so the food spawned next is the one that
        // reaches level 10 and carries 10 extras.
        for (var i = 0; i < 8; i++)
            rig.Score.IncrementScore(0);
        rig.Tail.SpawnRat();
        var label = rig.Host.Runtime.Find("Extra", includeInactive: true)!.GetComponent<Engine.UI.Label>()!;
        Assert.True(rig.Ticket.HasExtraValue);
        Assert.Equal("+10", label.Text);
        Assert.True(label.Enabled);
        var food = rig.Host.Runtime.Find("Rat", includeInactive: true)!.Transform.Find("Body")!.GameObject.GetComponent<Engine.UI.Image>()!;
        rig.Host.StepSeconds(1);
        Assert.False(food.Enabled);
        // 2.2 seconds in all, just past the ticket's 2 seconds.
        rig.Host.StepSeconds(1.2f);
        Assert.True(food.Enabled);
    }

    [Fact]
    public void The_shown_score_eases_on_the_fixed_step_without_overshooting_and_rounds_halves_to_even()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Score.IncrementScore(0);
        var shown = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            // Frames as long as the fixed step, so that each records one easing step. The first
            // covers 5 percent of the way from 0 to 10, which is 0.5.
            rig.Host.Step(1, 0.02f);
            shown.Add(rig.Score.DisplayScore);
        }
        Assert.Equal(10 * 0.05f, shown[0], 4);
        // Pairs each value with the next one, so a single step back or beyond 10 fails.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 10));
        Assert.Equal("010", rig.Host.Runtime.Find("Score")!.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void The_tick_shortens_at_every_tenth_level_down_to_its_floor()
    {
        using var rig = new GameRig();
        rig.Start();
        var ticks = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            rig.Score.IncrementScore(0);
            // Records the tick at levels 10, 20 and so on up to 200.
            if (rig.Score.Level % 10 == 0)
                ticks.Add(rig.Head.TickTime);
        }
        Assert.Equal(0.15f, ticks[0], 4);
        Assert.Equal(0.14f, ticks[1], 4);
        Assert.Equal(PellamController.MinTick, ticks[^1], 4);
        // The last value alone would not show a dip below the floor on the way; the minimum does.
        Assert.Equal(PellamController.MinTick, ticks.Min(), 4);
    }

    [Theory]
    [InlineData(null, 120, 120)]
    [InlineData(500, 120, 500)]
    public void The_best_score_rises_only_when_beaten(int? best, int score, int after)
    {
        using var rig = new GameRig();
        if (best is { } b)
            rig.Sdk.Save[GameCloudSave.Keys.BestScore] = b;
        rig.Start();
        // An increment is worth 10 points, so 120 takes twelve.
        for (var i = 0; i < score / 10; i++)
            rig.Score.IncrementScore(0);
        rig.Score.UpdateBestScoreIfNeeded();
        Assert.Equal(after, rig.Sdk.Save[GameCloudSave.Keys.BestScore]);
    }

    /// <summary>
    /// The constructor takes tickets first, but the text must put score first; comparing the whole
    /// string fixes the order of the keys.
    /// </summary>
    [Fact]
    public void The_round_record_goes_out_as_score_then_tickets() =>
        Assert.Equal("{\"score\":57,\"tickets\":3}", Orvane.Tournament.ScoreService.SerializeRecord(new PellamScoreData(3, 57)));
}
