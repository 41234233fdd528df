namespace Busline.Tests.Board;

/// <summary>The live search must return the reference search's path, cell for cell, in both modes, for every
/// passenger of thousands of random boards with passengers, holes, tunnels with queues and pins.</summary>
public class PathfinderEquivalenceTests
{
    [Theory]
    [InlineData(1, 1500, 9)]
    [InlineData(2, 1500, 9)]
    [InlineData(3, 150, 16)]
    public void The_live_search_returns_the_reference_paths_on_random_boards(int seed, int boards, int maxSide)
    {
        var rng = new Random(seed);
        int queries = 0, found = 0, freePaths = 0;
        for (int b = 0; b < boards; b++)
        {
            var board = RandomBoard(rng, maxSide);
            var (reference, fast) = board.Searches();
            var scratch = new List<Cell>();
            foreach (var start in Starts(board, rng))
            {
                foreach (bool depth in new[] { false, true })
                {
                    var expected = reference.FindPath(start, depth);
                    var actual = fast.FindPath(start, depth);
                    if (!SamePath(expected, actual))
                        Assert.Fail($"board {b} (seed {seed}), start {start.coord}#{start.coordZ}, depth {depth}: reference {SearchBoard.Describe(expected)}, live {SearchBoard.Describe(actual)}");
                    // The allocation-free form gives the same answer.
                    Assert.Equal(actual != null, fast.FindPath(start, depth, scratch));
                    if (actual != null) Assert.Equal(actual, scratch);
                    queries++;
                    if (actual != null) found++;
                    if (actual != null && !depth) freePaths++;
                }
            }
        }
        // The boards must exercise both outcomes, or the comparison proves little.
        Assert.True(queries > boards * 4, $"only {queries} queries");
        Assert.InRange(found, queries / 4, queries - 1);
        Assert.True(freePaths > boards / 2, $"only {freePaths} free paths");
    }

