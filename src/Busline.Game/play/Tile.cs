using System.Collections;
using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// A passenger: its state and its set-up on the board. How it looks is <see cref="look"/>'s, how it walks on the
/// board <see cref="movement"/>'s, its way into the station and the bus <see cref="boarding"/>'s; their
/// operations stay reachable here under their own names.
/// <para>What a passenger template must provide (editor fields set before Awake): the <see cref="Tile"/>
/// on the root object together with the body's <see cref="Animator"/> (picked up as
/// <see cref="bodyAnimation"/> at creation when the template leaves it unset), <see cref="tileCollider"/>
/// (a <see cref="BoxCollider"/> on the passenger layer 6, ray mask 64), <see cref="rend"/> (the body's
/// <see cref="MeshRenderer"/>), <see cref="shadowMaterial"/>, and <see cref="blocker"/>: the hat object,
/// hidden at start, whose <see cref="Animator"/> (<see cref="hatAnimation"/>) knows "hatDisappear3".</para>
/// </summary>
public class Tile : Component
{
    /// <summary>The layer of passengers' tap colliders.</summary>
    public const int tileLayer = 6;
    /// <summary>Ray mask that hits only passengers.</summary>
    public const int tileLayerMask = 1 << tileLayer;

    public TileColor tileColor;
    public Cell? cell;
    public Cell? cellCache;
    public Cell? logicalCellCache;
    public BoxCollider tileCollider = null!;
    public bool inStation;
    public int depth;
    public List<Tile> blockingTiles = new();
    public Material shadowMaterial = null!;
    public Material baseMaterial = null!;
    public Material canGoToStationMaterial = null!;
    public MeshRenderer rend = null!;
    public GameObject blocker = null!;
    public bool isUnderground;
    public bool isCurrentlyHidden;
    public Animator hatAnimation = null!;
    public StationSlot? stationSlot;
    public Cell? blockedUnderground;
    public Cell? blockedPin;
    public Animator bodyAnimation = null!;
    public Routine? followPathRoutine;
    public Routine? walkRoutine;
    /// <summary>The walk from the station into the bus, while it runs.</summary>
    internal Routine? busRoutine;
    public bool triggeredBusFill;
    public int skinId;

    /// <summary>Materials, hat, animations and the sounds that go with them.</summary>
    public readonly TileLook look;
    /// <summary>Walks on the board's side: steps, paths, extra cells, undo, shuffle, tunnel exits.</summary>
    public readonly TileMovement movement;
    /// <summary>The way out: into the station, along it and up into the bus.</summary>
    public readonly TileBoarding boarding;

    public Tile()
    {
        look = new TileLook(this);
        movement = new TileMovement(this);
        boarding = new TileBoarding(this, movement);
    }

    protected internal override void Awake()
    {
        bodyAnimation ??= GetComponent<Animator>()!;
    }

    // The stage's collaborators: its sounds, the level controller and the station, resolved once at start. The
    // board builder makes its passengers while the scene is still waking, so they are looked up once every object
    // has woken; a passenger starts before the board builder hands the stage to the level controller.
    protected internal override void Start()
    {
        var sound = World.TryGet<SoundManager>(out var found) ? found : null;
        look.Attach(sound);
        var level = World.Get<GameController>();
        var station = World.Get<StationController>();
        movement.Attach(level, station);
        boarding.Attach(level, station, sound);
    }

    // ----- set-up -----

    /// <summary>Colour, looks and skin of a new passenger; the darker look shows at once.</summary>
    public void InitTile(Material baseMat, Material activeMat, TileColor color, int skin)
    {
        baseMaterial = baseMat;
        canGoToStationMaterial = activeMat;
        skinId = skin;
        tileColor = color;
        look.Reset();
    }

    /// <summary>Stands the passenger on a cell (or queue slot) and hides its colour on a hidden cell.</summary>
    public void InitCell(Cell newCell)
    {
        cell = newCell;
        transform.SetParent(newCell.tileContainer, true);
        transform.position = newCell.tileContainer.position;
        SetBlocker(newCell.isHidden);
    }

    public void SetColliderEnabled(bool value)
    {
        if (tileCollider != null) tileCollider.enabled = value;
    }

