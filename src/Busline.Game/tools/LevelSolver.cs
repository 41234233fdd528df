using System.Collections;
using Busline.Platform;

/// <summary>
/// Plays the live level by itself, one tap per frame, so developers can watch levels being played and read each
/// outcome in the log. A greedy policy over the level controller's depth queue, not a search: it taps free
/// passengers of the bus's colour, digs out the first blocked one of that colour within <see cref="depthLimit"/>,
/// and otherwise taps a random free passenger. It moves only through <see cref="GameController.OnTileClicked"/>,
/// so every rule of the game applies to it as to a player. Sits beside the level controller; runs only while
/// <see cref="GameController.UNLEASH_THE_SOLVER"/> is on.
/// </summary>
public class LevelSolver : Component
{
    /// <summary>Deepest blocked passenger the solver digs out (editor field).</summary>
    public int depthLimit;

    /// <summary>The level controller's depth queue itself, kept up to date by the controller.</summary>
    public List<Tile> depthPriorityQueue = new();

    /// <summary>Taps planned ahead, played before anything else.</summary>
    public readonly List<Tile> moveQueue = new();

    /// <summary>A bus is about to fill; the solver waits until the bus factory has brought the next one.</summary>
    public bool pendingNewBus;

    /// <summary>Taps handed to the level controller so far (refused ones included).</summary>
    public int tapCount { get; private set; }

    /// <summary>Runs with each passenger just before the solver hands it to the level controller.</summary>
    public event Action<Tile>? TileTapped;

    private Routine? solving;
    private readonly List<Tile> candidates = new();

    // Passengers refused since the last accepted tap. Depth counts passengers only, so one held by a pin looks
    // free; tapping it again before anything on the board has moved would be refused again, every frame.
    private readonly HashSet<Tile> refused = new();

    // The level it plays and that level's station, resolved when the level controller hands over its queue.
    private GameController? level;
    private StationController? station;

    /// <summary>Runs at the end of the level controller's start of a stage: keeps the queue reference.</summary>
    public void Init(List<Tile> _depthPriorityQueue)
    {
        depthPriorityQueue = _depthPriorityQueue;
        ResolveLevel();
    }

    private void ResolveLevel()
    {
        level = World.Get<GameController>();
        station = World.Get<StationController>();
    }

    /// <summary>Starts the solving routine on the solver's own object.</summary>
    public void SolveLevel()
    {
        StopCoroutine(solving);
        solving = StartCoroutine(SolveRoutine());
    }

    private IEnumerator SolveRoutine()
    {
        while (true)
        {
            if (IsOver()) yield break;

            // The game-over test is not repeated while waiting: the wait ends with the next bus.
            while (pendingNewBus && MatchStillComing()) yield return null;
            pendingNewBus = false;

            Tile? tile;
            if (moveQueue.Count > 0)
            {
                tile = moveQueue[0];
                moveQueue.RemoveAt(0);
            }
            else
            {
                tile = GetNextMove();
                if (tile == null)
                {
                    yield return null;
                    continue;
                }
            }

            // Straight to the move operation: a passenger without a free path is refused there like any tap.
            tapCount++;
            TileTapped?.Invoke(tile);
            var gc = level!;
            var movesBefore = gc.moveCount;
            gc.OnTileClicked(tile);
            if (gc.moveCount == movesBefore) refused.Add(tile);
            else refused.Clear();
            if (station != null && station.IsMatchImminent()) pendingNewBus = true;
            yield return null;
        }
    }

    /// <summary>The match the solver waits on still stands or is boarding; an undo or a booster can break it up,
    /// and the next bus then never comes.</summary>
    private bool MatchStillComing()
    {
        var gc = level;
        if (gc == null || gc.pendingBusFill || gc.currentBus is not { isInStation: true }) return true;
        return station != null && station.IsMatchImminent();
    }

    /// <summary>The level is over for the solver: won, or the fail panel is up. Tapping on behind a shown failure
    /// would only push passengers into the waiting line of a lost level.</summary>
    private bool IsOver()
    {
        var gc = level;
        return gc == null || gc.isGameOver || gc.isFailShown;
    }

    /// <summary>The next tap: a free passenger of the bus's colour; else the blockers of the first blocked one of
    /// that colour (queued, shallowest first) unless a deeper one than the limit comes first; else a random free
    /// passenger. None when no passenger is free.</summary>
    internal Tile? GetNextMove()
    {
        if (TryZeroDepthTile(out var free)) return free;

        var busColor = level!.currentBus?.busColor;
        Tile? target = null;
        foreach (var t in depthPriorityQueue)
        {
            if (t.depth <= 0 || t.isCurrentlyHidden || t.isUnderground) continue;
            if (t.depth > depthLimit) return GetRandomZeroDepthTile();
            if (t.tileColor == busColor)
            {
                target = t;
                break;
            }
        }

        if (target == null) return GetRandomZeroDepthTile();

        // The target itself is not planned: once its blockers are gone it is free and the first rule picks it
        // if the bus still wants its colour. A blocker just refused would only be refused again.
        foreach (var blocker in target.blockingTiles)
        {
            if (blocker != target && !refused.Contains(blocker)) moveQueue.Add(blocker);
        }

        var ordered = moveQueue.OrderBy(t => t.depth).ToList();
        moveQueue.Clear();
        moveQueue.AddRange(ordered);
        if (moveQueue.Count == 0) return GetRandomZeroDepthTile();
        var first = moveQueue[0];
        moveQueue.RemoveAt(0);
        return first;
    }

    /// <summary>Among free passengers still standing on a cell, in queue order, the first of the bus's colour
    /// (passengers refused since the last accepted tap are passed over).</summary>
    private bool TryZeroDepthTile(out Tile? tile)
    {
        tile = null;
        var bus = level!.currentBus;
        if (bus == null) return false;
        foreach (var t in depthPriorityQueue)
        {
            if (t.depth != 0 || t.cell == null || t.tileColor != bus.busColor || refused.Contains(t)) continue;
            tile = t;
            return true;
        }

        return false;
    }

    /// <summary>The free passengers still standing on a cell (not refused since the last accepted tap), each given
    /// a uniform random key and sorted by it; the first of them.</summary>
    private Tile? GetRandomZeroDepthTile()
    {
        candidates.Clear();
        foreach (var t in depthPriorityQueue)
        {
            if (t.depth == 0 && t.cell != null && !refused.Contains(t)) candidates.Add(t);
        }

        Tile? best = null;
        var bestKey = float.MaxValue;
        foreach (var t in candidates)
        {
            var key = GameRandom.value;
            if (key < bestKey)
            {
                best = t;
                bestKey = key;
            }
        }

        candidates.Clear();
        return best;
    }
}
