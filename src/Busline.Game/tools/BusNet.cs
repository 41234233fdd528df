using System.Text;
using Busline.Platform;

/// <summary>How one simulated test ended.</summary>
public enum BusNetOutcome
{
    /// <summary>Every passenger rode a bus.</summary>
    Success,

    /// <summary>The station filled up with no three of the bus's colour.</summary>
    Fail,

    /// <summary>The player found no passenger to take although the level was not over; the series stops.</summary>
    What,
}

/// <summary>One finished test of a run.</summary>
public readonly record struct BusNetTestResult(int test, BusNetOutcome outcome, int moves, int busesFilled);

/// <summary>
/// Plays one level file many times on a plain model of its board, with a simple greedy player and the game's
/// bus colour policy, to see how often the level is won. Nothing of the live game is touched. Randomness: the
/// pool is dealt with <see cref="Util.Shuffle{T}"/>; every other draw uses the engine's global random source, so
/// a host seed repeats a run exactly.
/// </summary>
public sealed class BusNet
{
    /// <summary>Tests per run unless told otherwise.</summary>
    public const int defaultTestCount = 100;

    /// <summary>The simulated station always has seven places, whatever the file says.</summary>
    public const int stationCapacity = 7;

    /// <summary>Depth given to a passenger that no path leads from (walled in by holes and tunnels).</summary>
    public const int unreachableDepth = int.MaxValue;

    private const int seats = Util.busSeatCount;

    /// <summary>The level file's text.</summary>
    public readonly string testLevel;

    /// <summary>Name used in messages about the file.</summary>
    public readonly string testLevelName;

    /// <summary>Deepest blocked passenger the player digs out.</summary>
    public readonly int depthLimit;

    public readonly int testCount;
    public int currentTestCount;

    public readonly LogicalGridGenerator gridGenerator = new();
    public readonly LogicalBusFactory busFactory = new();
    public LogicalPathfinder pathfinder = null!;

    public LogicalCell[,] grid = new LogicalCell[0, 0];

    /// <summary>Every passenger not yet on a bus, by depth.</summary>
    public readonly List<LogicalTile> depthPriorityQueue = [];

    /// <summary>All passengers in dealing order, kept for resets.</summary>
    public List<LogicalTile> levelTilesCache = [];
    public List<int> remainingTilesCountCache = [];

    /// <summary>The stage's rules, as the live game keeps them: counts left, moves, boardings, the bus sequence.</summary>
    public readonly StageRules<LogicalTile> rules = new();

    public List<int> remainingTilesCount => rules.remainingTilesCount;
    public LogicalBus? currentBus;
    public LogicalBus? nextBus;

    /// <summary>Passengers in the station, in arrival order.</summary>
    public readonly List<LogicalTile> tilesInStation = [];

    /// <summary>Planned moves.</summary>
    public readonly List<LogicalTile> moveQueue = [];

    /// <summary>The trace of all tests (only the part not yet written when <see cref="traceWriter"/> is set).</summary>
    public readonly StringBuilder levelSnapshot = new();

    /// <summary>When set, the trace goes here as it is made instead of building up in <see cref="levelSnapshot"/>.</summary>
    public TextWriter? traceWriter;

    /// <summary>The finished tests, in order.</summary>
    public readonly List<BusNetTestResult> results = [];

    /// <summary>Runs before each move with the passenger about to leave, its depth as the player saw it.</summary>
    public event Action<LogicalTile>? MoveChosen;

    /// <summary>Runs as each test ends, before the next one starts.</summary>
    public event Action<BusNetTestResult>? TestEnded;

    // Scratch of the depth update, reused across moves.
    private readonly List<(LogicalTile tile, float key, int order)> orderScratch = [];
    private readonly List<LogicalCell> pathScratch = [];
    private readonly List<LogicalTile> tileScratch = [];

    public BusNet(string testLevel, int depthLimit, int testCount = defaultTestCount, string testLevelName = "level file")
    {
        ArgumentNullException.ThrowIfNull(testLevel);
        ArgumentOutOfRangeException.ThrowIfNegative(depthLimit);
        ArgumentOutOfRangeException.ThrowIfLessThan(testCount, 1);
        this.testLevel = testLevel;
        this.depthLimit = depthLimit;
        this.testCount = testCount;
        this.testLevelName = testLevelName;
    }

    public int successCount => results.Count(r => r.outcome == BusNetOutcome.Success);
    public int failCount => results.Count(r => r.outcome == BusNetOutcome.Fail);
    public int whatCount => results.Count(r => r.outcome == BusNetOutcome.What);

