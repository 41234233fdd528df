using Busline.Platform;

/// <summary>
/// The bus station and its waiting line. A new passenger joins directly behind its colour group (or at
/// the end of the queue); once three of the bus colour stand in the station and everybody in front of
/// them has arrived they board, the station closes ranks and the waiting line moves up.
/// Slot 0 is the front: every scan runs from it upward.
/// </summary>
public partial class StationController : Component
{
    public static StationController instance { get => World.Require<StationController>(); set => World.Set(value); }

    public StationSlot[] station = [];
    public StationSlot[] waitingLine = [];
    public Cell[] egoCells = [];
    /// <summary>Passengers in the waiting line in order of arrival; entry k holds waiting-line slot k.</summary>
    public readonly List<Tile> waitingInLine = new();

    /// <summary>Seconds of real time between two boarding passengers setting off.</summary>
    public const float boardingInterval = 0.15f;

    private readonly List<Tile> matchScratch = new();

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    /// <summary>Stores the slots; called by the board builder at start.</summary>
    public void Init(StationSlot[] station, StationSlot[] waitingLine, Cell[] egoCells)
    {
        this.station = station;
        this.waitingLine = waitingLine;
        this.egoCells = egoCells;
        waitingInLine.Clear();
    }

    /// <summary>The level controller of the stage; it links itself at start (<see cref="GameController.AttachStation"/>).</summary>
    public GameController? levelController;

    private GameController? Controller => levelController;

    /// <summary>
    /// False when the station and all 40 waiting-line slots are taken: such a tap has nowhere to go and is
    /// refused before anything moves.
    /// </summary>
    public bool CanTakeTile() => StationRules.HasRoom(IsStationFull(), waitingInLine.Count, waitingLine.Length);

    /// <summary>
    /// Chooses the slot for a passenger that is about to leave its cell. The caller puts the passenger into
    /// the slot and starts its walk. Returns null only when every station and waiting-line slot is taken
    /// (callers check <see cref="CanTakeTile"/> first).
    /// </summary>
    public StationSlot? GetStationSlotForTile(Tile tile)
    {
        if (tile.cell != null && tile.cell.isEgoCell)
        {
            int i = Array.IndexOf(egoCells, tile.cell);
            if (i >= 0)
            {
                // The passengers behind it in the extra cells step up one cell each.
                bool anyFollower = false;
                for (int j = i + 1; j < egoCells.Length && egoCells[j].tile != null; j++)
                {
                    egoCells[j].tile!.ShiftInEGOCell(egoCells[j - 1]);
                    anyFollower = true;
                }
                if (!anyFollower || i == egoCells.Length - 1) egoCells[i].tile = null;
            }
        }

        if (IsStationFull())
        {
            int k = GetFirstEmptyWaitingSlotIndex();
            if (k < 0) return null;
            waitingInLine.Add(tile);
            return waitingLine[k];
        }

        var seats = Seats;
        int seat = StationRules.Seat(ref seats, tile.tileColor);
        return seat < 0 ? null : station[seat];
    }

    /// <summary>The station slots as the station rules read and change them; a passenger that changes slot walks there.</summary>
    private SlotsView Seats => new(station);

    private readonly struct SlotsView(StationSlot[] slots) : IStationMoves
    {
        public int SlotCount => slots.Length;
        public bool IsEmpty(int slot) => slots[slot].tile == null;
        public TileColor ColorAt(int slot) => slots[slot].tile!.tileColor;

        public void Shift(int source, int target)
        {
            var moving = slots[source].tile!;
            slots[target].tile = moving;
            moving.ShiftStation(slots[target], false);
        }

        public void Move(int source, int target)
        {
            var moving = slots[source].tile!;
            slots[source].tile = null;
            slots[target].tile = moving;
            moving.ShiftStation(slots[target], false);
        }
    }

    private int GetFirstEmptyWaitingSlotIndex()
    {
        for (int k = 0; k < waitingLine.Length; k++)
            if (waitingLine[k].tile == null) return k;
        return -1;
    }

    /// <summary>Boarding check and failure report: a passenger's first arrival, and the bus's arrival.</summary>
    public void OnTileReachStation()
    {
        bool match = TryPlaceTilesInBus();
        if (!match && IsStationFull()) Controller?.LevelFail();
    }

    /// <summary>Boarding check for a passenger that arrived again after a shift; a full station was already reported.</summary>
    public void TryBoardAfterShift() => TryPlaceTilesInBus();

    /// <summary>Whether three of the bus colour stand in the station; boards them when all is ready.</summary>
    private bool TryPlaceTilesInBus()
    {
        var gc = Controller;
        var bus = gc?.currentBus;
        if (gc == null || bus == null) return false;
        Span<int> boarding = stackalloc int[Util.busSeatCount];
        int third = StationRules.FindBoarding(Seats, bus.busColor, boarding);
        if (third < 0) return false;
        if (!bus.isInStation) return true;
        // Everybody in front of the third, whatever the colour, must have arrived first.
        for (int k = 0; k <= third; k++)
            if (station[k].tile is { inStation: false }) return true;
        if (gc.rules.TryStartBoarding())
        {
            matchScratch.Clear();
            foreach (int s in boarding) matchScratch.Add(station[s].tile!);
            PlaceTilesInBus(new List<Tile>(matchScratch));
        }
        return true;
    }

