using System.Collections;
using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// How a passenger moves: single-step walks, path walks, the way into the station, along it, into the bus,
/// between extra cells, back on undo, on shuffle and out of a tunnel. Its routines run on the passenger, so
/// they stop with it; the running walks are the passenger's <see cref="Tile.followPathRoutine"/> and
/// <see cref="Tile.walkRoutine"/>.
/// </summary>
public sealed class TileMovement
{
    /// <summary>Seconds per cell of a path.</summary>
    public const float cellWalkTime = 0.1f;
    /// <summary>Seconds of the last step into a station slot.</summary>
    public const float goToStationTime = 0.2f;
    /// <summary>Seconds per stair step into a bus.</summary>
    public const float goToBusTime = 0.2f;
    /// <summary>Seconds per cell when an undone passenger walks back.</summary>
    public const float undoCellWalkTime = 0.14f;
    /// <summary>Seconds per slot distance when a passenger moves along the station or the waiting line.</summary>
    public const float shiftStepTime = 0.1f;
    /// <summary>Width of one step of a station shift.</summary>
    public const float shiftStepWidth = 0.64f;
    /// <summary>How far a boarding passenger first steps back toward the road.</summary>
    public const float stepBackDistance = 0.66f;
    public const float shuffleTime = 0.7f;
    public const float spawnWalkTime = 0.2f;

    private const string walkAnimation = TileLook.walkAnimation;
    private const string climbAnimation = TileLook.climbAnimation;
    private const string activeIdleAnimation = TileLook.activeIdleAnimation;

    private readonly Tile tile;
    // The stage's collaborators, handed over when the passenger starts.
    private SoundManager? sound;
    private GameController? level;
    private StationController? station;

    private Routine? busRoutine;
    /// <summary>The path a tap found, walked cell by cell; kept, so a tap makes no new list. A passenger that walks
    /// it is off the board and cannot be tapped again until an undo, which stops that walk first.</summary>
    internal readonly List<Cell> pathToStation = new();
    // Walk endings made once: a method handed over as an Action is a new delegate every time.
    private Action? arrivedInStation, arrivedInWaitingLine, faceStation;
    private Action ArrivedInStation => arrivedInStation ??= OnStationReached;
    private Action ArrivedInWaitingLine => arrivedInWaitingLine ??= () => { PlayBody(activeIdleAnimation); tile.FaceStation(); };
    private Action FaceStation => faceStation ??= tile.FaceStation;

    public TileMovement(Tile tile) => this.tile = tile;

    /// <summary>The stage's level controller, station and sounds, found when the passenger starts.</summary>
    public void Attach(GameController? levelController, StationController? stationOfStage, SoundManager? soundManager)
    {
        level = levelController;
        station = stationOfStage;
        sound = soundManager;
    }

    private bool IsSolverActive => level is { UNLEASH_THE_SOLVER: true };

    private bool IsPathWalkRunning => tile.followPathRoutine is { isDone: false };

    private Transform transform => tile.transform;

    private void PlayBody(string state)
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
    private readonly record struct WalkStep(Vector3 start, Vector3 target, float startTime, float walkTime);

    private WalkStep BeginStep(Vector3 target, string animation, float walkTime)
    {
        tile.LookAtTarget(target);
        PlayBody(animation);
        return new WalkStep(transform.position, target, Time.time, walkTime);
    }

    /// <summary>Places the passenger along the step for this frame; true once it stands on the target.</summary>
    private bool StepOn(in WalkStep step)
    {
        float t = step.walkTime <= 0f ? 1f : Math.Clamp((Time.time - step.startTime) / step.walkTime, 0f, 1f);
        // At the end stand exactly on the target, not a rounding away from it.
        transform.position = t >= 1f ? step.target : step.start + (step.target - step.start) * t;
        return t >= 1f;
    }

    private Routine StartWalk(Vector3 target, string animation, float walkTime, Action? onComplete)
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

    /// <summary>From a board cell or an extra cell to the reserved slot; called after a successful tap.</summary>
    public void GoToStation(List<Cell> path, StationSlot slot)
    {
        var left = tile.cell;
        tile.cellCache = left;
        if (left != null && !left.isEgoCell && left.tile == tile) left.tile = null;

        if (tile.blockedUnderground != null && left != null)
        {
            var tunnel = tile.blockedUnderground;
            tile.blockedUnderground = null;
            tunnel.SpawnTileFromUnderground(left);
        }
        if (tile.blockedPin != null)
        {
            var pinHead = tile.blockedPin;
            tile.blockedPin = null;
            pinHead.OnPinBlockingTileMoved();
        }

        tile.StopCoroutine(tile.walkRoutine);
        tile.walkRoutine = null;
        tile.stationSlot = slot;

        if (left == null || left.isNextToStation || left.isEgoCell || path.Count == 0)
        {
            StartWalk(slot.transform.position, walkAnimation, goToStationTime, ArrivedInStation);
        }
        else if (IsSolverActive)
        {
            // With the solver on nobody walks the path: seen at its end at once, then the step into the slot.
            transform.position = path[^1].tileContainer.position;
            StartWalk(slot.transform.position, walkAnimation, goToStationTime, ArrivedInStation);
        }
        else
        {
            tile.StopCoroutine(tile.followPathRoutine);
            tile.followPathRoutine = null;
            var handle = tile.StartCoroutine(WalkToStation(path));
            if (!handle.isDone) tile.followPathRoutine = handle;
        }

        transform.SetParent(slot.transform, true);
        tile.cell = null;
        tile.SetColliderEnabled(false);
        sound?.PlaySound(SoundType.CharacterStep);
    }

