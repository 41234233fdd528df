using System.Text.RegularExpressions;

namespace Busline.Tests.Tools;

/// <summary>The simulator's board, depths, player, outcomes and trace. It draws from the random sources of its
/// own host's world.</summary>
public sealed partial class BusNetTests
{
    private const string separator = "\n__________________\n\n";

    [Fact]
    public void Snapshot_draws_board_top_row_first_then_tunnels_station_and_buses()
    {
        using var host = Sim.Host();
        var level = new SimLevel(
                "Rx",
                "R0",
                "R.")
            .Tunnel('0', 2, UndergroundSpawnDirection.Left, TileColor.Blue)
            .Hidden(0, 2);
        var net = Sim.Started(level);

        var text = StateSnapshotHelper.GenerateSnapshot(net.grid,
            [new LogicalTile(TileColor.Red), new LogicalTile(TileColor.Pink)],
            new LogicalBus(TileColor.Red), new LogicalBus(TileColor.Blue));

        // The hidden passenger is still blocked, so it shows in lower case; the tunnel still holds both.
        Assert.Equal(
            "|r||x|\n" +
            "|R||0|\n" +
            "|R|| |\n" +
            "\nUnderground Cells:\n" +
            "0:   \n" +
            "\n\nStation:  |R|p" +
            "\nBus:\tB\tR",
            text);
    }

    [Fact]
    public void Trace_of_a_cleared_column_shows_every_move_and_ends_with_success()
    {
        using var host = Sim.Host();
        var net = new BusNet(new SimLevel("R", "R", "R").Json(), depthLimit: 3, testCount: 1);
        net.Run(tracePath: null);

        const string expected =
            "|R|\n|R|\n|R|\n\nUnderground Cells:\n\n\nStation:  \nBus:\t\tR\n(0, 0)_0 (0, 1)_1 (0, 2)_2 " + separator +
            "|R|\n|R|\n| |\n\nUnderground Cells:\n\n\nStation:  |R\nBus:\t\tR\n (0, 1)_0 (0, 2)_1 " + separator +
            "|R|\n| |\n| |\n\nUnderground Cells:\n\n\nStation:  |R|R\nBus:\t\tR\n  (0, 2)_0 " + separator +
            "| |\n| |\n| |\n\nUnderground Cells:\n\n\nStation:  \nBus:\t\t\n" + separator +
            "\nSUCCESS\n";
        AssertSameTraceUpToTies(expected, net.levelSnapshot.ToString());
        Assert.Equal([new BusNetTestResult(1, BusNetOutcome.Success, 3, 1)], net.results);
    }

    [Fact]
    public void The_simulator_keeps_its_counts_moves_and_buses_in_the_stage_rules_of_the_live_game()
    {
        using var host = Sim.Host();
        var net = new BusNet(new SimLevel("R", "R", "R").Json(), depthLimit: 3, testCount: 1);
        net.Run(tracePath: null);

        var rules = net.rules;
        Assert.Equal(StageOutcome.Won, rules.outcome);
        Assert.Equal(3, rules.moveCount);
        Assert.Equal(1, rules.filledBusCount);
        Assert.Equal([TileColor.Red], rules.busSequence);
        Assert.Equal(1, rules.busNumberWhenAllColorsAreSent);
        Assert.All(rules.remainingTilesCount, count => Assert.Equal(0, count));
        // Boarded passengers cannot be taken back.
        Assert.Empty(rules.clickedTilesStack);
        Assert.False(rules.pendingBusFill);
    }

    [Fact]
    public void First_snapshot_lists_the_depth_queue_in_depth_order()
    {
        using var host = Sim.Host();
        var net = Sim.Started(new SimLevel("R", "R", "R", "B"));

        // Red is the only colour with three passengers, so it comes first; Blue is the only colour left after it.
        Assert.Equal(
            "|R|\n|R|\n|R|\n|B|\n\nUnderground Cells:\n\n\nStation:  \nBus:\tB\tR\n(0, 0)_0 (0, 1)_1 (0, 2)_2 (0, 3)_3 " + separator,
            net.levelSnapshot.ToString());
    }

    [Fact]
    public void Depth_counts_the_passengers_on_the_cheapest_path_and_a_bottom_row_passenger_is_free()
    {
        using var host = Sim.Host();
        var net = Sim.Started(new SimLevel("R", "R", "R", "B"));
        var bottom = Sim.TileAt(net, 0, 0);
        var third = Sim.TileAt(net, 0, 2);

        Assert.Equal([net.grid[0, 0]], net.pathfinder.FindPath(net.grid[0, 0]));
        Assert.Equal(0, bottom.depth);
        Assert.Equal(2, third.depth);
        Assert.Equal([Sim.TileAt(net, 0, 1), bottom, third], third.blockingTiles);
    }