    /// <summary>Plays the series: up to <see cref="testCount"/> tests, or until one ends with "WHAT". Writes the
    /// trace to <paramref name="tracePath"/> at the end unless it is null.</summary>
    /// <exception cref="LevelFileException">The level file is refused, or the simulator cannot play it.</exception>
    public void Run(string? tracePath = StateSnapshotHelper.defaultFileName)
    {
        Start();

        // Each finished test starts the next one here, in a loop rather than from within the previous call, so a
        // long series needs no deep stack; the trace is the same.
        while (true)
        {
            var outcome = PlayTest();
            currentTestCount++;
            levelSnapshot.Append(outcome switch
            {
                BusNetOutcome.Success => "\nSUCCESS\n",
                BusNetOutcome.Fail => "\nFAIL\n",
                _ => "\nWHAT\n",
            });
            FlushTrace();
            Log.Info(outcome switch
            {
                BusNetOutcome.Success => "SUCCESS",
                BusNetOutcome.Fail => "FAIL",
                _ => "WHAT",
            });
            var result = new BusNetTestResult(currentTestCount, outcome, rules.moveCount, rules.filledBusCount);
            results.Add(result);
            TestEnded?.Invoke(result);
            if (outcome == BusNetOutcome.What || currentTestCount >= testCount) break;
            Reset();
        }

        if (tracePath != null) StateSnapshotHelper.SaveSnapshot(levelSnapshot.ToString(), tracePath);
    }

    /// <summary>Reads and deals the level, works out the depths and the first two buses, and writes the first
    /// snapshot: the board as the first test starts.</summary>
    /// <exception cref="LevelFileException">The level file is refused, or the simulator cannot play it.</exception>
    public void Start()
    {
        var level = gridGenerator.GenerateGridFromJson(testLevel, testLevelName);
        grid = level.grid;
        pathfinder = new LogicalPathfinder(grid);
        levelTilesCache = level.tiles;
        remainingTilesCountCache = level.remainingTilesCount;
        CopyFromCaches();
        UpdateDepths();
        currentBus = Record(busFactory.GenerateBusDDRv1(DDR.Deep, null, remainingTilesCount, depthPriorityQueue));
        nextBus = Record(busFactory.GenerateBusDDRv1(DDR.Trivial, currentBus, remainingTilesCount, depthPriorityQueue));
        currentTestCount = 0;
        results.Clear();
        levelSnapshot.Clear();
        AppendSnapshot();
    }

    /// <summary>The test loop: moves until the level is cleared, the station is full or no move is found.</summary>
    private BusNetOutcome PlayTest()
    {
        while (depthPriorityQueue.Count > 0 && tilesInStation.Count < stationCapacity)
        {
            var tile = TakePlannedMove() ?? GetNextMove();
            if (tile == null) break;
            MoveChosen?.Invoke(tile);
            ClickTile(tile);
            UpdateDepths();
            AppendSnapshot();
        }

        if (depthPriorityQueue.Count == 0)
        {
            rules.TryWin();
            return BusNetOutcome.Success;
        }

        return tilesInStation.Count >= stationCapacity ? BusNetOutcome.Fail : BusNetOutcome.What;
    }

    private LogicalTile? TakePlannedMove()
    {
        while (moveQueue.Count > 0)
        {
            var tile = moveQueue[0];
            moveQueue.RemoveAt(0);
            // A planned passenger always still stands on the board; never send one to the station twice.
            if (tile.isOnBoardCell) return tile;
        }

        return null;
    }

    /// <summary>The greedy player: dig out the first passenger of the bus's colour within the depth limit, else
    /// take a random free passenger.</summary>
    public LogicalTile? GetNextMove()
    {
        LogicalTile? target = null;
        foreach (var tile in depthPriorityQueue)
        {
            if (!tile.isOnBoardCell || tile.cell!.isHidden) continue;
            // A walled-in passenger is deeper than any limit, even one of int.MaxValue.
            if (tile.depth > depthLimit || tile.depth == unreachableDepth) break;
            if (currentBus != null && tile.tileColor == currentBus.busColor)
            {
                target = tile;
                break;
            }
        }

        if (target != null)
        {
            moveQueue.AddRange(target.blockingTiles);
            // By depth, equal depths in the order they were planned.
            for (var i = 1; i < moveQueue.Count; i++)
            {
                var t = moveQueue[i];
                var j = i;
                while (j > 0 && moveQueue[j - 1].depth > t.depth)
                {
                    moveQueue[j] = moveQueue[j - 1];
                    j--;
                }

                moveQueue[j] = t;
            }

            var first = moveQueue[0];
            moveQueue.RemoveAt(0);
            return first;
        }

        return GetRandomZeroDepthTile();
    }

    private LogicalTile? GetRandomZeroDepthTile()
    {
        var free = tileScratch;
        free.Clear();
        foreach (var t in depthPriorityQueue)
        {
            if (t.depth == 0 && t.isOnBoardCell) free.Add(t);
        }

        return free.Count == 0 ? null : free[GameRandom.Range(0, free.Count)];
    }

