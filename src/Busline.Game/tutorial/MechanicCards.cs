using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

/// <summary>The things a level can bring that a new player has not met: each gets a card the first time.</summary>
public enum Mechanic
{
    Tunnels = 0,
    Pins = 1,
    Hidden = 2,
    Hater = 3,
    FixedBusOrder = 4,
}

/// <summary>What each card says, which mechanics a stage has, and which cards the profile has seen.</summary>
public static class MechanicCards
{
    public static readonly Mechanic[] all = [Mechanic.Tunnels, Mechanic.Pins, Mechanic.Hidden, Mechanic.Hater, Mechanic.FixedBusOrder];
    /// <summary>The stored value once every card has been seen.</summary>
    public const int allSeen = (1 << 5) - 1;

    public static (string title, string body) TextOf(Mechanic m) => m switch
    {
        Mechanic.Tunnels => ("TUNNELS",
            "A tunnel holds a queue of passengers. Each time the cell in front of it is free, the next one steps out. The number on it counts who is still inside."),
        Mechanic.Pins => ("PINS",
            "A pin bars the cells it lies across. It lifts as soon as the passenger holding it has left the board."),
        Mechanic.Hidden => ("HIDDEN PASSENGERS",
            "A passenger under a hat keeps its colour secret. The hat comes off when it has a free way out."),
        Mechanic.Hater => ("THE GRUMP",
            "No bus takes the dark passenger. Send it to the station and it keeps its slot for the rest of the level."),
        _ => ("BUSES IN ORDER",
            "Here the buses come in a fixed order of colours, whatever is on the board. Plan your moves for the buses to come."),
    };

    /// <summary>Whether the stage brings <paramref name="m"/>.</summary>
    public static bool Has(in LevelData level, Mechanic m) => m switch
    {
        Mechanic.Tunnels => level.undergroundCells is { Count: > 0 },
        Mechanic.Pins => level.pinCellData is { Count: > 0 },
        Mechanic.Hidden => level.hiddenCells is { Count: > 0 },
        Mechanic.Hater => level.colorCountData != null && level.colorCountData.Exists(c => c.tileColor == TileColor.Hater && c.colorCount > 0),
        _ => level.predefinedBusColors is { Length: > 0 },
    };

    public static bool IsSeen(Mechanic m) => (PlayerPrefs.GetInt(Util.mechanicCardsShownPrefKey, 0) & (1 << (int)m)) != 0;

    public static void MarkSeen(Mechanic m) =>
        PlayerPrefs.SetInt(Util.mechanicCardsShownPrefKey, PlayerPrefs.GetInt(Util.mechanicCardsShownPrefKey, 0) | (1 << (int)m));

    /// <summary>The first mechanic of the stage whose card the profile has not seen, or null.</summary>
    public static Mechanic? NextUnseen(in LevelData level)
    {
        foreach (var m in all)
            if (Has(level, m) && !IsSeen(m)) return m;
        return null;
    }
}

/// <summary>The card that explains a mechanic; GOT IT remembers it in the profile.</summary>
public sealed class MechanicCardScreen : BaseScreen
{
    public Text? titleText;
    public Text? bodyText;
    public Button? okButton;
    public Mechanic mechanic;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        okButton?.onClick.AddListener(OnOkClicked);
    }

    protected internal override void OnDisable() => okButton?.onClick.RemoveListener(OnOkClicked);

    public override void Prepare(object? param)
    {
        if (param is Mechanic m) mechanic = m;
        var (title, body) = MechanicCards.TextOf(mechanic);
        if (titleText != null) titleText.text = title;
        if (bodyText != null) bodyText.text = body;
    }

    public void OnOkClicked()
    {
        if (!canvasGroup.interactable) return;
        MechanicCards.MarkSeen(mechanic);
        HideScreen();
    }
}

/// <summary>
/// At the start of a stage, shows the card of each mechanic the player meets here for the first time, one after
/// the other, before the first move; never over the tutorial or another popup.
/// </summary>
public sealed class MechanicCardIntro : Component
{
    private readonly Resolved<GridGenerator> stage = new();
    private readonly Resolved<TutorialController> tutorial = new();
    private readonly Resolved<ScreenManager> screens = new();
    private readonly Resolved<EventManager> events = new();
    private readonly Resolved<GameController> level = new();

    protected internal override void Update()
    {
        if (stage.optional is not { loadError: null } board) { enabled = false; return; }
        if (tutorial.optional is { isRunning: true }) { enabled = false; return; }
        if (screens.optional is not { } manager || manager.IsAnyScreenOpen()) return;
        if (new LevelLink(level.optional).running is not { isGameOver: false }) return;
        if (MechanicCards.NextUnseen(board.levelData) is not { } next) { enabled = false; return; }
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(MechanicCardScreen), next);
    }
}
