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
    public readonly List<TileColor> generatedBusColors = new();

    private const int ordinaryColorCount = 7;
    private const int matchSize = 3;
    private readonly List<int> validIndexes = new();

    protected internal override void Awake() => busSkinId = PersistenceManager.GetCurrentBusSkinId();

    private static GameController Controller => GameController.instance;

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
            gc.pendingLevelSuccess = true;
            return;
        }
        nextBus = MakeBus(color);
        // The next bus waits out of sight until it becomes the current one.
        nextBus.gameObject.SetActive(false);
        RecordColor(color);
    }

    /// <summary>The colour for the bus after <paramref name="current"/>: the fixed sequence, or the policy.</summary>
    private bool TryDecideColor(Bus? current, TileColor[]? predefinedBusColors, out TileColor color)
    {
        if (predefinedBusColors != null && predefinedBusColors.Length > 0)
        {
            int i = Controller.currentBusIndex - 1;
            if (i >= 0 && i < predefinedBusColors.Length)
            {
                color = predefinedBusColors[i];
                return true;
            }
            color = TileColor.Red;
            return false;
        }
        color = GetColorForBus(Controller.GetDDR(), current, out bool canGetColor);
        return canGetColor;
    }

    private void RecordColor(TileColor color)
    {
        var gc = Controller;
        generatedBusColors.Add(color);
        gc.busColorsNotSent.Remove(color);
        if (gc.busColorsNotSent.Count == 0 && gc.busNumberWhenAllColorsAreSent == -1)
            gc.busNumberWhenAllColorsAreSent = gc.currentBusIndex;
        gc.currentBusIndex++;
    }

    private Bus MakeBus(TileColor color)
    {
        int skin = busSkinId >= 0 && busSkinId < busTemplates.Length ? busSkinId : 0;
        if (busTemplates.Length == 0) throw new InvalidOperationException($"{nameof(BusFactory)} has no {nameof(busTemplates)}.");
        var go = busTemplates[skin].Instantiate(busContainer);
        var bus = go.GetComponent<Bus>() ?? go.GetComponentInChildren<Bus>(true)
            ?? throw new InvalidOperationException($"Bus template \"{busTemplates[skin].name}\" has no {nameof(Bus)}.");
        // The board's colour table serves when the scene did not hand one to the factory.
        var materials = tileHelper ?? GridGenerator.instance?.tileHelper;
        if (materials != null) bus.InitColor(color, materials.GetBusMaterials(color), busSkinId);
        else bus.busColor = color;
        if (logDDR) Log.Info("final bus color: " + color);
        return bus;
    }

    /// <summary>
    /// The policy: the valid colours are those with passengers left, except the current bus's colour when
    /// exactly its load is left. <paramref name="canGetColor"/> is false (colour Red) when none is valid.
    /// </summary>
    public TileColor GetColorForBus(DDR ddr, Bus? currentBus, out bool canGetColor)
    {
        var remaining = Controller.remainingTilesCount;
        validIndexes.Clear();
        for (int c = 0; c < ordinaryColorCount && c < remaining.Count; c++)
        {
            if (remaining[c] <= 0) continue;
            if (currentBus != null && (int)currentBus.busColor == c && remaining[c] == currentBus.slotCount) continue;
            validIndexes.Add(c);
        }
        if (validIndexes.Count == 0)
        {
            canGetColor = false;
            return TileColor.Red;
        }
        canGetColor = true;
        bool found = false;
        TileColor color = TileColor.Red;
        if (ddr == DDR.Deep) found = TryGetBusColorForDeepDDR(validIndexes, currentBus, out color);
        else if (ddr == DDR.Trivial) found = TryGetBusColorForTrivialDDR(validIndexes, currentBus, out color);
        if (found) return color;
        return (TileColor)validIndexes[GameRandom.Range(0, validIndexes.Count)];
    }

    /// <summary>
    /// The colour that reaches three counted passengers first in depth order, passing over as many
    /// passengers of the current bus's colour as it will take.
    /// </summary>
    public bool TryGetBusColorForTrivialDDR(List<int> validIndexes, Bus? currentBus, out TileColor tileColor)
    {
        var gc = Controller;
        var counters = new int[gc.colorCount];
        int skipped = 0;
        foreach (var tile in gc.depthPriorityQueue)
        {
            int c = (int)tile.tileColor;
            if (currentBus != null && tile.tileColor == currentBus.busColor && skipped < currentBus.slotCount)
            {
                skipped++;
                continue;
            }
            if (!validIndexes.Contains(c)) continue;
            if (c < 0 || c >= counters.Length) continue;
            counters[c]++;
            if (counters[c] == matchSize)
            {
                tileColor = (TileColor)c;
                return true;
            }
        }
        tileColor = TileColor.Red;
        return false;
    }

    /// <summary>
    /// Among the colours with at least three passengers, prefer one whose three are not all free yet:
    /// the current bus's colour and colours with three free passengers drop out while more than one is left.
    /// </summary>
    public bool TryGetBusColorForDeepDDR(List<int> validIndexes, Bus? currentBus, out TileColor tileColor)
    {
        var gc = Controller;
        var totals = new int[gc.colorCount];
        var zeroDepth = new int[gc.colorCount];
        var candidates = new List<int>();
        foreach (var tile in gc.depthPriorityQueue)
        {
            int c = (int)tile.tileColor;
            if (!validIndexes.Contains(c) || c < 0 || c >= totals.Length) continue;
            totals[c]++;
            if (tile.depth <= 0) zeroDepth[c]++;
            if (totals[c] == matchSize && !candidates.Contains(c)) candidates.Add(c);
        }
        tileColor = TileColor.Red;
        if (candidates.Count == 0) return false;
        if (candidates.Count == 1)
        {
            tileColor = (TileColor)candidates[0];
            return true;
        }
        if (currentBus != null) candidates.Remove((int)currentBus.busColor);
        int i = 0;
        while (i < candidates.Count && candidates.Count > 1)
        {
            if (zeroDepth[candidates[i]] >= matchSize) candidates.RemoveAt(i);
            else i++;
        }
        tileColor = (TileColor)candidates[GameRandom.Range(0, candidates.Count)];
        return true;
    }
}