    private static bool SamePath(List<Cell>? a, List<Cell>? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>Every passenger on the board or in a queue, plus a few free cells.</summary>
    private static IEnumerable<Cell> Starts(SearchBoard board, Random rng)
    {
        foreach (var cell in board.grid)
        {
            if (cell.tile != null) yield return cell;
            else if (cell.isWalkable && rng.Next(8) == 0) yield return cell;
            if (cell.isUnderground)
                foreach (var slot in cell.logicalCellChildren)
                    if (slot.tile != null) yield return slot;
        }
        foreach (var ego in board.egoCells)
            if (ego.tile != null) yield return ego;
    }

    /// <summary>
    /// Depth answers across moves must be the answers a fresh reference search gives: one live search per board lives
    /// through a series of moves (a passenger leaves, its tunnel lets the next one out, its pin falls, one comes back),
    /// and after each every passenger's depth path is compared, in a batch (the station cells' sweeps shared, carried
    /// on from the cells a move made cheaper, made anew after one that made a cell dearer) or query by query. Full
    /// boards (every cell taken) are where skipped targets sit closest to the best. With <paramref name="backAgain"/>,
    /// a passenger of the two front rows leaves and one comes back to its cell on the next move, as in a tap and its
    /// undo: a price that almost every search passes early falls and rises again. The rows together play 14,200
    /// random boards, 5,700 of them full.
    /// </summary>
    [Theory]
    [InlineData(4, 4000, 9, false, false)]
    [InlineData(5, 2500, 9, true, false)]
    [InlineData(6, 200, 16, true, false)]
    [InlineData(7, 2500, 12, false, false)]
    [InlineData(8, 1000, 12, true, false)]
    [InlineData(9, 2000, 9, true, true)]
    [InlineData(10, 2000, 12, false, true)]
    public void Depth_answers_match_the_reference_after_every_move(int seed, int boards, int maxSide, bool full, bool backAgain)
    {
        var rng = new Random(seed);
        var scratch = new List<Cell>();
        int queries = 0, readOff = 0;
        for (int b = 0; b < boards; b++)
        {
            var board = RandomBoard(rng, maxSide, full);
            var (reference, fast) = board.Searches();
            Cell? away = null;
            for (int move = 0; move < (backAgain ? 6 : 4); move++)
            {
                bool batch = rng.Next(2) == 0;
                if (batch) fast.BeginDepthBatch();
                foreach (var start in Passengers(board))
                {
                    var expected = reference.FindPath(start, true);
                    bool any = fast.FindPath(start, true, scratch);
                    if (!SamePath(expected, any ? scratch : null))
                        Assert.Fail($"board {b} (seed {seed}), move {move}, start {start.coord}#{start.coordZ}: reference {SearchBoard.Describe(expected)}, live {SearchBoard.Describe(any ? scratch : null)}");
                    queries++;
                }
                if (batch) fast.EndDepthBatch();
                if (!backAgain)
                {
                    if (!Move(board, rng)) break;
                }
                else if (away is { tile: null })
                {
                    SearchBoard.Put(away);
                    away = null;
                }
                else if ((away = LeaveNearStation(board, rng)) == null) break;
            }
            readOff += fast.depthHits;
        }
        // Both answers read off the sweeps and answers searched must have been compared, or the test proves little.
        Assert.InRange(readOff, queries / 10, queries * 9 / 10);
    }

    private static IEnumerable<Cell> Passengers(SearchBoard board)
    {
        foreach (var cell in board.grid)
        {
            if (cell.tile != null) yield return cell;
            if (cell.isUnderground)
                foreach (var slot in cell.logicalCellChildren)
                    if (slot.tile != null) yield return slot;
        }
    }

    /// <summary>One move as the game makes it: a passenger on the board leaves (the next of its tunnel steps out
    /// onto its cell, the pin it held falls), or now and then one comes back to a free cell. False when none can.</summary>
    private static bool Move(SearchBoard board, Random rng)
    {
        var taken = board.grid.Cast<Cell>().Where(c => c.tile != null).ToList();
        var free = board.grid.Cast<Cell>().Where(c => c.tile == null && c.isWalkable && c.pinID < 0).ToList();
        if (free.Count > 0 && (taken.Count == 0 || rng.Next(5) == 0))
        {
            SearchBoard.Put(free[rng.Next(free.Count)]);
            return true;
        }
        if (taken.Count == 0) return false;
        Leave(taken[rng.Next(taken.Count)]);
        return true;
    }

    /// <summary>A passenger of the two front rows leaves (one anywhere when none is there); the cell it left, or null
    /// when there is no passenger on the board.</summary>
    private static Cell? LeaveNearStation(SearchBoard board, Random rng)
    {
        var taken = board.grid.Cast<Cell>().Where(c => c.tile != null).ToList();
        var front = taken.Where(c => c.coord.y <= 1).ToList();
        if (front.Count > 0) taken = front;
        if (taken.Count == 0) return null;
        var cell = taken[rng.Next(taken.Count)];
        Leave(cell);
        return cell;
    }

    /// <summary>The passenger on <paramref name="cell"/> leaves: the next of its tunnel steps out onto the cell, or
    /// the pin it held falls.</summary>
    private static void Leave(Cell cell)
    {
        cell.tile = null;
        if (cell.blockedUnderGroundCell is { } tunnel && tunnel.logicalCellChildren.FirstOrDefault(s => s.tile != null) is { } slot)
        {
            cell.tile = slot.tile;
            slot.tile = null;
        }
        else if (cell.blockedPinCell is { isPin: true } pin) SearchBoard.Vanish(pin);
    }

    internal static SearchBoard RandomBoard(Random rng, int maxSide, bool full = false)
    {
        int w = rng.Next(1, maxSide + 1), h = rng.Next(1, maxSide + 1);
        var board = new SearchBoard(w, h, rng.Next(0, 4));
        double holes = rng.NextDouble() * 0.25, fill = full ? 1.0 : 0.2 + rng.NextDouble() * 0.75;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (rng.NextDouble() < holes) board.Hole(x, y);

        int tunnels = rng.Next(0, 4);
        for (int t = 0; t < tunnels; t++)
        {
            var c = board[rng.Next(w), rng.Next(h)];
            if (!c.isWalkable || c.blockedUnderGroundCell != null) continue;
            var dir = (UndergroundSpawnDirection)rng.Next(4);
            var e = c.coord + dir.ToStep();
            if (e.x < 0 || e.y < 0 || e.x >= w || e.y >= h || !board[e.x, e.y].isWalkable) continue;
            int slots = rng.Next(0, 5);
            board.Tunnel(c.coord.x, c.coord.y, dir, slots, rng.Next(0, slots + 1));
        }

        int pins = rng.Next(0, 4);
        var heads = new List<Cell>();
        for (int p = 0; p < pins; p++)
        {
            var c = board[rng.Next(w), rng.Next(h)];
            var dir = (PinBlockerDirection)rng.Next(4);
            int length = rng.Next(1, 5);
            var step = GridHelper.GetDirectionForPinExtension(dir);
            bool fits = true;
            for (int i = 0; i < length && fits; i++)
            {
                var cc = c.coord + step * i;
                fits = cc.x >= 0 && cc.y >= 0 && cc.x < w && cc.y < h && board[cc.x, cc.y] is { isWalkable: true, pinID: < 0, blockedUnderGroundCell: null };
            }
            if (!fits) continue;
            heads.Add(board.Pin(c.coord.x, c.coord.y, dir, length));
        }

        foreach (var cell in board.grid)
            if (cell.isWalkable && cell.pinID < 0 && (rng.NextDouble() < fill || cell.blockedPinCell != null || cell.blockedUnderGroundCell != null))
                board.Put(cell.coord.x, cell.coord.y);
        // Passengers that have left: free cells anywhere, including exits and blockers.
        foreach (var cell in board.grid)
            if (!full && cell.tile != null && rng.Next(6) == 0) cell.tile = null;
        foreach (var head in heads)
            if (rng.Next(3) == 0) SearchBoard.Vanish(head);
        foreach (var ego in board.egoCells)
            if (rng.Next(2) == 0) SearchBoard.Put(ego);
        return board;
    }
}
