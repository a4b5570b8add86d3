/*
 * Plays rounds on a headless game scene and checks the rules of the board: where a round ends,
 * which cells count as a hit, how the chain grows, when a move comes and where the food lands. The
 * tests build a GameRig and, where a round is needed, tap Play through Start. PutRat then moves
 * the food off its random spot, so that an eat happens only where a test wants one. StepMove runs
 * frames until the head changes cell, which keeps assertions free of the tick length; Host.Step is
 * used where the frames themselves are counted.
 */
using Engine.Inputs;
using Pellam.Game;

namespace Pellam.Tests.Game;

public sealed class BoardTests
{
    // the head starts at row 0, column 14, moving up; each turn is keyed after the first real move
    [Theory]
    [InlineData(new KeyCode[0], 25, 14)]
    [InlineData(new[] { KeyCode.LeftArrow }, 1, 0)]
    [InlineData(new[] { KeyCode.RightArrow }, 1, 28)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.DownArrow }, 0, 15)]
    public void Leaving_the_board_at_any_edge_ends_the_round_with_the_head_still_on_it(KeyCode[] turns, int row, int col)
    {
        using var rig = new GameRig();
        rig.Sdk.Remote[Ticket.ShowDurationKey] = 0;
        rig.Start();
        // None of the four paths crosses this corner, so the head reaches its edge without eating
        // or growing.
        rig.PutRat(25, 0);
        rig.StepMove();
        foreach (var turn in turns)
        {
            rig.Key(turn);
            rig.StepMove();
        }
        rig.PlayUntilOver();

        // The head keeps the last cell it reached: going up from row 0 it ends on row 25, so the
        // move off the board is refused, not applied.
        Assert.Equal((row, col), (rig.HeadCell.Row, rig.HeadCell.Col));
        Assert.True(rig.Head.HasEnded);
        Assert.Equal(UIState.GameOver, rig.Screen.State);
    }

    // tail cells from the tail end (index 0) to the segment next to the head; the head at (1, 1)
    public static TheoryData<(int Row, int Col)[], int, int, bool> Hits => new()
    {
        // a closed square: the tail end is vacated in this tick
        { [(2, 1), (2, 2), (1, 2)], 2, 1, false },
        // just after an eat: a new segment stands on the one next to the head
        { [(2, 1), (2, 2), (1, 2), (1, 2)], 2, 1, true },
        { [(2, 1), (2, 2), (1, 2)], 2, 2, true },
        { [(2, 1), (2, 2), (1, 2)], 1, 2, true },
        { [(2, 1), (2, 2), (1, 2)], 0, 1, false },
    };

    /// <summary>
    /// With the head at (1, 1), moving to (2, 1) is free while that cell is the tail end, because
    /// the end moves away in the same tick. When (1, 2) is listed twice, the chain is still
    /// unfolding a new segment, the end stays put and the same move is a hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Moving_onto_the_tail_end_is_allowed_unless_the_tail_is_growing((int Row, int Col)[] tail, int row, int col, bool hit)
    {
        using var rig = new GameRig();
        rig.HeadCell.Row = 1;
        rig.HeadCell.Col = 1;
        // The segments must exist before the loop below can write their cells by index.
        foreach (var _ in tail)
            rig.Tail.InstantiateExtraTail();
        for (var i = 0; i < tail.Length; i++)
        {
            rig.Tail.ListTail[i].Row = tail[i].Row;
            rig.Tail.ListTail[i].Col = tail[i].Col;
        }

        Assert.Equal(hit, rig.Tail.WillHitInNextFrame(row, col, rig.HeadCell));
    }

    [Fact]
    public void The_chain_unfolds_from_the_start_cell_and_grows_by_one_after_an_eat()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.PutRat(25, 0);
        Assert.Equal([(0, 14), (0, 14), (0, 14)], rig.Chain());
        rig.StepMove();
        Assert.Equal([(1, 14), (0, 14), (0, 14)], rig.Chain());
        rig.StepMove();
        Assert.Equal([(2, 14), (1, 14), (0, 14)], rig.Chain());

        // The food goes straight ahead of the head, which stands on (2, 14), so the very next move
        // eats it.
        rig.PutRat(3, 14);
        rig.StepMove();
        // the new segment sits on the one next to the head, and steps out on the next move while the rest holds
        Assert.Equal([(3, 14), (2, 14), (2, 14), (1, 14)], rig.Chain());
        rig.StepMove();
        Assert.Equal([(4, 14), (3, 14), (2, 14), (1, 14)], rig.Chain());
        Assert.Equal(2, rig.Score.Level);
    }

    [Fact]
    public void One_turn_per_tick_and_a_reversal_changes_nothing()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.PutRat(25, 0);
        rig.StepMove();

        // Direction is (column step, row step), so (0, 1) is up and Down would be a reversal.
        rig.Key(KeyCode.DownArrow);
        Assert.Equal((0, 1), rig.Head.Direction);

        // Both keys arrive within one tick: Left is taken, Up is dropped. The check after StepMove
        // shows that Up was not queued for the next tick either.
        rig.Key(KeyCode.LeftArrow);
        rig.Key(KeyCode.UpArrow);
        Assert.Equal((-1, 0), rig.Head.Direction);
        rig.StepMove();
        Assert.Equal((-1, 0), rig.Head.Direction);

        // an on-screen reversal stays pending and, ranked above Up, keeps the Up key from counting
        rig.Screen.PressRight();
        rig.StepMove();
        rig.Key(KeyCode.UpArrow);
        Assert.Equal((-1, 0), rig.Head.Direction);
        Assert.True(rig.Screen.PressedRight);
        // Up from the screen gets through where the key did not; one frame applies it and clears
        // its flag.
        rig.Screen.PressUp();
        rig.Host.Step();
        Assert.Equal((0, 1), rig.Head.Direction);
        Assert.False(rig.Screen.PressedUp);
    }

    /// <summary>
    /// The three rows describe one tick length: more than 19 frames of 1/120 s (about 0.158 s) and
    /// at most 10 frames of 1/60 s (about 0.167 s).
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 10)]
    [InlineData(1f / 30, 5)]
    [InlineData(1f / 120, 20)]
    public void A_move_comes_on_the_first_frame_a_whole_tick_has_passed(float frameSeconds, int framesPerMove)
    {
        using var rig = new GameRig();
        rig.Start();
        rig.PutRat(25, 0);
        // the first real move comes on the frame after Play
        rig.Host.Step(1, frameSeconds);
        Assert.Equal(1, rig.HeadCell.Row);
        for (var move = 2; move <= 4; move++)
        {
            // One frame short of the count the head must still hold, and the next frame must move
            // it, so a move that comes early fails as well as one that comes late.
            rig.Host.Step(framesPerMove - 1, frameSeconds);
            Assert.Equal(move - 1, rig.HeadCell.Row);
            rig.Host.Step(1, frameSeconds);
            Assert.Equal(move, rig.HeadCell.Row);
        }
    }

    [Fact]
    public void A_paused_round_holds_the_chain_and_moves_on_the_frame_after_resume()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.PutRat(25, 0);
        rig.StepMove();
        rig.Host.Tap(rig.Host.Find("PauseButton"));
        var row = rig.HeadCell.Row;
        rig.Host.StepSeconds(2);
        Assert.Equal(row, rig.HeadCell.Row);
        // No Step follows this tap, so the move has to be made by the time Tap returns. The two
        // paused seconds, many ticks long, must not be caught up: the row rises by one only.
        rig.Host.Tap(rig.Host.FindButtonLabelled("RESUME"));
        Assert.Equal(row + 1, rig.HeadCell.Row);
    }

    [Fact]
    public void The_food_never_lands_on_the_chain_and_takes_the_drawn_free_cell()
    {
        using var rig = new GameRig(seed: 3);
        rig.Start();
        for (var i = 0; i < 40; i++)
            rig.Tail.InstantiateExtraTail();
        // lay the tail along row 0 and 1 from column 0
        for (var i = 0; i < rig.Tail.ListTail.Count; i++)
        {
            rig.Tail.ListTail[i].Row = i / Grid.Cols;
            rig.Tail.ListTail[i].Col = i % Grid.Cols;
        }
        // A set, because the head shares a cell with the tail laid along row 0 and a cell counted
        // twice would make the free count too small.
        var taken = rig.Chain().ToHashSet();
        var free = Grid.Rows * Grid.Cols - taken.Count;
        // Two generators with the same seed give the same draws. They stay in step only while
        // SpawnRat draws once per spawn, with the number of free cells as its upper bound.
        var expected = new Random(99);
        rig.Tail.Random = new Random(99);
        for (var spawn = 0; spawn < 300; spawn++)
        {
            rig.Tail.SpawnRat();
            var r = expected.Next(0, free);
            // Free cells are numbered row by row, skipping the chain. With 42 segments on 29
            // columns the tail ends at (1, 12), so a draw of 0 means (1, 13) and a draw of 16
            // means (2, 0).
            var cell = Enumerable.Range(0, Grid.Rows * Grid.Cols).Select(i => (i / Grid.Cols, i % Grid.Cols)).Where(c => !taken.Contains(c)).ElementAt(r);
            Assert.Equal(cell, (rig.Rat.Row, rig.Rat.Col));
        }
    }

    [Fact]
    public void A_full_tail_stops_growing_but_eating_still_scores_and_moves_the_food()
    {
        using var rig = new GameRig();
        rig.Start();
        while (rig.Tail.ListTail.Count < PellamTailController.MaxTailSize)
            rig.Tail.InstantiateExtraTail();
        // The head's next cell, so the single move below eats with the tail already at its limit.
        rig.PutRat(1, 14);
        rig.StepMove();
        Assert.Equal(PellamTailController.MaxTailSize, rig.Tail.ListTail.Count);
        Assert.Equal(2, rig.Score.Level);
        Assert.NotEqual((1, 14), (rig.Rat.Row, rig.Rat.Col));
    }
}