    private void PlaceTilesInBus(List<Tile> matchingTiles)
    {
        var gc = Controller!;
        gc.rules.CountBoardingSpace(GetEmptyStationSlotCount());

        var bus = gc.currentBus!;
        int n = matchingTiles.Count;
        for (int i = 0; i < n; i++)
        {
            var tile = matchingTiles[i];
            if (tile.stationSlot != null && tile.stationSlot.tile == tile) tile.stationSlot.tile = null;
            tile.stationSlot = null;
            gc.rules.RemoveFromMoveStack(tile);
            int seat = i;
            if (gc.UNLEASH_THE_SOLVER) tile.GoToBus(bus, seat);
            else Tweens.DelayedCall(i * boardingInterval, () => tile.GoToBus(bus, seat), true, owner: tile);
        }
        gc.rules.UpdateRemainingTiles(matchingTiles[0].tileColor, n);
        gc.RemoveFromDepthPriorityQueue(matchingTiles);

        // Close ranks: everybody behind the gap moves forward over it, in order.
        FillEmptySlotsInStation();

        // Move up the waiting line: the first ones join their colour groups, the rest step forward.
        int m = StationRules.JoiningFromWaitingLine(n, waitingInLine.Count);
        for (int k = 0; k < m; k++)
        {
            var t = waitingInLine[k];
            var slot = GetStationSlotForTile(t);
            if (slot == null) break;
            if (t.stationSlot != null && t.stationSlot.tile == t) t.stationSlot.tile = null;
            slot.tile = t;
            t.ShiftStation(slot, false);
        }
        for (int k = m; k < waitingInLine.Count; k++)
        {
            var t = waitingInLine[k];
            if (waitingLine[k].tile == t) waitingLine[k].tile = null;
            waitingLine[k - m].tile = t;
            t.ShiftStation(waitingLine[k - m], true);
        }
        waitingInLine.RemoveRange(0, m);
    }

    /// <summary>Every passenger moves forward over the empty slots in front of it, keeping their order.</summary>
    public void FillEmptySlotsInStation()
    {
        var seats = Seats;
        StationRules.CloseRanks(ref seats);
    }

    /// <summary>
    /// Takes a passenger out of the waiting line (it was sent back to the board); those behind it step
    /// up one slot so that entry k keeps standing in slot k.
    /// </summary>
    public void RemoveFromWaitingLine(Tile tile)
    {
        int index = waitingInLine.IndexOf(tile);
        if (index < 0) return;
        waitingInLine.RemoveAt(index);
        if (index < waitingLine.Length && waitingLine[index].tile == tile) waitingLine[index].tile = null;
        for (int k = index; k < waitingInLine.Count; k++)
        {
            var t = waitingInLine[k];
            if (k + 1 < waitingLine.Length && waitingLine[k + 1].tile == t) waitingLine[k + 1].tile = null;
            waitingLine[k].tile = t;
            t.ShiftStation(waitingLine[k], true);
        }
    }

    /// <summary>Somebody no bus takes stands in the station.</summary>
    public bool HoldsHater() => StationRules.Holds(Seats, TileColor.Hater);

    /// <summary>Nobody in the station is still walking to a slot.</summary>
    public bool IsSettled()
    {
        foreach (var slot in station)
            if (slot.tile is { inStation: false }) return false;
        return true;
    }

    /// <summary>Every station slot is taken (reserved or occupied).</summary>
    public bool IsStationFull() => StationRules.IsFull(Seats);

    public int GetEmptyStationSlotCount() => StationRules.EmptySlots(Seats);

    /// <summary>Three of the current bus colour stand in the station before its first empty slot.</summary>
    public bool IsMatchImminent()
    {
        var bus = Controller?.currentBus;
        if (bus == null) return false;
        Span<int> boarding = stackalloc int[Util.busSeatCount];
        return StationRules.FindBoarding(Seats, bus.busColor, boarding) >= 0;
    }

    /// <summary>Exactly two passengers in the station have the current bus colour.</summary>
    public bool IsNearLose()
    {
        var bus = Controller?.currentBus;
        if (bus == null) return false;
        int count = 0;
        foreach (var slot in station)
            if (slot.tile != null && slot.tile.tileColor == bus.busColor) count++;
        return count == 2;
    }

    /// <summary>How many of the last three station slots hold the current bus colour.</summary>
    public int GetTileCountMatchingCurrentBusOnEGO()
    {
        var bus = Controller?.currentBus;
        if (bus == null) return 0;
        int count = 0;
        for (int s = Math.Max(0, station.Length - Util.busSeatCount); s < station.Length; s++)
            if (station[s].tile != null && station[s].tile!.tileColor == bus.busColor) count++;
        return count;
    }

    public List<Tile> GetTilesInStation()
    {
        var list = new List<Tile>();
        foreach (var slot in station)
            if (slot.tile != null) list.Add(slot.tile);
        return list;
    }

    /// <summary>Whether a station slot (not a waiting-line slot) holds the passenger.</summary>
    public bool IsTileInStation(Tile tile)
    {
        foreach (var slot in station)
            if (slot.tile == tile) return true;
        return false;
    }
}