    /// <summary>One move: the passenger leaves its cell (no path test), the tunnel behind the cell lets its next
    /// passenger out, and full buses leave.</summary>
    public void ClickTile(LogicalTile tile)
    {
        var cell = tile.cell!;
        cell.tile = null;
        tile.cell = null;
        if (cell.blockedUndergroundCell?.FirstOccupiedWaitingPlace() is { } place)
        {
            var comingOut = place.tile!;
            place.tile = null;
            comingOut.cell = cell;
            cell.tile = comingOut;
        }

        tilesInStation.Add(tile);
        rules.RecordMove(tile, fromExtraCell: false);

        while (currentBus != null && CountInStation(currentBus.busColor) >= seats)
        {
            var color = currentBus.busColor;
            var boarding = tilesInStation.Where(t => t.tileColor == color).Take(seats).ToList();
            // A boarding here is over at once: the bus leaves and the next one stands ready.
            rules.TryStartBoarding();
            rules.CountBoardingSpace(stationCapacity - tilesInStation.Count);
            foreach (var t in boarding)
            {
                tilesInStation.Remove(t);
                depthPriorityQueue.Remove(t);
                rules.RemoveFromMoveStack(t);
            }

            rules.UpdateRemainingTiles(color, seats);
            rules.OnBusArrived();
            currentBus = nextBus;
            nextBus = Record(busFactory.GenerateBusDDRv1(DDR.Trivial, currentBus, remainingTilesCount, depthPriorityQueue));
            UpdateDepths();
        }
    }

    /// <summary>Depths of the passengers on board cells, then the queue by depth with ties in a fresh random order.
    /// Passengers in the station or waiting in a tunnel keep their last depth.</summary>
    public void UpdateDepths()
    {
        pathfinder.BeginBatch();
        try
        {
            SearchDepths();
        }
        finally
        {
            pathfinder.EndBatch();
        }

        SortDepthQueue();
    }

    private void SearchDepths()
    {
        foreach (var tile in depthPriorityQueue)
        {
            if (!tile.isOnBoardCell) continue;
            var cell = tile.cell!;
            var path = pathScratch;
            tile.blockingTiles.Clear();
            if (!pathfinder.FindPath(cell, path))
            {
                tile.depth = unreachableDepth;
                continue;
            }

            foreach (var step in path)
            {
                if (step.tile != null && !tile.blockingTiles.Contains(step.tile)) tile.blockingTiles.Add(step.tile);
            }

            if (!tile.blockingTiles.Contains(tile)) tile.blockingTiles.Add(tile);
            tile.depth = tile.blockingTiles.Count - 1;
            if (tile.depth == 0) cell.isHidden = false;
        }
    }

    private void SortDepthQueue()
    {
        orderScratch.Clear();
        for (var i = 0; i < depthPriorityQueue.Count; i++)
        {
            orderScratch.Add((depthPriorityQueue[i], GameRandom.value, i));
        }

        orderScratch.Sort(static (a, b) =>
        {
            var byDepth = a.tile.depth.CompareTo(b.tile.depth);
            if (byDepth != 0) return byDepth;
            var byKey = a.key.CompareTo(b.key);
            return byKey != 0 ? byKey : a.order.CompareTo(b.order);
        });
        for (var i = 0; i < orderScratch.Count; i++)
        {
            depthPriorityQueue[i] = orderScratch[i].tile;
        }
    }

    private int CountInStation(TileColor color)
    {
        var n = 0;
        foreach (var t in tilesInStation)
        {
            if (t.tileColor == color) n++;
        }

        return n;
    }

    private void CopyFromCaches()
    {
        depthPriorityQueue.Clear();
        depthPriorityQueue.AddRange(levelTilesCache);
        rules.Begin([.. remainingTilesCountCache], null, stageIndex: 1, storedAttemptCount: 0, now: 0f);
    }

    /// <summary>Notes a bus in the rules' sequence; none means the current bus is the last.</summary>
    private LogicalBus? Record(LogicalBus? bus)
    {
        if (bus != null) rules.RecordBusColor(bus.busColor);
        else rules.OnNoFurtherBus();
        return bus;
    }

    /// <summary>Back to the dealt board for the next test. Hidden cells are covered again and depths start from
    /// scratch too, so every test of a series plays the same level.</summary>
    private void Reset()
    {
        LogicalGridGenerator.ResetTiles(grid, levelTilesCache);
        foreach (var cell in grid) cell.isHidden = cell.isHiddenOnStart;
        foreach (var tile in levelTilesCache)
        {
            tile.depth = 0;
            tile.blockingTiles.Clear();
        }

        CopyFromCaches();
        tilesInStation.Clear();
        moveQueue.Clear();
        currentBus = Record(busFactory.GenerateBus(depthPriorityQueue, null));
        nextBus = Record(busFactory.GenerateBus(depthPriorityQueue, currentBus));
        UpdateDepths();
    }

    private void AppendSnapshot()
    {
        StateSnapshotHelper.AppendSnapshot(levelSnapshot, grid, tilesInStation, currentBus, nextBus);
        levelSnapshot.Append('\n');
        foreach (var tile in depthPriorityQueue)
        {
            if (tile.cell is { } cell)
            {
                // Whole numbers appended as they are read the same in every culture, and make no strings.
                levelSnapshot.Append('(').Append(cell.coord.x).Append(", ").Append(cell.coord.y).Append(")_")
                    .Append(tile.depth).Append(' ');
            }
            else
            {
                levelSnapshot.Append(' ');
            }
        }

        levelSnapshot.Append("\n__________________\n\n");
        FlushTrace();
    }

    private void FlushTrace()
    {
        if (traceWriter == null) return;
        traceWriter.Write(levelSnapshot);
        levelSnapshot.Clear();
    }
}
