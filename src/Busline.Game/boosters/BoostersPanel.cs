using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using Managers;

/// <summary>The interface parts of one booster button, set in the scene.</summary>
public sealed class BoosterControls
{
    public Button button = null!;
    public GameObject levelLock = null!;
    /// <summary>Says from which level the booster opens (may be absent).</summary>
    public Text? levelLockText;
    public GameObject activeMarker = null!;
    public GameObject countBadge = null!;
    public Text countText = null!;
    public GameObject priceTag = null!;
    public Text priceText = null!;
    /// <summary>Greys the button out while the booster cannot be paid (may be absent).</summary>
    public GameObject? unaffordable;
}

/// <summary>
/// The in-level bar of three boosters: Undo, Three Tiles Back and Shuffle. Each is paid with one booster of
/// its kind, or else with its price in coins; each is locked below its unlock level. Presses at a wrong
/// moment (a booster running, a popup open, the level over) do nothing and take nothing.
/// </summary>
public sealed class BoostersPanel : Component
{
    /// <summary>Seconds between shuffled passengers setting off.</summary>
    public const float shuffleStepDelay = 0.02f;
    /// <summary>Real seconds after a booster during which further presses are ignored, so a double click pays once.</summary>
    public const float pressCooldown = 0.35f;
    public const string undoBoosterUsedEvent = "undo_booster_used";
    public const string threeTilesBackBoosterUsedEvent = "three_tiles_back_booster_used";
    public const string shuffleBoosterUsedEvent = "shuffle_booster_used";
    /// <summary>Said when a booster is pressed that can be paid neither with one of its kind nor with coins.</summary>
    public const string notEnoughCoinsText = "NOT ENOUGH COINS";
    /// <summary>Real seconds a notice stays up.</summary>
    public const float noticeSeconds = 1.6f;

    /// <summary>One entry per kind (content); copied into the per-kind records when the panel starts.</summary>
    public List<BoosterItem> boosters = new();
    public BoosterItem undoBooster = new(BoosterType.Undo, 0, 0);
    public BoosterItem threeTilesBackBooster = new(BoosterType.TilesBack, 0, 0);
    public BoosterItem shuffleBooster = new(BoosterType.Shuffle, 0, 0);

    public BoosterControls? undoControls;
    public BoosterControls? threeTilesBackControls;
    public BoosterControls? shuffleControls;
    /// <summary>Announces a booster the first time it is unlocked (may be absent).</summary>
    public BoosterUnlockBanner? unlockBanner;
    /// <summary>Says for a moment why a press did nothing (may be absent).</summary>
    public Text? notice;

    // Cached counts, refreshed by UpdateAmounts.
    public int coinCount;
    public int undoBoosterCount;
    public int threeTilesBackBoosterCount;
    public int shuffleBoosterCount;

    private float pressesBlockedUntil = float.NegativeInfinity;
    private float noticeUntil = float.NegativeInfinity;
    private readonly List<Tile> shuffleTiles = new();
    private readonly List<Cell> shuffleCells = new();
    private Action<int>? onCount;

    // The stage the boosters act on, resolved once at start: its level controller, station, path search and
    // the screen manager whose popups hold the boosters back.
    private GameController? level;
    private StationController? station;
    private Pathfinder? finder;
    private ScreenManager? screens;

    protected internal override void Awake() => onCount = _ => UpdateAmounts();

    protected internal override void OnEnable()
    {
        undoControls?.button.onClick.AddListener(OnUndoClicked);
        threeTilesBackControls?.button.onClick.AddListener(OnThreeTilesBackClicked);
        shuffleControls?.button.onClick.AddListener(OnShuffleClicked);
        // The counts follow the inventory, so a continue bought meanwhile is seen on the price tags at once.
        foreach (var type in InventoryHelper.inventoryItemTypes) InventoryHelper.RegisterTracker(type, onCount!);
    }

    protected internal override void OnDisable()
    {
        undoControls?.button.onClick.RemoveListener(OnUndoClicked);
        threeTilesBackControls?.button.onClick.RemoveListener(OnThreeTilesBackClicked);
        shuffleControls?.button.onClick.RemoveListener(OnShuffleClicked);
        foreach (var type in InventoryHelper.inventoryItemTypes) InventoryHelper.RemoveTracker(type, onCount!);
    }

    protected internal override void Start()
    {
        level = World.Get<GameController>();
        station = World.Get<StationController>();
        finder = World.Get<Pathfinder>();
        screens = World.TryGet<ScreenManager>(out var s) ? s : null;
        foreach (var item in boosters)
        {
            switch (item.boosterType)
            {
                case BoosterType.Undo: undoBooster = item; break;
                case BoosterType.TilesBack: threeTilesBackBooster = item; break;
                case BoosterType.Shuffle: shuffleBooster = item; break;
            }
        }
        notice?.gameObject.SetActive(false);
        UpdateAmounts();
        unlockBanner?.AnnounceNewlyUnlocked(new[] { undoBooster, threeTilesBackBooster, shuffleBooster }, CurrentLevel);
    }

