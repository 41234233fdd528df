/*
 * Drives StageRules directly, then checks its counters, outcome and raised events. A typical test
 * gets rules on which Begin has already run, records moves or bus colours, starts a boarding,
 * lowers the remaining counts and asks for a win or a failure. Order matters: a bus colour is
 * recorded before that bus boards, and one boarding has to finish before another can start. Tests
 * share only the colour constants, and each builds its own rules.
 */
namespace Busline.Tests.Play;

/// <summary>The stage's rules on their own: no host, no scene, passengers are plain names.</summary>
public class StageRulesTests
{
    /// <summary>
    /// Equality is by reference because nothing overrides Equals, so the asserts prove which
    /// passenger came back and not merely one with the same name. ToString only makes failed
    /// asserts readable.
    /// </summary>
    private sealed class P(string name)
    {
        public override string ToString() => name;
    }

    private const TileColor r = TileColor.Red, b = TileColor.Blue, g = TileColor.Green;

    /// <summary>
    /// The position in remaining is the colour's number, so Begun(3, 3) means three Red and three
    /// Blue. Passing null leaves the stage without predefined bus colours.
    /// </summary>
    private static StageRules<P> Begun(params int[] remaining)
    {
        var rules = new StageRules<P>();
        rules.Begin([.. remaining], null, stageIndex: 1, storedAttemptCount: 0, now: 10f);
        return rules;
    }

    /// <summary>
    /// With a stored count of 4, stages 1 and 4 move on to 5 and get a fresh guid, while stages 2
    /// and 3 keep 4 and leave the guid empty.
    /// </summary>
    [Theory]
    [InlineData(1, 5, true)]
    [InlineData(2, 4, false)]
    [InlineData(3, 4, false)]
    [InlineData(4, 5, true)]
    public void Begin_starts_an_attempt_except_on_stages_two_and_three(int stage, int expectedCount, bool newGuid)
    {
        var rules = new StageRules<P>();
        rules.Begin([3, 0, 6, 0, 0, 0, 0], [g, r], stage, storedAttemptCount: 4, now: 2.5f);

        Assert.Equal(expectedCount, rules.currentAttemptCount);
        Assert.Equal(newGuid, Guid.TryParseExact(rules.levelAttemptGuid, "D", out _));
        if (!newGuid) Assert.Equal("", rules.levelAttemptGuid);
        // Counts 3 and 6 at positions 0 and 2 give Red and Purple. A colour is listed once however
        // many buses it needs, so six Purple still make one entry.
        Assert.Equal([r, TileColor.Purple], rules.busColorsNotSent);
        Assert.Equal([g, r], rules.predefinedBusColors);
        // Level time runs from the clock value given to Begin: 4 - 2.5 = 1.5.
        Assert.Equal(1.5f, rules.LevelTime(4f));
        Assert.Equal(StageOutcome.Playing, rules.outcome);
    }

    [Fact]
    public void Moves_are_counted_and_stacked_most_recent_first_except_from_extra_cells()
    {
        var rules = Begun(6);
        var made = new List<P>();
        rules.MoveMade += made.Add;
        // Inside this test b is a passenger and hides the colour constant of the same name.
        P a = new("a"), b = new("b"), fromExtra = new("extra"), c = new("c");

        rules.RecordMove(a, fromExtraCell: false);
        rules.RecordMove(b, fromExtraCell: false);
        rules.RecordMove(fromExtra, fromExtraCell: true);
        rules.RecordMove(c, fromExtraCell: false);

        // The move from an extra cell counts and raises MoveMade like the others, but it stays off
        // the stack, so undo cannot reach it.
        Assert.Equal(4, rules.moveCount);
        Assert.Equal([a, b, fromExtra, c], made);
        Assert.Equal([c, b, a], rules.clickedTilesStack);
        Assert.Same(c, rules.lastMove);

        // A boarded passenger leaves the stack; undo takes the rest back newest first.
        rules.RemoveFromMoveStack(b);
        Assert.True(rules.TryTakeLastMove(out var undone));
        Assert.Same(c, undone);
        Assert.True(rules.TryTakeLastMove(out undone));
        Assert.Same(a, undone);
        Assert.False(rules.TryTakeLastMove(out _));
        Assert.Null(rules.lastMove);
        // Undo gives no moves back: the count stays at 4 with the stack empty.
        Assert.Equal(4, rules.moveCount);
    }

