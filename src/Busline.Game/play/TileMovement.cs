using System.Collections;
using System.Numerics;
using Busline.Platform;

/// <summary>
/// How a passenger walks: single steps and paths on game time, and the moves on the board's side: between extra
/// cells, back on undo, on shuffle and out of a tunnel (the way to the station and into the bus is
/// <see cref="TileBoarding"/>'s). Its routines run on the passenger, so they stop with it.
/// </summary>
public sealed class TileMovement
{
    /// <summary>Seconds per cell of a path.</summary>
    public const float cellWalkTime = 0.1f;
    /// <summary>Seconds per cell when an undone passenger walks back.</summary>
    public const float undoCellWalkTime = 0.14f;
    public const float shuffleTime = 0.7f;
    public const float spawnWalkTime = 0.2f;

    private const string walkAnimation = TileLook.walkAnimation;
    private const string activeIdleAnimation = TileLook.activeIdleAnimation;

    private readonly Tile tile;
    // The stage's collaborators, handed over when the passenger starts.
    private GameController? level;
    private StationController? station;

    // A walk ending made once: a method handed over as an Action is a new delegate every time.
    private Action? faceStation;
    private Action FaceStation => faceStation ??= tile.FaceStation;

    public TileMovement(Tile tile) => this.tile = tile;

    /// <summary>The stage's level controller and station, found when the passenger starts.</summary>
    public void Attach(GameController? levelController, StationController? stationOfStage)
    {
        level = levelController;
        station = stationOfStage;
    }

    internal bool IsSolverActive => level is { UNLEASH_THE_SOLVER: true };

    private Transform transform => tile.transform;

    internal void PlayBody(string state)
    {
        if (tile.bodyAnimation != null) tile.bodyAnimation.Play(state);
    }

    /// <summary>
    /// One straight walk on game time: position = start + (target − start) × t with
    /// t = (now − start time) / walkTime. <paramref name="onComplete"/> runs one frame after the target is reached.
    /// </summary>
    public IEnumerator Walk(Vector3 target, string animation, float walkTime, Action? onComplete)
    {
        var step = BeginStep(target, animation, walkTime);
        bool arrived;
        do
        {
            arrived = StepOn(step);
            yield return null;
        } while (!arrived);
        tile.walkRoutine = null;
        onComplete?.Invoke();
    }

    /// <summary>One straight walk in progress. Kept in the walking routine itself, so a path or the way into the bus
    /// walks step after step without a new routine object per step.</summary>
    internal readonly record struct WalkStep(Vector3 start, Vector3 target, float startTime, float walkTime);

    internal WalkStep BeginStep(Vector3 target, string animation, float walkTime)
    {
        tile.LookAtTarget(target);
        PlayBody(animation);
        return new WalkStep(transform.position, target, Time.time, walkTime);
    }

    /// <summary>Places the passenger along the step for this frame; true once it stands on the target.</summary>
    internal bool StepOn(in WalkStep step)
    {
        float t = step.walkTime <= 0f ? 1f : Math.Clamp((Time.time - step.startTime) / step.walkTime, 0f, 1f);
        // At the end stand exactly on the target, not a rounding away from it.
        transform.position = t >= 1f ? step.target : step.start + (step.target - step.start) * t;
        return t >= 1f;
    }

    internal Routine StartWalk(Vector3 target, string animation, float walkTime, Action? onComplete)
    {
        tile.StopCoroutine(tile.walkRoutine);
        tile.walkRoutine = null;
        var handle = tile.StartCoroutine(Walk(target, animation, walkTime, onComplete));
        // A walk of no length can finish inside StartCoroutine; keep the handle only while it runs.
        if (!handle.isDone) tile.walkRoutine = handle;
        return handle;
    }

    /// <summary>
    /// Walks the path cell by cell (the list is used up), then calls <paramref name="onComplete"/>.
    /// Each step begins in the frame the previous one completes, so a path costs one frame per cell beyond
    /// its walking time. With the solver on, nobody walks: the end comes at once.
    /// </summary>
    public IEnumerator FollowPath(List<Cell> path, Action? onComplete, float walkTime)
    {
        if (IsSolverActive)
        {
            // Still seen where the path ends (an undone passenger stands on its cell again, not in the station).
            if (path.Count > 0) transform.position = path[^1].tileContainer.position;
            onComplete?.Invoke();
            yield break;
        }
        while (path.Count > 0)
        {
            var next = path[0];
            path.RemoveAt(0);
            var step = BeginStep(next.tileContainer.position, walkAnimation, walkTime);
            bool arrived;
            do
            {
                arrived = StepOn(step);
                yield return null;
            } while (!arrived);
        }
        onComplete?.Invoke();
    }

