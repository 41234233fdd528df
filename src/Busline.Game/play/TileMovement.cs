using System.Collections;
using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// How a passenger moves: single-step walks, path walks, the way into the station, along it, into the
/// bus, between extra cells, back on undo, on shuffle and out of a tunnel.
/// </summary>
public partial class Tile
{
    public const string walkAnimation = "characterWalk";
    public const string climbAnimation = "characterClimb";
    public const string activeIdleAnimation = "characterIdleActive";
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

    private Routine? busRoutine;
    /// <summary>The path a tap found, walked cell by cell; kept, so a tap makes no new list. A passenger that walks
    /// it is off the board and cannot be tapped again until an undo, which stops that walk first.</summary>
    internal readonly List<Cell> pathToStation = new();
    // Walk endings made once: a method handed over as an Action is a new delegate every time.
    private Action? arrivedInStation, arrivedInWaitingLine;
    private Action ArrivedInStation => arrivedInStation ??= OnStationReached;
    private Action ArrivedInWaitingLine => arrivedInWaitingLine ??= () => { PlayBody(activeIdleAnimation); FaceStation(); };

    private bool IsSolverActive => level is { UNLEASH_THE_SOLVER: true };

    private bool IsPathWalkRunning => followPathRoutine is { isDone: false };

    /// <summary>Turns to look at the point, keeping only the turn about the vertical axis and about z.</summary>
    public void LookAtTarget(Vector3 target)
    {
        if (Vector3.DistanceSquared(target, transform.position) < 1e-10f) return;
        transform.LookAt(target);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0f, e.Y, e.Z);
    }

    private void FaceStation() => LookAtTarget(transform.position + new Vector3(0f, 0f, -1f));

    private void PlayBody(string state)
    {
        if (bodyAnimation != null) bodyAnimation.Play(state);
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
        walkRoutine = null;
        onComplete?.Invoke();
    }

    /// <summary>One straight walk in progress. Kept in the walking routine itself, so a path or the way into the bus
    /// walks step after step without a new routine object per step.</summary>
    private readonly record struct WalkStep(Vector3 start, Vector3 target, float startTime, float walkTime);

    private WalkStep BeginStep(Vector3 target, string animation, float walkTime)
    {
        LookAtTarget(target);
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
        StopCoroutine(walkRoutine);
        walkRoutine = null;
        var handle = StartCoroutine(Walk(target, animation, walkTime, onComplete));
        // A walk of no length can finish inside StartCoroutine; keep the handle only while it runs.
        if (!handle.isDone) walkRoutine = handle;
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
        var left = cell;
        cellCache = left;
        if (left != null && !left.isEgoCell && left.tile == this) left.tile = null;

        if (blockedUnderground != null && left != null)
        {
            var tunnel = blockedUnderground;
            blockedUnderground = null;
            tunnel.SpawnTileFromUnderground(left);
        }
        if (blockedPin != null)
        {
            var pinHead = blockedPin;
            blockedPin = null;
            pinHead.OnPinBlockingTileMoved();
        }

        StopCoroutine(walkRoutine);
        walkRoutine = null;
        stationSlot = slot;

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
            StopCoroutine(followPathRoutine);
            followPathRoutine = null;
            var handle = StartCoroutine(WalkToStation(path));
            if (!handle.isDone) followPathRoutine = handle;
        }

        transform.SetParent(slot.transform, true);
        cell = null;
        SetColliderEnabled(false);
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
        var self = followPathRoutine;
        followPathRoutine = null;
        // The slot may have changed on the way (a station shift); the last step goes to the one held now.
        if (stationSlot == null) yield break;
        StopCoroutine(walkRoutine);
        walkRoutine = self;
        var last = BeginStep(stationSlot.transform.position, walkAnimation, goToStationTime);
        do
        {
            arrived = StepOn(last);
            yield return null;
        } while (!arrived);
        walkRoutine = null;
        OnStationReached();
    }

    /// <summary>Arrived at a station or waiting-line slot.</summary>
    public void OnStationReached()
    {
        FaceStation();
        PlayBody(activeIdleAnimation);
        var station = stationOfStage;
        if (station == null || !station.IsTileInStation(this)) return;
        inStation = true;
        if (!triggeredBusFill)
        {
            station.OnTileReachStation();
            triggeredBusFill = true;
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
        float oldX = stationSlot != null ? stationSlot.transform.position.X : transform.position.X;
        float newX = newSlot.transform.position.X;
        stationSlot = newSlot;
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
        StopCoroutine(followPathRoutine);
        followPathRoutine = null;
        StopCoroutine(walkRoutine);
        walkRoutine = null;
        StopCoroutine(busRoutine);
        transform.SetParent(bus.transform, true);
        var handle = StartCoroutine(GoToBusSequence(seatIndex));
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
        LookAtTarget(transform.position + new Vector3(1f, 0f, 0f));
        level?.OnTileReachedBus();
    }

    /// <summary>One extra cell forward.</summary>
    public void ShiftInEGOCell(Cell egoCell)
    {
        if (cell != null && cell.tile == this) cell.tile = null;
        cell = egoCell;
        egoCell.tile = this;
        transform.SetParent(egoCell.tileContainer, true);
        StopAllMovement();
        var target = egoCell.tileContainer.position;
        StartWalk(target, walkAnimation, cellWalkTime, FaceStation);
    }

    private void StopAllMovement()
    {
        StopCoroutine(followPathRoutine);
        StopCoroutine(walkRoutine);
        StopCoroutine(busRoutine);
        followPathRoutine = null;
        walkRoutine = null;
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
        var target = goToLogical ? logicalCellCache : cellCache;
        if (target == null) return;
        cell = target;
        if (target.tile != null && target.tile != this) target.tile.UndoTile(true, null);
        target.tile = this;
        transform.SetParent(target.tileContainer, true);
        if (stationSlot != null)
        {
            if (stationSlot.tile == this) stationSlot.tile = null;
            stationOfStage?.RemoveFromWaitingLine(this);
            stationSlot = null;
        }
        inStation = false;
        blockedUnderground = target.blockedUnderGroundCell;
        if (goToLogical)
        {
            if (rend != null) rend.enabled = false;
            SetColliderEnabled(false);
            target.logicalParent?.UpdateUndergroundText();
        }
        else
        {
            SetColliderEnabled(true);
        }

        if (path != null)
        {
            var handle = StartCoroutine(FollowPath(path, OnUndoWalked, undoCellWalkTime));
            if (!handle.isDone) followPathRoutine = handle;
        }
        else
        {
            transform.position = target.tileContainer.position;
        }
        triggeredBusFill = false;
        stationOfStage?.FillEmptySlotsInStation();
    }

    private void OnUndoWalked()
    {
        FaceStation();
        PlayBody(activeIdleAnimation);
        followPathRoutine = null;
        var gc = level;
        if (gc == null) return;
        gc.rules.EndBooster();
        gc.UpdateDepthPriorityQueue(false);
    }

    /// <summary>To another board cell, over 0.7 s with the InBack ease.</summary>
    public void ShuffleTile(Cell shuffledCell)
    {
        shuffledCell.tile = this;
        cell = shuffledCell;
        transform.SetParent(shuffledCell.tileContainer, true);
        blockedUnderground = shuffledCell.blockedUnderGroundCell;
        // Whoever lands on a pin's blocker cell now holds that pin, so the pin still goes when it leaves.
        blockedPin = shuffledCell.blockedPinCell is { isPin: true } head ? head : null;
        Tweens.Move(transform, shuffledCell.tileContainer.position, shuffleTime).SetEase(Ease.InBack);
    }

    /// <summary>Out of a tunnel queue onto its exit cell; lights up once there.</summary>
    public void Spawn(Cell exitCell)
    {
        logicalCellCache = cell;
        isUnderground = false;
        cell = exitCell;
        exitCell.tile = this;
        transform.SetParent(exitCell.tileContainer, true);
        if (rend != null) rend.enabled = true;
        SetColliderEnabled(true);
        StartWalk(exitCell.tileContainer.position, walkAnimation, spawnWalkTime, OnTileBecomeZeroDepth);
    }
}
