namespace Busline.Tests.Board;

/// <summary>Results of the path search on small boards, checked on the live search and on its reference form.</summary>
public class PathfinderTests
{
    /// <summary>Runs both searches; they must agree, and the agreed path is returned.</summary>
    private static List<Cell>? Find(SearchBoard board, Cell start, bool depth)
    {
        var (reference, fast) = board.Searches();
        var expected = reference.FindPath(start, depth);
        var actual = fast.FindPath(start, depth);
        Assert.Equal(SearchBoard.Describe(expected), SearchBoard.Describe(actual));
        return actual;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_passenger_on_a_station_cell_or_an_extra_cell_gets_its_own_cell_even_on_a_full_board(bool depth)
    {
        var board = SearchBoard.FromRows("ooo", "ooo");
        var ego = board.egoCells[1];
        SearchBoard.Put(ego);
        Assert.Equal("(1, 0)", SearchBoard.Describe(Find(board, board[1, 0], depth)));
        var egoPath = Find(board, ego, depth);
        Assert.Same(ego, Assert.Single(egoPath!));
    }

    [Fact]
    public void In_play_mode_a_passenger_boxed_in_by_passengers_holes_tunnels_and_the_edge_gets_nothing()
    {
        // Start at (0, 1): above a passenger, below a hole... the tunnel to its right, the edge to its left.
        var board = SearchBoard.FromRows(
            "#..",
            "o.o",
            "o..");
        board.Tunnel(1, 1, UndergroundSpawnDirection.Right, 1, 1);
        Assert.Null(Find(board, board[0, 1], false));
        Assert.NotNull(Find(board, board[0, 1], true));
    }

    [Fact]
    public void Equal_free_paths_to_two_station_cells_go_to_the_lower_column()
    {
        var board = SearchBoard.FromRows(
            "...",
            ".o.",
            ".o.");
        // From (1, 1): left round to (0, 0) or right round to (2, 0), two cells each.
        Assert.Equal("(0, 1) (0, 0)", SearchBoard.Describe(Find(board, board[1, 1], false)));
    }

    [Fact]
    public void Among_equal_costs_the_cell_that_entered_the_open_list_first_is_expanded_first()
    {
        // From (0, 0) the search opens (0, 1) before nothing else; (0, 1) then opens up (0, 2) before right
        // (1, 1). Both reach the start (1, 2) in three steps; the earlier one wins.
        var board = SearchBoard.FromRows(
            "...",
            "...",
            ".##");
        var start = board[1, 2];
        SearchBoard.Put(start);
        Assert.Equal("(0, 2) (0, 1) (0, 0)", SearchBoard.Describe(Find(board, start, false)));
    }

    [Fact]
    public void A_standing_pin_is_never_crossed_in_play_mode_and_is_crossed_once_gone()
    {
        // A corridor: station (0, 0), pin head (0, 1) held by the passenger at (0, 2), who wants out.
        var board = new SearchBoard(1, 3);
        var blocker = board.Put(0, 2);
        var head = board.Pin(0, 1, PinBlockerDirection.Up, 1);
        Assert.Null(Find(board, blocker.cell!, false));

        var depthPath = Find(board, blocker.cell!, true);
        Assert.Equal("(0, 1) (0, 0)", SearchBoard.Describe(depthPath));
        Assert.Equal(500 + 2, PathCosts.GetPathCost(depthPath!));

        SearchBoard.Vanish(head);
        Assert.Equal("(0, 1) (0, 0)", SearchBoard.Describe(Find(board, blocker.cell!, false)));
    }

    [Fact]
    public void In_depth_mode_the_queue_behind_an_exit_makes_two_ordinary_passengers_the_cheaper_way()
    {
        // Straight down from (1, 2) crosses the exit (1, 1) of a tunnel holding three; round the left it crosses
        // two passengers. 500 + 1500 for the exit loses to 2 × 500.
        var board = SearchBoard.FromRows(
            "o..",
            "oo.",
            "...");
        board.Tunnel(2, 1, UndergroundSpawnDirection.Left, 3, 3);
        var start = board[1, 2];
        SearchBoard.Put(start);
        var path = Find(board, start, true);
        Assert.Equal("(0, 2) (0, 1) (0, 0)", SearchBoard.Describe(path));
        Assert.Equal(2 * 500 + 3, PathCosts.GetPathCost(path!));
    }

    [Fact]
    public void An_occupied_station_cell_is_a_target_only_in_depth_mode_where_it_costs_500()
    {
        var board = SearchBoard.FromRows(
            "o.",
            "o#");
        var start = board[0, 1];
        Assert.Null(Find(board, start, false));
        var path = Find(board, start, true);
        Assert.Equal("(0, 0)", SearchBoard.Describe(path));
        Assert.Equal(501, PathCosts.GetPathCost(path!));
    }

    [Fact]
    public void A_queued_passenger_finds_its_way_out_through_the_slots_in_front_and_the_exit()
    {
        var board = new SearchBoard(2, 2);
        var tunnel = board.Tunnel(1, 1, UndergroundSpawnDirection.Left, 3, 3);
        board.Put(0, 1);
        var last = tunnel.logicalCellChildren[2];
        var path = Find(board, last, true);
        Assert.Equal("(1, 1)#1 (1, 1)#0 (0, 1) (0, 0)", SearchBoard.Describe(path));
    }

    public static TheoryData<string, int> EntryPrices => new()
    {
        { "free cell", 0 },
        { "passenger", 500 },
        { "passenger on an exit with 3 queued", 500 + 1500 },
        { "pin head", 500 },
        { "pin head held from an exit with 2 queued", 1001 },
        { "pin extension held from an exit with 2 queued", 1001 },
        { "along one pin", 0 },
        { "from a blocker into its pin", 0 },
        { "from a pin into its blocker", 0 },
        { "gone pin", 0 },
    };

    [Theory]
    [MemberData(nameof(EntryPrices))]
    public void Depth_mode_prices_entering_a_cell_by_what_stands_there(string what, int price)
    {
        // Row 0: exit (0, 0) of the tunnel at (0, 1)... the pin on column 2 is held from (2, 0).
        var board = new SearchBoard(4, 4);
        var tunnel = board.Tunnel(0, 1, UndergroundSpawnDirection.Down, 3, 3);
        var exit = board[0, 0];
        SearchBoard.Put(exit);
        var plain = board[3, 3];
        var head = board.Pin(2, 1, PinBlockerDirection.Down, 3);
        var heldFromExit = new SearchBoard(2, 4);
        heldFromExit.Tunnel(0, 0, UndergroundSpawnDirection.Right, 2, 2);
        heldFromExit.Put(1, 0);
        var head2 = heldFromExit.Pin(1, 1, PinBlockerDirection.Down, 2);
        var gone = new SearchBoard(1, 3);
        var goneHead = gone.Pin(0, 1, PinBlockerDirection.Down, 1);
        SearchBoard.Vanish(goneHead);

        (Cell current, Cell neighbor) = what switch
        {
            "free cell" => (board[3, 2], plain),
            "passenger" => (board[3, 2], Occupied(plain)),
            "passenger on an exit with 3 queued" => (board[1, 0], exit),
            "pin head" => (board[1, 1], head),
            "pin head held from an exit with 2 queued" => (heldFromExit[0, 1], head2),
            "pin extension held from an exit with 2 queued" => (heldFromExit[0, 2], heldFromExit[1, 2]),
            "along one pin" => (head, board[2, 2]),
            "from a blocker into its pin" => (Occupied(board[2, 0]), head),
            "from a pin into its blocker" => (head, board[2, 0]),
            _ => (gone[0, 0], goneHead),
        };
        Assert.Equal(price, PathCosts.GetUCostForCell(current, neighbor, true));
        Assert.Equal(0, PathCosts.GetUCostForCell(current, neighbor, false));
        _ = tunnel;
    }

    private static Cell Occupied(Cell c)
    {
        if (c.tile == null) SearchBoard.Put(c);
        return c;
    }

    [Fact]
    public void A_path_through_pin_cells_counts_500_for_each_of_them()
    {
        // Column 0 is the only way: the start (0, 3) holds the pin covering (0, 2) and (0, 1).
        var board = new SearchBoard(1, 4);
        var blocker = board.Put(0, 3);
        board.Pin(0, 2, PinBlockerDirection.Up, 2);
        var path = Find(board, blocker.cell!, true);
        Assert.Equal("(0, 2) (0, 1) (0, 0)", SearchBoard.Describe(path));
        Assert.Equal(2 * 500 + 3, PathCosts.GetPathCost(path!));
    }

    [Fact]
    public void Both_forms_print_the_same_cost_steps_when_asked()
    {
        // One column, so both forms search the one target (the live form prints nothing for targets it
        // never needs to search).
        var board = SearchBoard.FromRows(
            "o",
            ".",
            "o");
        var (reference, fast) = board.Searches();
        Busline.Platform.Engine.StartNew(); // the cost steps go to the log of a world
        var lines = new List<string>();
        void Collect(Busline.Platform.LogLevel level, string text) { if (text.StartsWith("current: ", StringComparison.Ordinal)) lines.Add(text); }
        Busline.Platform.Log.Written += Collect;
        try
        {
            reference.debugCosts = true;
            reference.FindPath(board[0, 2], true);
            var referenceLines = lines.ToList();
            lines.Clear();
            fast.debugCosts = true;
            fast.FindPath(board[0, 2], true);
            Assert.Equal(["current: (0, 0) neighbor: (0, 1) - uCost: 0"], referenceLines);
            Assert.Equal(referenceLines, lines);
        }
        finally
        {
            Busline.Platform.Log.Written -= Collect;
        }
    }
}