    [Fact]
    public void A_later_target_whose_way_crosses_a_tunnel_queue_still_wins_on_path_cost()
    {
        using var host = Sim.Host();
        // The start (2, 4) reaches both ways out, (2, 0) and (4, 0), only past the exit (2, 3) of a tunnel that
        // holds two; (2, 0) can also be reached round the left, past two passengers. The search to (2, 0) takes
        // the way round (the queue makes the exit dearer to it), which costs more as a path than the way to
        // (4, 0) past the exit, so (4, 0) must win although its search cost runs higher than that path cost.
        var level = new SimLevel(
                "R.Rxx",
                "R0B..",
                ".x.x.",
                "...x.",
                "xx.x.")
            .Tunnel('0', 2, UndergroundSpawnDirection.Right, TileColor.Blue);
        var net = Sim.Started(level);
        var start = Sim.TileAt(net, 2, 4);

        Assert.Equal(1, start.depth);
        Assert.Equal([Sim.TileAt(net, 2, 3), start], start.blockingTiles);
        var path = net.pathfinder.FindPath(start.cell!);
        Assert.Equal(new GridCoord(4, 0), path![^1].coord);
        Assert.Equal(new LiteralLogicalPathfinder(net.grid).FindPath(start.cell!), path);
    }

    [Fact]
    public void An_occupied_tunnel_exit_costs_its_queue_so_the_search_goes_round_two_passengers_instead()
    {
        using var host = Sim.Host();
        // Left of the start: one passenger, but it stands on the exit of a tunnel that still holds three.
        // Right: two plain passengers. Both ways end at the only way out, (1, 0).
        var level = new SimLevel(
                ".R.",
                "B0B",
                "..B",
                "x.x")
            .Tunnel('0', 3, UndergroundSpawnDirection.Left, TileColor.Blue);
        var net = Sim.Started(level);
        var start = Sim.TileAt(net, 1, 3);

        Assert.Equal(2, start.depth);
        Assert.Equal([Sim.TileAt(net, 2, 2), Sim.TileAt(net, 2, 1), start], start.blockingTiles);
    }

    [Fact]
    public void A_hole_in_the_bottom_row_is_no_way_into_the_station()
    {
        using var host = Sim.Host();
        var net = Sim.Started(new SimLevel(
            "R.",
            "xB"));

        Assert.Equal(1, Sim.TileAt(net, 0, 1).depth);
    }

