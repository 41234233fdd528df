using System.Collections;
using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// A passenger's way out: from its cell into a station slot, along the station and the waiting line, and up the
/// bus's stairs into its seat, with the station told of each arrival. The steps themselves are walked by
/// <see cref="TileMovement"/>.
/// </summary>
public sealed class TileBoarding
{
    /// <summary>Seconds of the last step into a station slot.</summary>
    public const float goToStationTime = 0.2f;
    /// <summary>Seconds per stair step into a bus.</summary>
    public const float goToBusTime = 0.2f;
    /// <summary>Seconds per slot distance when a passenger moves along the station or the waiting line.</summary>
    public const float shiftStepTime = 0.1f;
    /// <summary>Width of one step of a station shift.</summary>
    public const float shiftStepWidth = 0.64f;
    /// <summary>How far a boarding passenger first steps back toward the road.</summary>
    public const float stepBackDistance = 0.66f;

    private const float cellWalkTime = TileMovement.cellWalkTime;
    private const string walkAnimation = TileLook.walkAnimation;
    private const string climbAnimation = TileLook.climbAnimation;
    private const string activeIdleAnimation = TileLook.activeIdleAnimation;

    private readonly Tile tile;
    private readonly TileMovement movement;
    // The stage's collaborators, handed over when the passenger starts.
    private SoundManager? sound;
    private GameController? level;
    private StationController? station;

    /// <summary>The path a tap found, walked cell by cell; kept, so a tap makes no new list. A passenger that walks
    /// it is off the board and cannot be tapped again until an undo, which stops that walk first.</summary>
    internal readonly List<Cell> pathToStation = new();
    // Walk endings made once: a method handed over as an Action is a new delegate every time.
    private Action? arrivedInStation, arrivedInWaitingLine;
    private Action ArrivedInStation => arrivedInStation ??= OnStationReached;
    private Action ArrivedInWaitingLine => arrivedInWaitingLine ??= () => { movement.PlayBody(activeIdleAnimation); tile.FaceStation(); };

    public TileBoarding(Tile tile, TileMovement movement)
    {
        this.tile = tile;
        this.movement = movement;
    }

    /// <summary>The stage's level controller, station and sounds, found when the passenger starts.</summary>
    public void Attach(GameController? levelController, StationController? stationOfStage, SoundManager? soundManager)
    {
        level = levelController;
        station = stationOfStage;
        sound = soundManager;
    }

    private bool IsPathWalkRunning => tile.followPathRoutine is { isDone: false };

    private Transform transform => tile.transform;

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
            movement.StartWalk(slot.transform.position, walkAnimation, goToStationTime, ArrivedInStation);
        }
        else if (movement.IsSolverActive)
        {
            // With the solver on nobody walks the path: seen at its end at once, then the step into the slot.
            transform.position = path[^1].tileContainer.position;
            movement.StartWalk(slot.transform.position, walkAnimation, goToStationTime, ArrivedInStation);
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
            var step = movement.BeginStep(next.tileContainer.position, walkAnimation, cellWalkTime);
            do
            {
                arrived = movement.StepOn(step);
                yield return null;
            } while (!arrived);
        }
        var self = tile.followPathRoutine;
        tile.followPathRoutine = null;
        // The slot may have changed on the way (a station shift); the last step goes to the one held now.
        if (tile.stationSlot == null) yield break;
        tile.StopCoroutine(tile.walkRoutine);
        tile.walkRoutine = self;
        var last = movement.BeginStep(tile.stationSlot.transform.position, walkAnimation, goToStationTime);
        do
        {
            arrived = movement.StepOn(last);
            yield return null;
        } while (!arrived);
        tile.walkRoutine = null;
        OnStationReached();
    }

    /// <summary>Arrived at a station or waiting-line slot.</summary>
    public void OnStationReached()
    {
        tile.FaceStation();
        movement.PlayBody(activeIdleAnimation);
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
            movement.StartWalk(newSlot.transform.position, walkAnimation, shiftStepTime * steps, isInWaitingLine ? ArrivedInWaitingLine : ArrivedInStation);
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
        tile.StopCoroutine(tile.busRoutine);
        transform.SetParent(bus.transform, true);
        var handle = tile.StartCoroutine(GoToBusSequence(seatIndex));
        tile.busRoutine = handle.isDone ? null : handle;
    }

    public IEnumerator GoToBusSequence(int seatIndex)
    {
        var bus = level?.currentBus;
        if (bus == null) yield break;
        bool arrived;
        if (!movement.IsSolverActive)
        {
            var back = movement.BeginStep(transform.position + new Vector3(0f, 0f, -stepBackDistance), walkAnimation, cellWalkTime);
            do
            {
                arrived = movement.StepOn(back);
                yield return null;
            } while (!arrived);
            for (int i = 0; i < bus.stairTransforms.Count; i++)
            {
                var stair = bus.stairTransforms[i];
                if (stair == null) continue;
                if (i == 1 && seatIndex == 0) sound?.PlaySound(SoundType.CharacterClimb);
                var up = movement.BeginStep(stair.position, i == 1 ? climbAnimation : walkAnimation, goToBusTime);
                do
                {
                    arrived = movement.StepOn(up);
                    yield return null;
                } while (!arrived);
            }
        }
        var seat = seatIndex >= 0 && seatIndex < bus.seatTransforms.Count ? bus.seatTransforms[seatIndex] : null;
        var seatPosition = seat != null ? seat.position : bus.transform.position;
        var sit = movement.BeginStep(seatPosition, walkAnimation, cellWalkTime);
        do
        {
            arrived = movement.StepOn(sit);
            yield return null;
        } while (!arrived);
        tile.busRoutine = null;
        OnBusReached();
    }

    /// <summary>Sat down: faces along the bus and tells the level controller.</summary>
    public void OnBusReached()
    {
        movement.PlayBody(activeIdleAnimation);
        tile.LookAtTarget(transform.position + new Vector3(1f, 0f, 0f));
        level?.OnTileReachedBus();
    }
}