    /// <summary>One extra cell forward.</summary>
    public void ShiftInEGOCell(Cell egoCell)
    {
        if (tile.cell != null && tile.cell.tile == tile) tile.cell.tile = null;
        tile.cell = egoCell;
        egoCell.tile = tile;
        transform.SetParent(egoCell.tileContainer, true);
        StopAllMovement();
        var target = egoCell.tileContainer.position;
        StartWalk(target, walkAnimation, cellWalkTime, FaceStation);
    }

    /// <summary>Leaves the station (or the waiting line) for an extra cell at once, ready to be tapped again.</summary>
    public void StandOnEgoCell(Cell egoCell)
    {
        StopAllMovement();
        transform.SetParent(egoCell.tileContainer, true);
        transform.position = egoCell.tileContainer.position;
        egoCell.tile = tile;
        tile.cell = egoCell;
        tile.stationSlot = null;
        tile.inStation = false;
        tile.SetColliderEnabled(true);
        tile.triggeredBusFill = false;
        tile.FaceStation();
    }

    /// <summary>Stands on its cell or slot again after the fail animation sank it; a passenger on the move is left alone.</summary>
    public void StandUpAfterFailure()
    {
        if (tile.walkRoutine != null || tile.followPathRoutine != null || tile.busRoutine != null) return;
        if (tile.cell != null && !tile.isUnderground) transform.position = tile.cell.tileContainer.position;
        else if (tile.stationSlot != null) transform.position = tile.stationSlot.transform.position;
    }

    internal void StopAllMovement()
    {
        tile.StopCoroutine(tile.followPathRoutine);
        tile.StopCoroutine(tile.walkRoutine);
        tile.StopCoroutine(tile.busRoutine);
        tile.followPathRoutine = null;
        tile.walkRoutine = null;
        tile.busRoutine = null;
    }

    /// <summary>
    /// Back to the cell it came from (its queue slot when <paramref name="goToLogical"/>), walking
    /// <paramref name="path"/> when one is given. A released passenger now standing there goes back into
    /// its own queue first.
    /// </summary>
    public void UndoTile(bool goToLogical, List<Cell>? path)
    {
        StopAllMovement();
        var target = goToLogical ? tile.logicalCellCache : tile.cellCache;
        if (target == null) return;
        tile.cell = target;
        if (target.tile != null && target.tile != tile) target.tile.UndoTile(true, null);
        target.tile = tile;
        transform.SetParent(target.tileContainer, true);
        if (tile.stationSlot != null)
        {
            if (tile.stationSlot.tile == tile) tile.stationSlot.tile = null;
            station?.RemoveFromWaitingLine(tile);
            tile.stationSlot = null;
        }
        tile.inStation = false;
        tile.blockedUnderground = target.blockedUnderGroundCell;
        if (goToLogical)
        {
            if (tile.rend != null) tile.rend.enabled = false;
            tile.SetColliderEnabled(false);
            target.logicalParent?.UpdateUndergroundText();
        }
        else
        {
            tile.SetColliderEnabled(true);
        }

        if (path != null)
        {
            var handle = tile.StartCoroutine(FollowPath(path, OnUndoWalked, undoCellWalkTime));
            if (!handle.isDone) tile.followPathRoutine = handle;
        }
        else
        {
            transform.position = target.tileContainer.position;
        }
        tile.triggeredBusFill = false;
        station?.FillEmptySlotsInStation();
    }

    private void OnUndoWalked()
    {
        tile.FaceStation();
        PlayBody(activeIdleAnimation);
        tile.followPathRoutine = null;
        if (level == null) return;
        level.rules.EndBooster();
        level.UpdateDepthPriorityQueue(false);
    }

    /// <summary>To another board cell, over 0.7 s with the InBack ease.</summary>
    public void ShuffleTile(Cell shuffledCell)
    {
        shuffledCell.tile = tile;
        tile.cell = shuffledCell;
        transform.SetParent(shuffledCell.tileContainer, true);
        tile.blockedUnderground = shuffledCell.blockedUnderGroundCell;
        // Whoever lands on a pin's blocker cell now holds that pin, so the pin still goes when it leaves.
        tile.blockedPin = shuffledCell.blockedPinCell is { isPin: true } head ? head : null;
        Tweens.Move(transform, shuffledCell.tileContainer.position, shuffleTime).SetEase(Ease.InBack);
    }

    /// <summary>Out of a tunnel queue onto its exit cell; lights up once there.</summary>
    public void Spawn(Cell exitCell)
    {
        tile.logicalCellCache = tile.cell;
        tile.isUnderground = false;
        tile.cell = exitCell;
        exitCell.tile = tile;
        transform.SetParent(exitCell.tileContainer, true);
        if (tile.rend != null) tile.rend.enabled = true;
        tile.SetColliderEnabled(true);
        StartWalk(exitCell.tileContainer.position, walkAnimation, spawnWalkTime, tile.OnTileBecomeZeroDepth);
    }
}
