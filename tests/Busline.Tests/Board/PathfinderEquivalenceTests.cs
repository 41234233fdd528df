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

    internal static SearchBoard RandomBoard(Random rng, int maxSide)
    {
        int w = rng.Next(1, maxSide + 1), h = rng.Next(1, maxSide + 1);
        var board = new SearchBoard(w, h, rng.Next(0, 4));
        double holes = rng.NextDouble() * 0.25, fill = 0.2 + rng.NextDouble() * 0.75;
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
            if (cell.tile != null && rng.Next(6) == 0) cell.tile = null;
        foreach (var head in heads)
            if (rng.Next(3) == 0) SearchBoard.Vanish(head);
        foreach (var ego in board.egoCells)
            if (rng.Next(2) == 0) SearchBoard.Put(ego);
        return board;
    }
}
