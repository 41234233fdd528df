using System.Runtime.InteropServices;

/// <summary>
/// The station side of a <see cref="StageModel"/>: the station's slots and the waiting line, the current and next bus,
/// and what follows a passenger's or a bus's arrival: boarding three of the bus colour, closing ranks, the waiting line
/// moving up, the next bus chosen by the bus colour policy, a full station failing the stage.
/// </summary>
internal sealed class StageStation
{
    private const int seats = Util.busSeatCount;

    private readonly StageBoard board;
    private readonly StageRules<ModelPassenger> rules;
    private readonly ModelPassenger[] passengers;
    private readonly StageDepths depths;
    private readonly ModelRandom random;

    public readonly int[] station;
    public readonly List<int> waiting = [];
    public readonly bool[] boarded;

    public TileColor currentColor { get; private set; }
    public TileColor? nextColor { get; private set; }

    private readonly List<int> matchScratch = new(seats);
    private readonly DepthOrderedPassengers policyQueue = new();

    public StageStation(StageBoard board, StageRules<ModelPassenger> rules, ModelPassenger[] passengers, StageDepths depths, ModelRandom random)
    {
        this.board = board;
        this.rules = rules;
        this.passengers = passengers;
        this.depths = depths;
        this.random = random;
        station = new int[board.stationSize];
        boarded = new bool[board.passengerCount];
    }

    public void CopyFrom(StageStation from)
    {
        Array.Copy(from.boarded, boarded, boarded.Length);
        Array.Copy(from.station, station, station.Length);
        waiting.Clear();
        waiting.AddRange(from.waiting);
        currentColor = from.currentColor;
        nextColor = from.nextColor;
    }

    private bool isOver => rules.outcome != StageOutcome.Playing;

    public int emptySlots => StationRules.EmptySlots(Seats);

    /// <summary>The station as the station rules read and change it.</summary>
    private SeatsView Seats => new(station, board.colorOf);

    private readonly struct SeatsView(int[] station, TileColor[] colorOf) : IStationMoves
    {
        public int SlotCount => station.Length;
        public bool IsEmpty(int slot) => station[slot] < 0;
        public TileColor ColorAt(int slot) => colorOf[station[slot]];
        public void Shift(int source, int target) => station[target] = station[source];

        public void Move(int source, int target)
        {
            station[target] = station[source];
            station[source] = -1;
        }
    }

    /// <summary>Whether a tap would be taken: the rules accept taps and the station or the waiting line has room.</summary>
    public bool AcceptsTaps(int waitingLineSize) => rules.acceptsTaps && StationRules.HasRoom(IsFull(), waiting.Count, waitingLineSize);

    /// <summary>An empty station and the first bus: a colour is always recorded, even for an empty board.</summary>
    public void FirstBus()
    {
        Array.Fill(station, -1);
        TryDecideColor(null, out var first);
        currentColor = first;
        rules.RecordBusColor(first);
        DecideNextBus();
        rules.OnBusArrived();
        ReachedStation();
    }

    /// <summary>The live station's slot choice: behind its colour group, else the first empty slot; the waiting
    /// line once the station is full. Returns whether the passenger's place is in the station.</summary>
    public bool TakePlace(int id)
    {
        if (IsFull())
        {
            waiting.Add(id);
            return false;
        }
        Seat(id);
        return true;
    }

    private void Seat(int id)
    {
        var seatsView = Seats;
        int s = StationRules.Seat(ref seatsView, board.colorOf[id]);
        if (s < 0) throw new InvalidOperationException("a seat was looked for in a full station");
        station[s] = id;
    }

    private bool IsFull() => StationRules.IsFull(Seats);

    /// <summary>A passenger arrived in the station, or a bus at it: board three of the bus colour, or fail on a full station.</summary>
    public void ReachedStation()
    {
        while (!isOver)
        {
            if (!TryBoard())
            {
                if (IsFull() && rules.TryDeclareFailure(true, true, StationRules.Holds(Seats, TileColor.Hater))) rules.OnFailScreenShown();
                return;
            }
            // The bus filled: the next one comes, or the stage is won.
            var step = rules.OnBusFull();
            if (step == FullBusStep.None) return;
            if (step == FullBusStep.Win)
            {
                rules.TryWin();
                return;
            }
            NextBus();
            rules.OnBusArrived();
        }
    }

    private bool TryBoard()
    {
        Span<int> boarding = stackalloc int[seats];
        if (StationRules.FindBoarding(Seats, currentColor, boarding) < 0) return false;
        if (!rules.TryStartBoarding()) return false;
        matchScratch.Clear();
        foreach (int s in boarding) matchScratch.Add(station[s]);
        Board();
        return true;
    }

    private void Board()
    {
        rules.CountBoardingSpace(emptySlots);
        foreach (int t in matchScratch)
        {
            int s = Array.IndexOf(station, t);
            station[s] = -1;
            boarded[t] = true;
            rules.RemoveFromMoveStack(passengers[t]);
        }
        rules.UpdateRemainingTiles(board.colorOf[matchScratch[0]], matchScratch.Count);
        foreach (int t in matchScratch) depths.queue.Remove(t);

        var seatsView = Seats;
        StationRules.CloseRanks(ref seatsView);

        // The waiting line moves up: the first ones join their colour groups. They arrive while the bus is still
        // boarding, which decides nothing.
        int m = StationRules.JoiningFromWaitingLine(matchScratch.Count, waiting.Count);
        for (int k = 0; k < m; k++) Seat(waiting[k]);
        waiting.RemoveRange(0, m);
    }

    /// <summary>The prepared bus becomes current and the one after it is decided.</summary>
    private void NextBus()
    {
        currentColor = nextColor ?? TileColor.Red;
        nextColor = null;
        DecideNextBus();
    }

    private void DecideNextBus()
    {
        if (!TryDecideColor(currentColor, out var color))
        {
            rules.OnNoFurtherBus();
            return;
        }
        nextColor = color;
        rules.RecordBusColor(color);
    }

    private bool TryDecideColor(TileColor? current, out TileColor color)
    {
        if (rules.predefinedBusColors.Length > 0) return rules.TryGetSequenceColor(rules.predefinedBusColors, out color);
        depths.Fill(policyQueue);
        var ddr = StationRules.DdrFor(emptySlots, station.Length);
        return BusColorPolicy.TryChooseColor(CollectionsMarshal.AsSpan(rules.remainingTilesCount), current, current == null ? 0 : seats,
            policyQueue.Colors, policyQueue.Depths, ddr, random.Range, out color);
    }
}
