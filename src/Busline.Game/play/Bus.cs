using Busline.Platform;
using Managers;

/// <summary>
/// One bus: waits out of sight as the next bus, drives in ("NewBusComing"), takes three passengers
/// and drives off ("NewBusGoing"). The colour is decided by <see cref="BusFactory"/>.
/// </summary>
public class Bus : Component
{
    public const string comingStateName = "NewBusComing";
    public const string goingStateName = "NewBusGoing";
    /// <summary>The next bus follows the current one in and stops behind it.</summary>
    public const string nextComingStateName = "NextBusComing";
    /// <summary>Seconds of real time between the start of the departure and the bus object going away.</summary>
    public const float destroyDelay = 2f;

    public TileColor busColor;
    public int slotCount;
    /// <summary>The way up the steps a boarding passenger walks through, in order (editor content).</summary>
    public List<Transform> stairTransforms = new();
    /// <summary>Seat i is taken by the i-th passenger of a boarding (editor content).</summary>
    public List<Transform> seatTransforms = new();
    public MeshRenderer? rend;
    public List<MeshRenderer> seatRenderers = new();
    public bool isInStation;
    /// <summary>The bus waits behind the current one (in view, so a player can plan one bus ahead) and pulls
    /// up from there when it becomes the current bus.</summary>
    public bool isWaitingAsNext;
    public int passengerCount;
    public Animator? animator;
    /// <summary>The level controller this bus serves; the bus factory hands it over.</summary>
    public GameController? levelController;

    // Resolved once when the bus is made.
    private SoundManager? sound;

    protected internal override void Awake()
    {
        sound = World.TryGet<SoundManager>(out var found) ? found : null;
        animator ??= GetComponentInChildren<Animator>(true);
        // The arrival hook lives beside the animator; add it when the content did not.
        if (animator != null && animator.gameObject.GetComponent<BusAnimationStateBehaviour>() == null)
            animator.gameObject.AddComponent<BusAnimationStateBehaviour>().bus = this;
    }

    /// <summary>Runs when the bus is decided as the next one: it drives in behind the current bus and waits there.</summary>
    public void WaitBehind()
    {
        isWaitingAsNext = true;
        gameObject.SetActive(true);
        if (animator != null && animator.controller != null && animator.controller.states.ContainsKey(nextComingStateName))
            animator.Play(nextComingStateName);
    }

    /// <summary>Runs when the bus becomes the current bus: it shows and drives in (or pulls up from behind).</summary>
    public void ComeIntoStation()
    {
        gameObject.SetActive(true);
        if (animator != null && animator.controller != null && animator.controller.states.ContainsKey(comingStateName))
        {
            animator.Play(comingStateName);
            return;
        }
        // Without an arrival clip the bus is simply there; the level must not wait forever for it.
        Log.Warning($"[Bus] {gameObject.name} has no \"{comingStateName}\" state; it arrives at once.");
        OnBusArrivedAtStation();
    }

    /// <summary>Runs when the animator leaves "NewBusComing": the bus stands at the station.</summary>
    public void OnBusArrivedAtStation()
    {
        if (isInStation) return;
        isInStation = true;
        isWaitingAsNext = false;
        var gc = levelController;
        if (gc != null)
        {
            if (gc.tutorialOverride)
            {
                gc.ProcessZeroDepthTiles();
                gc.tutorialOverride = false;
            }
            gc.rules.OnBusArrived();
        }
        // Passengers who arrived while no bus was ready board now, or a full station is reported now.
        gc?.station?.OnTileReachStation();
        sound?.PlaySound(SoundType.BusReady);
    }

    /// <summary>A passenger sat down (forwarded by the level controller).</summary>
    public void OnTileReachedBus()
    {
        passengerCount++;
        if (passengerCount == slotCount) levelController?.OnBusReady();
    }

    /// <summary>The full bus drives off and is removed two seconds later.</summary>
    public void LeaveStation()
    {
        if (animator != null && animator.controller != null && animator.controller.states.ContainsKey(goingStateName))
            animator.Play(goingStateName);
        var go = gameObject;
        Tweens.DelayedCall(destroyDelay, () => GameObject.Destroy(go), true, owner: go);
        sound?.PlaySound(SoundType.BusEngine);
        sound?.PlaySound(SoundType.BusCheer);
    }

    public void InitSize(int slotCount) => this.slotCount = slotCount;

    /// <summary>Colours the body and the seats with the colour's three bus materials (main, top, seat).</summary>
    public void InitColor(TileColor busColor, (Material main, Material top, Material seat) materials, int skinId)
    {
        this.busColor = busColor;
        var (first, second) = GetMaterialIndexesForSkin(skinId);
        if (rend != null)
        {
            var list = rend.materials;
            int needed = Math.Max(first, second) + 1;
            if (list.Length < needed)
            {
                // A body with fewer material slots than its skin expects still gets both colours.
                var grown = new Material[needed];
                for (int i = 0; i < needed; i++) grown[i] = i < list.Length ? list[i] : materials.main;
                list = grown;
            }
            list[first] = materials.main;
            list[second] = materials.top;
            rend.materials = list;
        }
        foreach (var seat in seatRenderers)
        {
            if (seat == null) continue;
            var seatList = new Material[Math.Max(1, seat.materials.Length)];
            for (int i = 0; i < seatList.Length; i++) seatList[i] = materials.seat;
            seat.materials = seatList;
        }
    }

    /// <summary>Which body material slots take the main and the top colour, by bus skin.</summary>
    public static (int first, int second) GetMaterialIndexesForSkin(int skinId) => skinId switch
    {
        1 => (0, 1),
        2 => (1, 3),
        _ => (1, 5),
    };
}