    [Fact]
    public void The_last_bus_full_wins_once_when_no_colour_is_left()
    {
        // Red 3, Blue 3: buses Red then Blue, and no third colour.
        var rules = Begun(3, 3);
        var boardings = new List<(TileColor, int)>();
        var chosen = new List<(int, TileColor)>();
        int won = 0;
        rules.BoardingStarted += (color, n) => boardings.Add((color, n));
        rules.BusColorChosen += (number, color) => chosen.Add((number, color));
        rules.Won += () => won++;

        rules.RecordBusColor(r);
        rules.RecordBusColor(b);
        // Both colours are sent once the second bus is recorded, so the number kept is 2, counting
        // buses from one.
        Assert.Equal(2, rules.busNumberWhenAllColorsAreSent);

        Assert.True(rules.TryStartBoarding());
        // A second start is refused while the first boarding is pending, which keeps one bus from
        // being filled twice.
        Assert.False(rules.TryStartBoarding());
        // The argument is the free space in the station. The 4 here adds to neither space counter,
        // while the 0 for the second bus adds one to the no-space counter.
        rules.CountBoardingSpace(4);
        rules.UpdateRemainingTiles(r, 3);
        Assert.Equal(FullBusStep.NextBus, rules.OnBusFull());
        rules.OnBusArrived();
        Assert.False(rules.pendingBusFill);

        // The factory finds no colour after Blue.
        rules.OnNoFurtherBus();
        // Boarding can start again because the bus arrival above left nothing pending.
        Assert.True(rules.TryStartBoarding());
        rules.CountBoardingSpace(0);
        rules.UpdateRemainingTiles(b, 3);
        Assert.Equal(0, rules.GetColorCountInLevel());
        // Full now means a win and not another bus, since no colour follows and the remaining
        // count is zero.
        Assert.Equal(FullBusStep.Win, rules.OnBusFull());
        Assert.True(rules.TryWin());
        Assert.False(rules.TryWin());
        // After the win a further full bus changes nothing, and the filled count below stays at 2.
        Assert.Equal(FullBusStep.None, rules.OnBusFull());

        Assert.Equal(1, won);
        Assert.Equal(StageOutcome.Won, rules.outcome);
        Assert.False(rules.acceptsTaps);
        Assert.Equal([(r, 3), (b, 3)], boardings);
        Assert.Equal([(1, r), (2, b)], chosen);
        Assert.Equal([r, b], rules.busSequence);
        // The index names the next bus to decide, so it stands one past the two recorded buses.
        Assert.Equal(3, rules.currentBusIndex);
        Assert.Equal(2, rules.filledBusCount);
        Assert.Equal(1, rules.busCountFilledWithNoSpaceInStation);
        Assert.Equal(0, rules.busCountFilledWithOneSpaceInStation);
    }

    /// <summary>
    /// The first row is the plain failure, and the next three each spoil one condition: no bus in
    /// the station, somebody still walking, a boarding pending. Any of these could still free
    /// slots, so failing then would be too early.
    /// </summary>
    [Theory]
    // remaining Red, Blue; bus in station; everybody in place; a hater in the station; boarding pending
    [InlineData(3, 3, true, true, false, false, true)]
    [InlineData(3, 3, false, true, false, false, false)]
    [InlineData(3, 3, true, false, false, false, false)]
    [InlineData(3, 3, true, true, false, true, false)]
    // One colour left: let be, unless passengers no bus takes clog the station.
    [InlineData(3, 0, true, true, false, false, false)]
    [InlineData(3, 0, true, true, true, false, true)]
    public void A_full_station_without_a_match_fails_only_when_nothing_can_still_change(
        int red, int blue, bool busInStation, bool everyoneInPlace, bool hater, bool boarding, bool expectFailure)
    {
        var rules = Begun(red, blue);
        int failed = 0;
        rules.Failed += () => failed++;
        // This has to come before the failure check, because a pending boarding is what must block
        // it.
        if (boarding) rules.TryStartBoarding();

        Assert.Equal(expectFailure, rules.TryDeclareFailure(busInStation, everyoneInPlace, hater));
        Assert.Equal(expectFailure ? 1 : 0, failed);
        Assert.Equal(expectFailure ? StageOutcome.Failed : StageOutcome.Playing, rules.outcome);
        Assert.Equal(expectFailure, rules.isFailShown);
    }