    protected internal override void Update()
    {
        if (notice != null && notice.gameObject.activeSelf && Time.realtimeSinceStartup >= noticeUntil) notice.gameObject.SetActive(false);
    }

    /// <summary>The notice on show, or null.</summary>
    public string? shownNotice => notice is { } n && n.gameObject.activeSelf ? n.text : null;

    private void Say(string text)
    {
        if (notice == null) return;
        notice.text = text;
        notice.gameObject.SetActive(true);
        noticeUntil = Time.realtimeSinceStartup + noticeSeconds;
    }

    /// <summary>A press of a booster that cannot be paid: says so, and the press goes no further.</summary>
    private bool RefusedUnpaid(BoosterItem item)
    {
        if (CanPay(item)) return false;
        Say(notEnoughCoinsText);
        return true;
    }

    private static int CurrentLevel => Math.Max(1, PersistenceManager.GetCurrentLevelIndex());

    /// <summary>Refreshes the cached counts, the texts and the lock, badge and price of every button.</summary>
    public void UpdateAmounts()
    {
        coinCount = InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins);
        undoBoosterCount = InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster);
        threeTilesBackBoosterCount = InventoryHelper.GetInventoryItemCount(InventoryItemType.TilesBackBooster);
        shuffleBoosterCount = InventoryHelper.GetInventoryItemCount(InventoryItemType.ShuffleBooster);
        int level = CurrentLevel;
        Prepare(undoControls, undoBooster, undoBoosterCount, coinCount, level);
        Prepare(threeTilesBackControls, threeTilesBackBooster, threeTilesBackBoosterCount, coinCount, level);
        Prepare(shuffleControls, shuffleBooster, shuffleBoosterCount, coinCount, level);
    }

    private static void Prepare(BoosterControls? c, BoosterItem item, int owned, int coins, int level)
    {
        if (c == null) return;
        c.button.gameObject.SetActive(true);
        c.countText.text = owned.ToString(CultureInfo.InvariantCulture);
        c.priceText.text = item.price.ToString(CultureInfo.InvariantCulture);
        bool unlocked = level >= item.unlockLevel;
        c.button.interactable = unlocked;
        c.levelLock.SetActive(!unlocked);
        // Still pressable when it cannot be paid, so that a press can say why nothing happens.
        bool affordable = owned > 0 || coins >= item.price;
        c.activeMarker.SetActive(unlocked && affordable);
        c.unaffordable?.SetActive(unlocked && !affordable);
        if (c.levelLockText != null) c.levelLockText.text = "LV " + item.unlockLevel.ToString(CultureInfo.InvariantCulture);
        c.countBadge.SetActive(unlocked && owned > 0);
        c.priceTag.SetActive(unlocked && owned <= 0);
    }

    public bool IsUnlocked(BoosterItem item) => CurrentLevel >= item.unlockLevel;

    private int OwnedCount(BoosterType type) => type switch
    {
        BoosterType.Undo => undoBoosterCount,
        BoosterType.Shuffle => shuffleBoosterCount,
        _ => threeTilesBackBoosterCount,
    };

    /// <summary>Whether the booster could be paid now: one of its kind, or else its price in coins.</summary>
    public bool CanPay(BoosterItem item) => OwnedCount(item.boosterType) > 0 || coinCount >= item.price;

    /// <summary>Takes one booster of the kind, else the price in coins; false (nothing taken) when neither is there.</summary>
    public bool TryPay(BoosterItem item)
    {
        bool paid = OwnedCount(item.boosterType) > 0
            ? InventoryHelper.TryDecreaseInventoryItem(item.inventoryType, 1)
            : coinCount >= item.price && InventoryHelper.TryDecreaseInventoryItem(InventoryItemType.Coins, item.price);
        UpdateAmounts();
        return paid;
    }

    /// <summary>
    /// Whether a booster may start now: unlocked, a level running and not over, input on, no booster running,
    /// no popup open, and not straight after another booster.
    /// </summary>
    public bool CanStart(BoosterItem item)
    {
        var gc = level;
        if (gc == null || gc.isGameOver || !gc.isInputEnabled || gc.pendingBooster) return false;
        if (screens != null && screens.IsAnyScreenOpen()) return false;
        if (Time.realtimeSinceStartup < pressesBlockedUntil) return false;
        return IsUnlocked(item);
    }

    private void BlockPressesBriefly() => pressesBlockedUntil = Time.realtimeSinceStartup + pressCooldown;

    /// <summary>Sends the last tapped passenger back to its cell.</summary>
    public void OnUndoClicked()
    {
        if (!CanStart(undoBooster) || RefusedUnpaid(undoBooster)) return;
        var gc = level!;
        if (gc.clickedTilesStack.Count == 0) return;
        var tile = gc.clickedTilesStack[0];
        var from = tile.cellCache;
        // The way back is checked before anything is paid: a passenger walled in since (a shuffle closed the
        // way) cannot walk back, nor can one whose cell another passenger has taken since (a tunnel's next
        // passenger came out onto it, or a shuffle put one there); the booster is then not used at all.
        var path = from != null ? finder?.FindPath(from, false) : null;
        if (from == null || path == null || (from.tile != null && from.tile != tile))
        {
            tile.OnInvalidClick();
            return;
        }
        if (!TryPay(undoBooster)) return;
        BlockPressesBriefly();
        AnalyticsHelper.SendBoosterEvent(undoBoosterUsedEvent, level);

        path.Reverse();
        if (path.Count == 0 || path[^1] != from) path.Add(from);
        // Set before the walk starts: a walk of no length (or the solver's instant walk) ends inside UndoTile.
        gc.rules.StartBooster(holdsTaps: true);
        gc.rules.RemoveFromMoveStack(tile);
        tile.UndoTile(false, path);
    }

    /// <summary>Up to three station passengers not of the bus colour move to the extra cells; paid only when one moved.</summary>
    public void OnThreeTilesBackClicked()
    {
        if (!CanStart(threeTilesBackBooster) || RefusedUnpaid(threeTilesBackBooster)) return;
        var gc = level!;
        if (station == null) return;
        bool moved = station.ApplyEGO_3Tiles();
        if (moved)
        {
            TryPay(threeTilesBackBooster);
            gc.rules.StartBooster(holdsTaps: false);
            BlockPressesBriefly();
        }
        UpdateAmounts();
        AnalyticsHelper.SendBoosterEvent(threeTilesBackBoosterUsedEvent, level);
        gc.UpdateDepthPriorityQueue(false);
    }

    /// <summary>The visible passengers on the board swap places; taps come back when the last has landed.</summary>
    public void OnShuffleClicked()
    {
        if (!CanStart(shuffleBooster) || RefusedUnpaid(shuffleBooster)) return;
        var gc = level!;
        CollectShuffleTiles(gc.depthPriorityQueue);
        // One passenger or none has nowhere else to go: nothing to buy.
        if (shuffleTiles.Count < 2) return;
        if (!TryPay(shuffleBooster)) return;
        BlockPressesBriefly();
        AnalyticsHelper.SendBoosterEvent(shuffleBoosterUsedEvent, level);

        shuffleCells.Clear();
        foreach (var t in shuffleTiles) shuffleCells.Add(t.cell!);
        Util.Shuffle(shuffleCells);

        gc.rules.StartBooster(holdsTaps: true);
        shuffleInFlight = true;
        int n = shuffleTiles.Count;
        for (int i = 0; i < n; i++)
        {
            var tile = shuffleTiles[i];
            var cell = shuffleCells[i];
            Tweens.DelayedCall(i * shuffleStepDelay, () => tile.ShuffleTile(cell), true);
        }
        Tweens.DelayedCall((n + 1) * shuffleStepDelay + Tile.shuffleTime, () =>
        {
            shuffleInFlight = false;
            // The panel's own level: leaving it for another scene kills this call with every other tween.
            var controller = level;
            if (controller == null) return;
            controller.UpdateDepthPriorityQueue(false);
            controller.rules.EndBooster();
        }, true);
    }

    /// <summary>Passengers of the depth queue on a board square: not in an extra cell, not underground, colour shown.</summary>
    public void CollectShuffleTiles(List<Tile> queue)
    {
        shuffleTiles.Clear();
        foreach (var t in queue)
        {
            var c = t.cell;
            if (c == null || c.isEgoCell || c.isLogicalCell || t.isUnderground || t.isCurrentlyHidden) continue;
            shuffleTiles.Add(t);
        }
    }

    /// <summary>From the press of Shuffle until the last passenger has landed. Meanwhile a passenger that has set off
    /// already holds its new cell while its old one still names it, and one that has not set off may find its cell
    /// taken by one that landed first; each shuffled passenger's own cell is where it is.</summary>
    public bool shuffleInFlight { get; private set; }

    /// <summary>The passengers the last shuffle moved (or would move), in queue order.</summary>
    public IReadOnlyList<Tile> shuffledTiles => shuffleTiles;
}