    [Fact]
    public void Fast_search_gives_the_same_paths_as_the_plain_search_on_random_boards()
    {
        var random = new Random(20240611);
        var compared = 0;
        for (var board = 0; board < 300; board++)
        {
            var grid = RandomBoard(random);
            var fast = new LogicalPathfinder(grid);
            var plain = new LiteralLogicalPathfinder(grid);
            for (var round = 0; round < 4; round++)
            {
                foreach (var cell in grid)
                {
                    if (cell.tile == null) continue;
                    var expected = plain.FindPath(cell);
                    var actual = fast.FindPath(cell);
                    Assert.True(SamePath(expected, actual), $"board {board}, round {round}, start {cell.coord}: " +
                        $"plain {Describe(expected)}, fast {Describe(actual)}");
                    compared++;
                }

                RemoveRandomPassenger(grid, random);
            }
        }

        Assert.True(compared > 3000, $"only {compared} paths compared");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Depth_limit_decides_whether_the_player_digs_for_the_bus_colour(int depthLimit, int plannedAfterFirstMove)
    {
        using var host = Sim.Host();
        // Bottom up: Blue, then three Red; the bus is Red and its first passenger has depth 1.
        var net = Sim.Started(new SimLevel("R", "R", "R", "B"), depthLimit);
        Assert.Equal(TileColor.Red, net.currentBus!.busColor);

        var move = net.GetNextMove();

        Assert.Same(Sim.TileAt(net, 0, 0), move);
        Assert.Equal(plannedAfterFirstMove, net.moveQueue.Count);
    }

    [Fact]
    public void A_walled_in_passenger_is_refused_with_the_level_before_any_test_is_played()
    {
        using var host = Sim.Host();
        // The top Red stands behind a hole: no path leads from it, so the bus could never be filled.
        var e = Assert.Throws<LevelFileException>(() => new BusNet(new SimLevel("R", "x", "R", "R").Json(), 1000, testCount: 2).Run(tracePath: null));

        Assert.Contains("the passenger at (0, 3) can never reach the station", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_depth_limit_zero_the_player_never_plans_ahead()
    {
        using var host = Sim.Host(seed: 5);
        var net = new BusNet(Sim.ContentLevel("Levels0_v1.7/level12_2"), depthLimit: 0, testCount: 3);
        var moves = 0;
        net.MoveChosen += tile =>
        {
            moves++;
            Assert.Equal(0, tile.depth);
            Assert.Empty(net.moveQueue);
        };

        net.Run(tracePath: null);

        Assert.True(moves > 30, $"only {moves} moves were played");
    }

    [Fact]
    public void A_full_station_without_three_of_the_bus_colour_fails_and_the_next_test_starts()
    {
        using var host = Sim.Host();
        // One column, bottom up: the seven colours three times over. Whatever the bus, seven moves fill the
        // station with seven different colours.
        var net = new BusNet(SimLevel.SevenColourChain().Json(), depthLimit: 3, testCount: 3);

        net.Run(tracePath: null);

        Assert.Equal(3, net.results.Count);
        Assert.All(net.results, r => Assert.Equal((BusNetOutcome.Fail, 7), (r.outcome, r.moves)));
        Assert.Equal(3, Sim.Occurrences(net.levelSnapshot.ToString(), "\nFAIL\n"));
        Assert.Equal(3, Sim.LogCount("FAIL"));
    }

    [Fact]
    public void What_ends_the_series_at_once_and_the_trace_is_still_written()
    {
        using var host = Sim.Host();
        // One Blue passenger can never fill a bus: once the Reds have gone it waits in the station alone.
        var net = new BusNet(new SimLevel("R", "R", "R", "B").Json(), depthLimit: 3, testCount: 5);
        var path = Path.Combine(Path.GetTempPath(), $"busnet-{Guid.NewGuid():N}.txt");
        try
        {
            net.Run(path);

            Assert.Equal([new BusNetTestResult(1, BusNetOutcome.What, 4, 1)], net.results);
            Assert.Equal(1, Sim.LogCount("WHAT"));
            Assert.EndsWith(separator + "\nWHAT\n", net.levelSnapshot.ToString());
            Assert.Equal(net.levelSnapshot + "\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Every_test_of_a_level_of_three_passengers_gets_a_bus_and_is_won()
    {
        using var host = Sim.Host();
        var net = new BusNet(new SimLevel("R", "R", "R").Json(), depthLimit: 3, testCount: 3);

        net.Run(tracePath: null);

        Assert.Equal([BusNetOutcome.Success, BusNetOutcome.Success, BusNetOutcome.Success], net.results.Select(r => r.outcome));
        // The first snapshot, then three per test: a restarted test writes no snapshot before its first move.
        Assert.Equal(10, Sim.Occurrences(net.levelSnapshot.ToString(), separator));
    }

    [Fact]
    public void A_restarted_test_plays_the_same_dealt_board_with_hidden_cells_covered_again()
    {
        using var host = Sim.Host();
        var level = new SimLevel("B", "B", "B", "R", "R", "R").Hidden(0, 5);
        var net = new BusNet(level.Json(), depthLimit: 3, testCount: 2);

        net.Run(tracePath: null);

        Assert.Equal([BusNetOutcome.Success, BusNetOutcome.Success], net.results.Select(r => r.outcome));
        var tests = net.levelSnapshot.ToString().Split("\nSUCCESS\n");
        // In a single column the first move is always the bottom passenger, so after it both boards must match.
        var afterFirstMove = Board(tests[0].Split(separator)[1]);
        Assert.Contains("|b|", afterFirstMove);
        Assert.Equal(afterFirstMove, Board(tests[1].Split(separator)[0]));
    }

    [Fact]
    public void The_same_seed_repeats_a_run_exactly()
    {
        string Trace(int seed)
        {
            using var host = Sim.Host(seed);
            var net = new BusNet(Sim.ContentLevel("Levels0_v1.7/level12_2"), depthLimit: 3, testCount: 4);
            net.Run(tracePath: null);
            return net.levelSnapshot.ToString();
        }

        var first = Trace(3);
        Assert.Equal(first, Trace(3));
        Assert.NotEqual(first, Trace(4));
    }

    [Fact]
    public void A_level_with_hater_passengers_is_refused_with_a_reason()
    {
        using var host = Sim.Host();
        var json = Level.LevelFixtures.With("""
            { "colorCountData": [
                { "tileColor": 0, "colorCount": 3 }, { "tileColor": 1, "colorCount": 0 }, { "tileColor": 2, "colorCount": 0 },
                { "tileColor": 3, "colorCount": 0 }, { "tileColor": 4, "colorCount": 0 }, { "tileColor": 5, "colorCount": 0 },
                { "tileColor": 6, "colorCount": 0 }, { "tileColor": 7, "colorCount": 3 } ] }
            """);

        var error = Assert.Throws<LevelFileException>(() => new BusNet(json, 3, 1, "haters.json").Run(tracePath: null));

        Assert.Contains("haters.json", error.Message);
        Assert.Contains("Hater", error.Message);
    }

    /// <summary>Compares two traces line by line; the depth list after each "Bus:" line may list passengers of
    /// equal depth in any order, since the queue shuffles ties at every update.</summary>
    private static void AssertSameTraceUpToTies(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        Assert.Equal(e.Length, a.Length);
        for (var i = 0; i < e.Length; i++)
        {
            if (i > 0 && e[i - 1].StartsWith("Bus:", StringComparison.Ordinal))
            {
                Assert.Equal(DepthEntries(e[i]), DepthEntries(a[i]));
            }
            else
            {
                Assert.Equal(e[i], a[i]);
            }
        }
    }

    private static string Board(string block) => block[..block.IndexOf("\nUnderground Cells:", StringComparison.Ordinal)];

    private static List<string> DepthEntries(string line)
    {
        var entries = DepthEntry().Matches(line).Select(m => m.Value).ToList();
        Assert.Equal(line.Length, entries.Sum(s => s.Length));
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }

    [GeneratedRegex(@"\(\d+, \d+\)_\d+ | ")]
    private static partial Regex DepthEntry();

    private static LogicalCell[,] RandomBoard(Random random)
    {
        var width = random.Next(1, 8);
        var height = random.Next(1, 8);
        var grid = new LogicalCell[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var cell = new LogicalCell(new GridCoord(x, y));
                var roll = random.NextDouble();
                if (roll < 0.12) cell.isEmptySpace = true;
                else if (roll < 0.25) { }
                else cell.tile = new LogicalTile((TileColor)random.Next(7)) { cell = cell };
                grid[x, y] = cell;
            }
        }

        // A few tunnels, each letting its queue out onto an occupied neighbour.
        for (var t = random.Next(0, 3); t > 0; t--)
        {
            var tunnel = grid[random.Next(width), random.Next(height)];
            var direction = (UndergroundSpawnDirection)random.Next(4);
            var exitCoord = tunnel.coord + direction.ToStep();
            if (exitCoord.x < 0 || exitCoord.y < 0 || exitCoord.x >= width || exitCoord.y >= height) continue;
            var exit = grid[exitCoord.x, exitCoord.y];
            if (tunnel.isUnderground || exit.isUnderground || exit.blockedUndergroundCell != null || exit.tile == null) continue;
            tunnel.tile = null;
            tunnel.isEmptySpace = false;
            tunnel.isUnderground = true;
            exit.blockedUndergroundCell = tunnel;
            tunnel.blockingCell = exit;
            for (var k = random.Next(0, 4); k > 0; k--)
            {
                var place = new LogicalCell(tunnel.coord) { isImaginary = true, imaginaryParent = tunnel };
                place.tile = new LogicalTile(TileColor.Blue) { cell = place };
                tunnel.imaginaryCellChildren.Add(place);
            }
        }

        return grid;
    }

    private static void RemoveRandomPassenger(LogicalCell[,] grid, Random random)
    {
        var occupied = grid.Cast<LogicalCell>().Where(c => c.tile != null).ToList();
        if (occupied.Count == 0) return;
        var cell = occupied[random.Next(occupied.Count)];
        cell.tile = null;
        if (cell.blockedUndergroundCell?.FirstOccupiedWaitingPlace() is { } place)
        {
            cell.tile = place.tile;
            place.tile = null;
        }
    }

    private static bool SamePath(List<LogicalCell>? a, List<LogicalCell>? b) =>
        a == null ? b == null : b != null && a.SequenceEqual(b);

    private static string Describe(List<LogicalCell>? path) =>
        path == null ? "none" : string.Join(" ", path.Select(c => c.coord.ToString()));
}