    [Fact]
    public void A_failure_is_shown_once_and_a_continue_lets_the_stage_fail_again()
    {
        var rules = Begun(3, 3);
        int failed = 0, resumed = 0;
        rules.Failed += () => failed++;
        rules.Resumed += () => resumed++;

        Assert.True(rules.TryDeclareFailure(true, true, false));
        // Later arrivals at the full station report again.
        Assert.False(rules.TryDeclareFailure(true, true, false));
        // Declaring the failure does not stop taps by itself; they stop when the fail screen is
        // reported as shown.
        Assert.True(rules.acceptsTaps);
        rules.OnFailScreenShown();
        Assert.False(rules.acceptsTaps);

        rules.ResumeAfterContinue();
        Assert.True(rules.acceptsTaps);
        Assert.Equal(StageOutcome.Playing, rules.outcome);
        // The continue clears the shown failure, so the same full station can be reported again
        // and the event count reaches 2.
        Assert.True(rules.TryDeclareFailure(true, true, false));
        Assert.Equal(2, failed);
        Assert.Equal(1, resumed);
        Assert.Equal(1, rules.egoUsedCount);
    }

    [Fact]
    public void A_booster_that_runs_on_holds_taps_until_it_ends_and_every_booster_counts()
    {
        var rules = Begun(3);
        // Only a booster started with holdsTaps blocks taps, and EndBooster releases them. The
        // second one never blocks, yet both add to the used count.
        rules.StartBooster(holdsTaps: true);
        Assert.False(rules.acceptsTaps);
        rules.EndBooster();
        Assert.True(rules.acceptsTaps);
        rules.StartBooster(holdsTaps: false);
        Assert.True(rules.acceptsTaps);
        Assert.Equal(2, rules.boostersUsedCount);
    }

    [Fact]
    public void A_fixed_sequence_gives_the_colour_of_the_next_bus_to_decide_until_it_is_used_up()
    {
        var rules = Begun(9, 9, 9);
        TileColor[] sequence = [g, r];
        var got = new List<TileColor>();
        while (rules.TryGetSequenceColor(sequence, out var color))
        {
            got.Add(color);
            // Reading the sequence does not advance it; recording the colour does. Without this
            // call the loop would get Green forever. The index goes 1, 2, 3, and at 3 the
            // two-entry sequence is used up.
            rules.RecordBusColor(color);
        }
        Assert.Equal(sequence, got);
        Assert.Equal(3, rules.currentBusIndex);
        // Blue and Purple still have passengers and were not sent, so the number keeps its unset
        // value of -1.
        Assert.Equal(-1, rules.busNumberWhenAllColorsAreSent);
    }

    [Fact]
    public void Begin_starts_afresh_when_a_model_reuses_the_rules()
    {
        var rules = Begun(3, 3);
        rules.RecordMove(new P("a"), false);
        rules.RecordBusColor(r);
        rules.TryStartBoarding();
        rules.UpdateRemainingTiles(r, 3);
        rules.TryDeclareFailure(true, true, false);
        rules.ResumeAfterContinue();
        rules.TryWin();

        rules.Begin([3, 3], null, 1, 0, 0f);

        Assert.Equal(0, rules.moveCount);
        Assert.Empty(rules.clickedTilesStack);
        Assert.Empty(rules.busSequence);
        Assert.Equal(1, rules.currentBusIndex);
        Assert.Equal(0, rules.filledBusCount);
        Assert.Equal(0, rules.egoUsedCount);
        // One assert covers three flags, so a failure here does not tell which of them survived
        // Begin.
        Assert.False(rules.pendingBusFill || rules.isGameOver || rules.isFailShown);
        Assert.Equal(StageOutcome.Playing, rules.outcome);
    }
}
