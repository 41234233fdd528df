using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// A passenger: its state, its set-up on the board and its looks. The movement routines live in
/// TileMovement.cs.
/// <para>What a passenger template must provide (editor fields set before Awake): the <see cref="Tile"/>
/// on the root object together with the body's <see cref="Animator"/> (picked up as
/// <see cref="bodyAnimation"/> at creation when the template leaves it unset), <see cref="tileCollider"/>
/// (a <see cref="BoxCollider"/> on the passenger layer 6, ray mask 64), <see cref="rend"/> (the body's
/// <see cref="MeshRenderer"/>), <see cref="shadowMaterial"/>, and <see cref="blocker"/>: the hat object,
/// hidden at start, whose <see cref="Animator"/> (<see cref="hatAnimation"/>) knows "hatDisappear3".</para>
/// </summary>
public partial class Tile : Component
{
    /// <summary>Seconds per cell of a path.</summary>
    public const float cellWalkTime = 0.1f;
    /// <summary>Seconds of the last step into a station slot.</summary>
    public const float goToStationTime = 0.2f;
    /// <summary>Seconds per stair step into a bus.</summary>
    public const float goToBusTime = 0.2f;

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
    public bool triggeredBusFill;
    public int skinId;

    // Animation states and the trigger of the body's controller.
    public const string idlePassiveState = "CharacterIdlePassive";
    public const string idleActiveState = activeIdleAnimation;
    public const string walkState = walkAnimation;
    public const string climbState = climbAnimation;
    public const string clickUnclickableState = "characterClickUnclickable";
    public const string loseState = "CharacterLose";
    public const string loseAngryState = "CharacterLoseAngry";
    public const string activeTrigger = "activeTrigger";
    public const string hatDisappearState = "hatDisappear3";
    public const string outlineProperty = "_OutlineWidth";
    public const float outlineWidth = 0.02f;

    // Per-passenger copy of the bright look, so an outline never leaks to other passengers of the colour.
    private Material? outlinedMaterial;

    // The stage's collaborators: its sounds, the level controller and the station, resolved once at start. The
    // board builder makes its passengers while the scene is still waking, so they are looked up once every object
    // has woken; a passenger starts before the board builder hands the stage to the level controller.
    private SoundManager? sound;
    private GameController? level;
    private StationController? stationOfStage;

    protected internal override void Awake()
    {
        bodyAnimation ??= GetComponent<Animator>()!;
    }

    protected internal override void Start()
    {
        sound = World.TryGet<SoundManager>(out var found) ? found : null;
        level = World.Get<GameController>();
        stationOfStage = World.Get<StationController>();
    }

    // ----- set-up -----

    /// <summary>Colour, looks and skin of a new passenger; the darker look shows at once.</summary>
    public void InitTile(Material baseMat, Material activeMat, TileColor color, int skin)
    {
        baseMaterial = baseMat;
        canGoToStationMaterial = activeMat;
        outlinedMaterial = null;
        skinId = skin;
        tileColor = color;
        SetMaterial(baseMaterial);
    }

    /// <summary>Stands the passenger on a cell (or queue slot) and hides its colour on a hidden cell.</summary>
    public void InitCell(Cell newCell)
    {
        cell = newCell;
        transform.SetParent(newCell.tileContainer, true);
        transform.position = newCell.tileContainer.position;
        SetBlocker(newCell.isHidden);
    }

    // ----- looks -----

    /// <summary>Hat and shadow look on; off plays the hat's disappearance (the colour shows at 10 % of it).</summary>
    public void SetBlocker(bool active)
    {
        if (active)
        {
            blocker?.SetActive(true);
            SetMaterial(shadowMaterial);
        }
        else if (cell != null && cell.isHidden && blocker != null && blocker.activeSelf)
        {
            if (hatAnimation?.controller?.states.ContainsKey(hatDisappearState) == true)
            {
                hatAnimation.Play(hatDisappearState);
            }
            else
            {
                // A hat without its animation must still come off, or the colour would never show.
                OnHatDisappearAnimationThreshold();
                OnHatDisappearAnimationOver();
            }
        }
        isCurrentlyHidden = active;
    }

    public void PlayPassiveIdleAnimation()
    {
        if (!gameObject.activeInHierarchy) return;
        bodyAnimation?.ResetTrigger(activeTrigger);
        bodyAnimation?.Play(idlePassiveState);
        SetMaterial(isCurrentlyHidden ? shadowMaterial : baseMaterial);
    }

    public void PLayActiveIdleAnimation(bool trigger)
    {
        if (trigger) bodyAnimation?.SetTrigger(activeTrigger);
        else bodyAnimation?.Play(activeIdleAnimation);
    }

    /// <summary>The refusal: a "no" shake and a soft sound, so the player knows the tap was read.</summary>
    public void OnInvalidClick()
    {
        bodyAnimation?.Play(clickUnclickableState);
        sound?.PlaySound(SoundType.TapRefused);
    }

    /// <summary>The passenger has become able to leave (depth 0, or just out of a tunnel): bright look, active
    /// idle, hat off, facing the station, one reveal sound. Ignored once it has left its cell.</summary>
    public void OnTileBecomeZeroDepth()
    {
        if (cell == null) return;
        // A hidden passenger's colour shows from 10 % of the hat's disappearance on, not before.
        bool hatShowing = isCurrentlyHidden && blocker != null && blocker.activeSelf;
        if (!hatShowing) ShowBrightLook();
        bodyAnimation?.SetTrigger(activeTrigger);
        SetBlocker(false);
        LookAtTarget(transform.position + new Vector3(0f, 0f, -1f));
        sound?.PlaySound(SoundType.CharacterReveal);
    }

    /// <summary>The level is lost: haters despair, the others despair or rage at random; all show their colour
    /// and sink a little.</summary>
    public void PlayFailAnimation()
    {
        if (tileColor == TileColor.Hater) bodyAnimation?.Play(loseState);
        else bodyAnimation?.Play(GameRandom.Range(0, 2) == 1 ? loseAngryState : loseState);
        ShowBrightLook();
        transform.position += new Vector3(0f, -0.05f, 0f);
    }

    /// <summary>Called by the hat's animation hook from 10 % of its disappearance on.</summary>
    public void OnHatDisappearAnimationThreshold() => ShowBrightLook();

    /// <summary>Called by the hat's animation hook when its disappearance ends.</summary>
    public void OnHatDisappearAnimationOver() => blocker?.SetActive(false);

    public void SetColliderEnabled(bool value)
    {
        if (tileCollider != null) tileCollider.enabled = value;
    }

    /// <summary>The bright look of a passenger that can leave, with the outline of skins 1 and 3 (never on haters).</summary>
    public void ShowBrightLook()
    {
        if (HasOutline)
        {
            outlinedMaterial ??= new Material(canGoToStationMaterial);
            outlinedMaterial.SetFloat(outlineProperty, outlineWidth);
            SetMaterial(outlinedMaterial);
        }
        else
        {
            SetMaterial(canGoToStationMaterial);
        }
    }

    private bool HasOutline => (skinId == 1 || skinId == 3) && tileColor != TileColor.Hater;

    private void SetMaterial(Material? material)
    {
        if (rend == null || material == null) return;
        if (rend.materials.Length == 0) rend.materials = [material];
        else rend.materials[0] = material;
    }
}