    /// <summary>
    /// The path cell by cell, then the last step into the slot, in one routine. Once the path is walked the routine
    /// becomes the walk into the slot (a station shift may replace it), so arriving starts no second routine.
    /// The path is never empty here, so the routine's handle is kept before the hand-over.
    /// </summary>
    private IEnumerator WalkToStation(List<Cell> path)
    {
        bool arrived;
        while (path.Count > 0)
        {
            var next = path[0];
            path.RemoveAt(0);
            var step = BeginStep(next.tileContainer.position, walkAnimation, cellWalkTime);
            do
            {
                arrived = StepOn(step);
                yield return null;
            } while (!arrived);
        }
        var self = tile.followPathRoutine;
        tile.followPathRoutine = null;
        // The slot may have changed on the way (a station shift); the last step goes to the one held now.
        if (tile.stationSlot == null) yield break;
        tile.StopCoroutine(tile.walkRoutine);
        tile.walkRoutine = self;
        var last = BeginStep(tile.stationSlot.transform.position, walkAnimation, goToStationTime);
        do
        {
            arrived = StepOn(last);
            yield return null;
        } while (!arrived);
        tile.walkRoutine = null;
        OnStationReached();
    }

    /// <summary>Arrived at a station or waiting-line slot.</summary>
    public void OnStationReached()
    {
        tile.FaceStation();
        PlayBody(activeIdleAnimation);
        if (station == null || !station.IsTileInStation(tile)) return;
        tile.inStation = true;
        if (!tile.triggeredBusFill)
        {
            station.OnTileReachStation();
            tile.triggeredBusFill = true;
        }
        else
        {
            // Moved up after someone left ahead (an undo, the extra cells): whoever held the match back may be gone.
            station.TryBoardAfterShift();
        }
    }

    /// <summary>To another station or waiting-line slot; 0.1 s per slot distance, rounded up.</summary>
    public void ShiftStation(StationSlot newSlot, bool isInWaitingLine)
    {
        float oldX = tile.stationSlot != null ? tile.stationSlot.transform.position.X : transform.position.X;
        float newX = newSlot.transform.position.X;
        tile.stationSlot = newSlot;
        if (!IsPathWalkRunning)
        {
            // Even a move straight forward (from the waiting line into the slot in front) is seen walking.
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(oldX - newX) / shiftStepWidth - 1e-4f));
            StartWalk(newSlot.transform.position, walkAnimation, shiftStepTime * steps, isInWaitingLine ? ArrivedInWaitingLine : ArrivedInStation);
        }
        transform.SetParent(newSlot.transform, true);
    }

    /// <summary>From the station into seat <paramref name="seatIndex"/> of the bus.</summary>
    public void GoToBus(Bus bus, int seatIndex)
    {
        tile.StopCoroutine(tile.followPathRoutine);
        tile.followPathRoutine = null;
        tile.StopCoroutine(tile.walkRoutine);
        tile.walkRoutine = null;
        tile.StopCoroutine(busRoutine);
        transform.SetParent(bus.transform, true);
        var handle = tile.StartCoroutine(GoToBusSequence(seatIndex));
        busRoutine = handle.isDone ? null : handle;
    }

    public IEnumerator GoToBusSequence(int seatIndex)
    {
        var bus = level?.currentBus;
        if (bus == null) yield break;
        bool arrived;
        if (!IsSolverActive)
        {
            var back = BeginStep(transform.position + new Vector3(0f, 0f, -stepBackDistance), walkAnimation, cellWalkTime);
            do
            {
                arrived = StepOn(back);
                yield return null;
            } while (!arrived);
            for (int i = 0; i < bus.stairTransforms.Count; i++)
            {
                var stair = bus.stairTransforms[i];
                if (stair == null) continue;
                if (i == 1 && seatIndex == 0) sound?.PlaySound(SoundType.CharacterClimb);
                var up = BeginStep(stair.position, i == 1 ? climbAnimation : walkAnimation, goToBusTime);
                do
                {
                    arrived = StepOn(up);
                    yield return null;
                } while (!arrived);
            }
        }
        var seat = seatIndex >= 0 && seatIndex < bus.seatTransforms.Count ? bus.seatTransforms[seatIndex] : null;
        var seatPosition = seat != null ? seat.position : bus.transform.position;
        var sit = BeginStep(seatPosition, walkAnimation, cellWalkTime);
        do
        {
            arrived = StepOn(sit);
            yield return null;
        } while (!arrived);
        busRoutine = null;
        OnBusReached();
    }

    /// <summary>Sat down: faces along the bus and tells the level controller.</summary>
    public void OnBusReached()
    {
        PlayBody(activeIdleAnimation);
        tile.LookAtTarget(transform.position + new Vector3(1f, 0f, 0f));
        level?.OnTileReachedBus();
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
        if (tile.walkRoutine != null || tile.followPathRoutine != null || busRoutine != null) return;
        if (tile.cell != null && !tile.isUnderground) transform.position = tile.cell.tileContainer.position;
        else if (tile.stationSlot != null) transform.position = tile.stationSlot.transform.position;
    }

    private void StopAllMovement()
    {
        tile.StopCoroutine(tile.followPathRoutine);
        tile.StopCoroutine(tile.walkRoutine);
        tile.StopCoroutine(busRoutine);
        tile.followPathRoutine = null;
        tile.walkRoutine = null;
        busRoutine = null;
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
