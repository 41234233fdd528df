using System.Runtime.InteropServices;
using Busline.Platform;
using Managers;

/// <summary>
/// Makes the buses of a level and decides their colours: from the level's fixed sequence when it has
/// one, otherwise by the difficulty policy (prefer colours that are not yet easy to collect while the
/// station is mostly empty, the easiest colour to complete once it is half full). Sits on the level
/// controller's object.
/// </summary>
public class BusFactory : Component
{
    /// <summary>One bus template per bus skin, indexed by skin id (editor content).</summary>
    public Template[] busTemplates = [];
    /// <summary>Parent of the bus objects; the scene root when not set.</summary>
    public Transform? busContainer;
    public bool logDDR;
    public int busSkinId;
    public TileHelper? tileHelper;
    /// <summary>The level controller beside it, whose stage rules the factory reads and records into; it hands itself over.</summary>
    public GameController? levelController;
    /// <summary>Every colour decided so far, in order (the stage's bus sequence).</summary>
    public List<TileColor> generatedBusColors => Controller.rules.busSequence;

    private readonly DepthOrderedPassengers queue = new();

    protected internal override void Awake()
    {
        busSkinId = PersistenceManager.GetCurrentBusSkinId();
        // The board's colour table serves when the scene did not hand one to the factory; the board builder is made
        // (and wakes) before the level controller's object.
        tileHelper ??= World.TryGet<GridGenerator>(out var board) ? board.tileHelper : null;
    }

    private GameController Controller =>
        levelController ?? throw new InvalidOperationException($"{nameof(BusFactory)} has no level controller beside it.");

    /// <summary>
    /// At level start makes the first bus; later the prepared next bus becomes current. The current bus
    /// drives in and the colour of the following bus is decided; when there is none, success is pending.
    /// </summary>
    public void CreateNewBus(UDDRSetting uddr, ref Bus? currentBus, ref Bus? nextBus, TileColor[]? predefinedBusColors)
    {
        var gc = Controller;
        if (nextBus == null)
        {
            // An empty board still gives a first colour (Red): the level start always has a bus.
            TryDecideColor(null, predefinedBusColors, out var firstColor);
            var first = MakeBus(firstColor);
            first.InitSize(Util.busSeatCount);
            currentBus = first;
            RecordColor(firstColor);
        }
        else
        {
            currentBus = nextBus;
            nextBus = null;
            currentBus.InitSize(Util.busSeatCount);
        }

        currentBus.ComeIntoStation();

        bool found = TryDecideColor(currentBus, predefinedBusColors, out var color);
        if (gc.UNLEASH_THE_SOLVER && gc.levelSolver != null) gc.levelSolver.pendingNewBus = false;
        if (!found)
        {
            gc.rules.OnNoFurtherBus();
            return;
        }
        nextBus = MakeBus(color);
        nextBus.WaitBehind();
        RecordColor(color);
    }

    /// <summary>The colour for the bus after <paramref name="current"/>: the fixed sequence, or the policy.</summary>
    private bool TryDecideColor(Bus? current, TileColor[]? predefinedBusColors, out TileColor color)
    {
        if (predefinedBusColors != null && predefinedBusColors.Length > 0)
            return Controller.rules.TryGetSequenceColor(predefinedBusColors, out color);
        color = GetColorForBus(Controller.GetDDR(), current, out bool canGetColor);
        return canGetColor;
    }

    private void RecordColor(TileColor color) => Controller.rules.RecordBusColor(color);

    private Bus MakeBus(TileColor color)
    {
        int skin = busSkinId >= 0 && busSkinId < busTemplates.Length ? busSkinId : 0;
        if (busTemplates.Length == 0) throw new InvalidOperationException($"{nameof(BusFactory)} has no {nameof(busTemplates)}.");
        var go = busTemplates[skin].Instantiate(busContainer);
        var bus = go.GetComponent<Bus>() ?? go.GetComponentInChildren<Bus>(true)
            ?? throw new InvalidOperationException($"Bus template \"{busTemplates[skin].name}\" has no {nameof(Bus)}.");
        bus.levelController = Controller;
        var materials = tileHelper;
        if (materials != null) bus.InitColor(color, materials.GetBusMaterials(color), busSkinId);
        else bus.busColor = color;
        if (logDDR) Log.Info("final bus color: " + color);
        return bus;
    }

    /// <summary>
    /// The policy (<see cref="BusColorPolicy"/>) on the level controller's counts and depth queue.
    /// <paramref name="canGetColor"/> is false (colour Red) when no colour is valid.
    /// </summary>
    public TileColor GetColorForBus(DDR ddr, Bus? currentBus, out bool canGetColor)
    {
        var q = Queue();
        canGetColor = BusColorPolicy.TryChooseColor(CollectionsMarshal.AsSpan(Controller.remainingTilesCount), currentBus?.busColor,
            currentBus?.slotCount ?? 0, q.Colors, q.Depths, ddr, GameRandom.Range, out var color);
        return color;
    }

    /// <summary>The trivial rule of <see cref="BusColorPolicy"/> over the level controller's depth queue.</summary>
    public bool TryGetBusColorForTrivialDDR(List<int> validIndexes, Bus? currentBus, out TileColor tileColor)
    {
        return BusColorPolicy.TryTrivialRule(BusColorPolicy.ColorSet(validIndexes), currentBus?.busColor,
            currentBus?.slotCount ?? 0, Queue().Colors, out tileColor);
    }

    /// <summary>The deep rule of <see cref="BusColorPolicy"/> over the level controller's depth queue.</summary>
    public bool TryGetBusColorForDeepDDR(List<int> validIndexes, Bus? currentBus, out TileColor tileColor)
    {
        var q = Queue();
        return BusColorPolicy.TryDeepRule(BusColorPolicy.ColorSet(validIndexes), currentBus?.busColor, q.Colors, q.Depths,
            GameRandom.Range, drawForLoneCandidate: false, out tileColor);
    }

    /// <summary>The level controller's depth queue, for the policy.</summary>
    private DepthOrderedPassengers Queue()
    {
        var tiles = Controller.depthPriorityQueue;
        queue.Reset(tiles.Count);
        foreach (var tile in tiles) queue.Add(tile.tileColor, tile.depth);
        return queue;
    }
}
