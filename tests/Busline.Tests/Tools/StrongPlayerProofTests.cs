using System.Text.Json.Nodes;

namespace Busline.Tests.Tools;

/// <summary>
/// The strong player's shortcuts (a stage cut off as lost when its bus cannot fill in the free places, the way it
/// orders taps, the shorter key of stages whose buses are fixed) must give the answers of a plain search that tries
/// every tap and remembers nothing.
/// </summary>
public sealed class StrongPlayerProofTests
{
    /// <summary>3 × 4, twelve passengers of four colours dealt by the seed, a tunnel of two at the top letting out
    /// downwards, a pin held by the bottom-left passenger; <paramref name="fixedBuses"/> gives the buses' colours.</summary>
    private static StageBoard Small(int station, int[]? fixedBuses = null)
    {
        var json = $$"""
        {
          "height": 4, "width": 3, "stationSize": {{station}},
          "colorCountData": [
            { "tileColor": 0, "colorCount": 3 }, { "tileColor": 1, "colorCount": 3 },
            { "tileColor": 2, "colorCount": 3 }, { "tileColor": 3, "colorCount": 3 }
          ],
          "walls": [],
          "cellsNextToStation": [ { "x": 0, "y": 0 }, { "x": 1, "y": 0 }, { "x": 2, "y": 0 } ],
          "emptySpaceCells": [],
          "cellsEmptyOnStart": [],
          "cellsEmptyOnStartAndStationAdjacent": [],
          "hiddenCells": [ { "x": 2, "y": 2 } ],
          "undergroundCells": [ { "x": 1, "y": 3 } ],
          "undergroundSpawnAmounts": [ 2 ],
          "undergroundSpawnDirections": [ 1 ],
          "undergroundPredeterminedTiles": [ [] ],
          "ddrFactor": 0,
          "predeterminedTileData": [],
          "pinCellData": [ { "coord": { "x": 0, "y": 1 }, "pinBlockerDirection": 0, "length": 1 } ],
          "firstBusColor": 0, "uddrSetting": 0, "levelTag": 0
        }
        """;
        var node = JsonNode.Parse(json)!;
        if (fixedBuses != null) node["predefinedBusColors"] = new JsonArray([.. fixedBuses.Select(c => (JsonNode)c)]);
        return new StageBoard(LevelReader.Parse(node.ToJsonString(), "small"), "small");
    }

    /// <summary>A drawn board with the station and buses of its name, for fixing both.</summary>
    private static StageBoard Drawn(SimLevel level, int station, params TileColor[] buses)
    {
        var node = JsonNode.Parse(level.Json())!;
        node["stationSize"] = station;
        node["predefinedBusColors"] = new JsonArray([.. buses.Select(c => (JsonNode)(int)c)]);
        return new StageBoard(LevelReader.Parse(node.ToJsonString(), "drawn"), "drawn");
    }

    /// <summary>Every line tried, nothing remembered.</summary>
    private static bool CanWin(StageModel m)
    {
        if (m.outcome == StageOutcome.Won) return true;
        if (m.isOver) return false;
        var moves = new List<int>();
        m.LegalMoves(moves);
        foreach (int id in moves)
        {
            var next = m.Clone();
            next.Tap(id);
            if (CanWin(next)) return true;
        }
        return false;
    }

    public static TheoryData<int, bool> SmallStages() => new() { { 4, false }, { 5, false }, { 6, false }, { 4, true }, { 5, true } };