    /// <summary>Turns to look at the point, keeping only the turn about the vertical axis and about z.</summary>
    public void LookAtTarget(Vector3 target)
    {
        if (Vector3.DistanceSquared(target, transform.position) < 1e-10f) return;
        transform.LookAt(target);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0f, e.Y, e.Z);
    }

    /// <summary>Faces the station side: the point one unit towards −Z.</summary>
    internal void FaceStation() => LookAtTarget(transform.position + new Vector3(0f, 0f, -1f));

    // ----- looks -----

    public const string idlePassiveState = TileLook.idlePassiveState;
    public const string idleActiveState = TileLook.activeIdleAnimation;
    public const string walkState = TileLook.walkAnimation;
    public const string climbState = TileLook.climbAnimation;
    public const string walkAnimation = TileLook.walkAnimation;
    public const string climbAnimation = TileLook.climbAnimation;
    public const string activeIdleAnimation = TileLook.activeIdleAnimation;
    public const string clickUnclickableState = TileLook.clickUnclickableState;
    public const string loseState = TileLook.loseState;
    public const string loseAngryState = TileLook.loseAngryState;
    public const string activeTrigger = TileLook.activeTrigger;
    public const string hatDisappearState = TileLook.hatDisappearState;
    public const string outlineProperty = TileLook.outlineProperty;
    public const float outlineWidth = TileLook.outlineWidth;

    /// <summary>Hat and shadow look on; off plays the hat's disappearance (the colour shows at 10 % of it).</summary>
    public void SetBlocker(bool active) => look.SetBlocker(active);
    public void PlayPassiveIdleAnimation() => look.PlayPassiveIdleAnimation();
    public void PLayActiveIdleAnimation(bool trigger) => look.PLayActiveIdleAnimation(trigger);
    /// <summary>The refusal: a "no" shake and a soft sound, so the player knows the tap was read.</summary>
    public void OnInvalidClick() => look.OnInvalidClick();
    /// <summary>The passenger has become able to leave: bright look, active idle, hat off, facing the station.</summary>
    public void OnTileBecomeZeroDepth() => look.OnTileBecomeZeroDepth();
    /// <summary>The level is lost: the passenger despairs or rages, shows its colour and sinks a little.</summary>
    public void PlayFailAnimation() => look.PlayFailAnimation();
    /// <summary>Called by the hat's animation hook from 10 % of its disappearance on.</summary>
    public void OnHatDisappearAnimationThreshold() => look.OnHatDisappearAnimationThreshold();
    /// <summary>Called by the hat's animation hook when its disappearance ends.</summary>
    public void OnHatDisappearAnimationOver() => look.OnHatDisappearAnimationOver();
    /// <summary>The bright look of a passenger that can leave, with the outline of skins 1 and 3 (never on haters).</summary>
    public void ShowBrightLook() => look.ShowBrightLook();

    // ----- movement -----

    public const float cellWalkTime = TileMovement.cellWalkTime;
    public const float goToStationTime = TileBoarding.goToStationTime;
    public const float goToBusTime = TileBoarding.goToBusTime;
    public const float undoCellWalkTime = TileMovement.undoCellWalkTime;
    public const float shuffleTime = TileMovement.shuffleTime;
    public const float spawnWalkTime = TileMovement.spawnWalkTime;

    /// <summary>The path a tap found, walked cell by cell.</summary>
    internal List<Cell> pathToStation => boarding.pathToStation;

    public IEnumerator Walk(Vector3 target, string animation, float walkTime, Action? onComplete) => movement.Walk(target, animation, walkTime, onComplete);
    public IEnumerator FollowPath(List<Cell> path, Action? onComplete, float walkTime) => movement.FollowPath(path, onComplete, walkTime);
    /// <summary>From a board cell or an extra cell to the reserved slot; called after a successful tap.</summary>
    public void GoToStation(List<Cell> path, StationSlot slot) => boarding.GoToStation(path, slot);
    /// <summary>Arrived at a station or waiting-line slot.</summary>
    public void OnStationReached() => boarding.OnStationReached();
    /// <summary>To another station or waiting-line slot; 0.1 s per slot distance, rounded up.</summary>
    public void ShiftStation(StationSlot newSlot, bool isInWaitingLine) => boarding.ShiftStation(newSlot, isInWaitingLine);
    /// <summary>From the station into seat <paramref name="seatIndex"/> of the bus.</summary>
    public void GoToBus(Bus bus, int seatIndex) => boarding.GoToBus(bus, seatIndex);
    public IEnumerator GoToBusSequence(int seatIndex) => boarding.GoToBusSequence(seatIndex);
    /// <summary>Sat down: faces along the bus and tells the level controller.</summary>
    public void OnBusReached() => boarding.OnBusReached();
    /// <summary>One extra cell forward.</summary>
    public void ShiftInEGOCell(Cell egoCell) => movement.ShiftInEGOCell(egoCell);
    /// <summary>Leaves the station (or the waiting line) for an extra cell at once, ready to be tapped again.</summary>
    public void StandOnEgoCell(Cell egoCell) => movement.StandOnEgoCell(egoCell);
    /// <summary>Stands on its cell or slot again after the fail animation sank it; a passenger on the move is left alone.</summary>
    public void StandUpAfterFailure() => movement.StandUpAfterFailure();
    /// <summary>Back to the cell it came from (its queue slot when <paramref name="goToLogical"/>), walking the path when given.</summary>
    public void UndoTile(bool goToLogical, List<Cell>? path) => movement.UndoTile(goToLogical, path);
    /// <summary>To another board cell, over 0.7 s with the InBack ease.</summary>
    public void ShuffleTile(Cell shuffledCell) => movement.ShuffleTile(shuffledCell);
    /// <summary>Out of a tunnel queue onto its exit cell; lights up once there.</summary>
    public void Spawn(Cell exitCell) => movement.Spawn(exitCell);
}