    [Theory]
    [MemberData(nameof(SmallStages))]
    public void Answers_are_those_of_trying_every_line(int station, bool fixedBuses)
    {
        var board = Small(station, fixedBuses ? [2, 0, 3, 1] : null);
        var player = new StrongPlayer();
        var verdicts = new HashSet<LineVerdict>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var result = player.Search(StageModel.Start(board, seed));
            bool winnable = CanWin(StageModel.Start(board, seed));
            Assert.Equal(winnable ? LineVerdict.Winnable : LineVerdict.Unwinnable, result.verdict);
            verdicts.Add(result.verdict);
            if (!winnable) continue;
            var replay = StageModel.Start(board, seed);
            foreach (int id in result.line) Assert.True(replay.Tap(id));
            Assert.Equal(StageOutcome.Won, replay.outcome);
        }
        // The sizes are chosen so that the small station loses some seeds and the large one wins most.
        if (station == 4) Assert.Contains(LineVerdict.Unwinnable, verdicts);
        if (station >= 5) Assert.Contains(LineVerdict.Winnable, verdicts);
    }

    [Fact]
    public void A_stage_said_unable_to_fill_its_bus_is_lost_on_every_line_and_so_is_a_tap_it_calls_hopeless()
    {
        var reach = new BusReach();
        var moves = new List<int>();
        int cut = 0, open = 0, hopeless = 0;
        foreach (var (board, seeds) in new[] { (Small(4), 8), (Small(5), 8), (Small(5, [1, 3, 0, 2]), 8) })
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var pick = new Random(seed);
                for (int line = 0; line < 6; line++)
                {
                    var m = StageModel.Start(board, seed);
                    while (!m.isOver)
                    {
                        if (reach.CannotFill(m))
                        {
                            Assert.False(CanWin(m), m.Describe());
                            cut++;
                        }
                        else open++;
                        m.LegalMoves(moves);
                        if (moves.Count == 0) break;
                        hopeless += CheckHopelessTaps(m, reach, moves);
                        m.Tap(moves[pick.Next(moves.Count)]);
                    }
                }
            }
        }
        // Random lines lose often enough to reach both answers many times.
        Assert.True(cut > 20 && open > 20 && hopeless > 20, $"{cut} positions cut off, {open} left open, {hopeless} hopeless taps");
    }

    /// <summary>Every tap called hopeless loses; returns how many there were.</summary>
    private static int CheckHopelessTaps(StageModel m, BusReach reach, List<int> moves)
    {
        if (reach.CannotFill(m, ways: true)) return 0;
        int checkedTaps = 0;
        foreach (int id in moves)
        {
            if (!reach.Hopeless(m, id)) continue;
            var after = m.Clone();
            after.Tap(id);
            Assert.False(CanWin(after), after.Describe());
            checkedTaps++;
        }
        return checkedTaps;
    }

    [Theory]
    // One column, bottom first: three blue in front of three red, a red bus first. The reds need the blues gone,
    // which takes three places before the first red can come.
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Blockers_of_another_colour_take_places_before_the_bus_can_fill(int station, bool cannotFill)
    {
        var board = Drawn(new SimLevel("R", "R", "R", "B", "B", "B"), station, TileColor.Red, TileColor.Blue);
        var m = StageModel.Start(board, 1);
        var reach = new BusReach();
        Assert.Equal(TileColor.Red, m.currentBusColor);
        Assert.Equal(cannotFill, reach.CannotFill(m));
        Assert.Equal(3, reach.fewestBlockers);
        Assert.Equal(cannotFill ? LineVerdict.Unwinnable : LineVerdict.Winnable, new StrongPlayer().Search(m).verdict);
    }

    [Theory]
    // One column, bottom first: three red, three green, three blue; buses red, blue, green. Red fills at once, but
    // blue needs the greens gone first: nine taps before the blue bus is full, in the free places and the three the
    // red bus gives back.
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_next_bus_must_fill_too_before_the_station_does(int station, bool cannotFill)
    {
        var board = Drawn(new SimLevel("B", "B", "B", "G", "G", "G", "R", "R", "R"), station, TileColor.Red, TileColor.Blue, TileColor.Green);
        var m = StageModel.Start(board, 1);
        Assert.Equal((TileColor.Red, TileColor.Blue), (m.currentBusColor, m.nextBusColor));
        Assert.Equal(cannotFill, new BusReach().CannotFill(m));
        Assert.Equal(cannotFill ? LineVerdict.Unwinnable : LineVerdict.Winnable, new StrongPlayer().Search(m).verdict);
    }

    [Theory]
    // Two columns apart, bottom first: reds then greens; yellows then blues. Buses fixed: red, green, blue. The
    // first two fill at once; the blues need the yellows gone, which keep their places for good: twelve taps before
    // the blue bus is full, in the free places and the six the first two buses give back.
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_fixed_bus_further_on_must_fill_too(int station, bool cannotFill)
    {
        var board = Drawn(new SimLevel("GxB", "GxB", "GxB", "RxY", "RxY", "RxY"), station, TileColor.Red, TileColor.Green, TileColor.Blue);
        var m = StageModel.Start(board, 1);
        Assert.Equal(cannotFill, new BusReach().CannotFill(m));
        Assert.Equal(cannotFill ? LineVerdict.Unwinnable : LineVerdict.Winnable, new StrongPlayer().Search(m).verdict);
    }

    [Fact]
    public void With_no_place_to_spare_for_the_next_bus_a_third_colour_off_its_way_is_hopeless()
    {
        // As above with a station of six and a free yellow beside the column: red, then greens and blues fill the
        // six places exactly, so the yellow, in nobody's way, would take a place the blue bus needs.
        var board = Drawn(new SimLevel("Bx", "Bx", "Bx", "Gx", "Gx", "Gx", "Rx", "Rx", "RY"), 6, TileColor.Red, TileColor.Blue, TileColor.Green);
        var m = StageModel.Start(board, 1);
        var reach = new BusReach();
        Assert.False(reach.CannotFill(m, ways: true));
        int yellow = m.OccupantOf(board.Index(new GridCoord(1, 0)));
        int red = m.OccupantOf(board.Index(new GridCoord(0, 0)));
        Assert.True(reach.Hopeless(m, yellow));
        Assert.False(reach.Hopeless(m, red));
        var after = m.Clone();
        after.Tap(yellow);
        Assert.False(CanWin(after));
        Assert.Equal(LineVerdict.Winnable, new StrongPlayer().Search(m).verdict);
    }

    [Fact]
    public void A_side_way_and_a_tunnel_queue_are_counted_by_their_fewest_blockers()
    {
        // Left column: a red behind two blues; right column: two reds behind one green, and the left red can walk
        // round through them, so one blocker is the least and it is the green.
        var board = Drawn(new SimLevel("RR", "BR", "BG"), 7, TileColor.Red, TileColor.Blue, TileColor.Green);
        var m = StageModel.Start(board, 1);
        var reach = new BusReach();
        reach.Measure(m, TileColor.Red, ways: true);
        Assert.Equal(1, reach.fewestBlockers);
        Assert.True(reach.OnCheapestWay(board.Index(new GridCoord(1, 0))));
        Assert.False(reach.OnCheapestWay(board.Index(new GridCoord(0, 0))));

        // Three reds queued in a tunnel whose exit holds a blue: the blue goes first, then they come out one by one.
        var tunnel = new SimLevel("1B", "BB").Tunnel('1', 3, UndergroundSpawnDirection.Down, TileColor.Red);
        foreach (var (station, cannotFill) in new[] { (3, true), (4, false) })
        {
            var t = StageModel.Start(Drawn(tunnel, station, TileColor.Red, TileColor.Blue), 1);
            Assert.Equal(cannotFill, reach.CannotFill(t, ways: true));
            Assert.Equal(1, reach.fewestBlockers);
            Assert.True(reach.OnCheapestWay(t.board.Index(new GridCoord(0, 0))));
            Assert.False(reach.OnCheapestWay(t.board.Index(new GridCoord(1, 0))));
        }
    }
}
