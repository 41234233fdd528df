using System.Runtime.InteropServices;
using System.Text;

/// <summary>A passenger of a <see cref="StageModel"/>: its id is its place in the board builder's making order.</summary>
public sealed class ModelPassenger(int id)
{
    public readonly int id = id;
}

/// <summary>
/// One stage of the live game as plain data, played a settled move at a time: a tap, the walk, every boarding,
/// bus and failure that follows, until nothing moves any more. The rules are the live game's own: the stage rule
/// core (<see cref="StageRules{TPassenger}"/>), the bus colour policy (<see cref="BusColorPolicy"/>) drawing from a
/// copy of the engine's random source, and the path search core (<see cref="PathSearchCore"/>) on the graph the
/// live board builds. Pins, the stage's station size, the waiting line, tunnels and their queues, hidden
/// passengers, Haters, fixed passengers and fixed bus sequences all work as they do in the live game. The extra
/// cells stay empty: only a booster fills them, and a model plays no boosters. <see cref="Clone"/> and
/// <see cref="CopyFrom"/> branch the stage's future, random draws included.
/// <para>Depths and ways out depend on the arrangement of the board alone (who stands where, which pins stand), so
/// the board keeps them per arrangement for all its models (see <see cref="ArrangementMemo"/>): a search that meets
/// an arrangement again on another way to it reads them back instead of searching paths.</para>
/// </summary>
public sealed class StageModel
{
    /// <summary>The waiting line's places, as the board builder makes them.</summary>
    public const int waitingLineSize = 40;

    /// <summary>Depth given to a passenger that no path at all leads out from (a broken level).</summary>
    public const int unreachableDepth = 999;

    private const int seats = Util.busSeatCount;
    private const int tileCost = PathCosts.tileCost;

    public readonly StageBoard board;
    private readonly ModelRandom random;
    private readonly ModelPassenger[] passengers;

    /// <summary>Passenger on each node, or −1.</summary>
    private readonly int[] occupant;

    /// <summary>Node of each passenger, or −1 once it left the board (station, waiting line, bus).</summary>
    private readonly int[] at;

    /// <summary>Pin standing on each node, or −1.</summary>
    private readonly int[] pinOn;
    private readonly bool[] pinStanding;

    /// <summary>Per passenger: the tunnel whose exit it stands on and will let out when it leaves, or −1.</summary>
    private readonly int[] tunnelBehind;

    /// <summary>Per passenger: the pin it holds, or −1.</summary>
    private readonly int[] pinHeld;

    private readonly int[] depth;
    private readonly bool[] hidden;
    private readonly bool[] boarded;

    /// <summary>The depth queue: passengers not yet boarding, by depth, ties in a drawn order.</summary>
    private readonly List<int> queue;
    private readonly int[] station;
    private readonly List<int> waiting;

    private readonly StageRules<ModelPassenger> rules;
    private TileColor currentColor;
    private TileColor? nextColor;

    /// <summary>Taps accepted so far.</summary>
    public int moves { get; private set; }

    private StageModel(StageBoard board, ModelRandom random)
    {
        this.board = board;
        this.random = random;
        int n = board.passengerCount;
        passengers = new ModelPassenger[n];
        occupant = new int[board.nodeCount];
        at = new int[n];
        pinOn = (int[])board.pinOfCell.Clone();
        pinStanding = new bool[board.pinHead.Length];
        tunnelBehind = new int[n];
        pinHeld = new int[n];
        depth = new int[n];
        hidden = new bool[n];
        boarded = new bool[n];
        queue = new List<int>(n);
        station = new int[board.stationSize];
        waiting = [];
        rules = new StageRules<ModelPassenger>();
        state = board.NewState();
    }

    /// <summary>
    /// The stage as the live game starts it with the engine seeded with <paramref name="seed"/>: the pool dealt
    /// with the clock-seeded generator, the depths, the first two bus colours, the first bus at the station.
    /// </summary>
    public static StageModel Start(StageBoard board, int seed) => Start(board, new ModelRandom(seed), new ModelRandom(seed));

    /// <summary>As <see cref="Start(StageBoard, int)"/> with the two generators given: the deal's and the rules'.</summary>
    public static StageModel Start(StageBoard board, ModelRandom deal, ModelRandom rulesRandom)
    {
        var m = new StageModel(board, rulesRandom);
        Array.Fill(m.occupant, -1);
        var where = board.Deal(deal);
        for (int id = 0; id < where.Length; id++)
        {
            m.passengers[id] = new ModelPassenger(id);
            m.at[id] = where[id];
            m.tunnelBehind[id] = -1;
            m.pinHeld[id] = -1;
            if (where[id] < 0) continue;
            m.occupant[where[id]] = id;
            int node = where[id];
            if (node < board.boardCells)
            {
                m.hidden[id] = board.hiddenOnStart[node];
                if (board.exitOfTunnel[node] >= 0) m.tunnelBehind[id] = board.exitOfTunnel[node];
                m.pinHeld[id] = board.PinHeldBy(node);
            }
        }
        for (int p = 0; p < m.pinStanding.Length; p++) m.pinStanding[p] = board.pinHead[p] >= 0;
        Array.Fill(m.station, -1);

        m.rules.Begin([.. board.initialCounts], board.fixedBusColors, 2, 0, 0f);
        m.InitQueue();

        // The first bus: a colour is always recorded, even for an empty board.
        m.TryDecideColor(null, out var first);
        m.currentColor = first;
        m.rules.RecordBusColor(first);
        m.DecideNextBus();
        m.BusArrives();
        return m;
    }

    /// <summary>A copy that plays on independently, its random source included.</summary>
    public StageModel Clone()
    {
        var copy = new StageModel(board, random.Clone());
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Becomes a copy of <paramref name="from"/> (a stage of the same board still being played), its random
    /// source included, without allocating: a search keeps one model per depth and copies the position into it.</summary>
    public void CopyFrom(StageModel from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (from.board != board) throw new ArgumentException("a model copies a stage of its own board only", nameof(from));
        if (from.outcome != StageOutcome.Playing) throw new InvalidOperationException("an ended stage is not branched");
        if (from == this) return;
        random.CopyFrom(from.random);
        Array.Copy(from.passengers, passengers, passengers.Length);
        Array.Copy(from.occupant, occupant, occupant.Length);
        Array.Copy(from.at, at, at.Length);
        Array.Copy(from.pinOn, pinOn, pinOn.Length);
        Array.Copy(from.pinStanding, pinStanding, pinStanding.Length);
        Array.Copy(from.tunnelBehind, tunnelBehind, tunnelBehind.Length);
        Array.Copy(from.pinHeld, pinHeld, pinHeld.Length);
        Array.Copy(from.depth, depth, depth.Length);
        Array.Copy(from.hidden, hidden, hidden.Length);
        Array.Copy(from.boarded, boarded, boarded.Length);
        queue.Clear();
        queue.AddRange(from.queue);
        Array.Copy(from.station, station, station.Length);
        waiting.Clear();
        waiting.AddRange(from.waiting);
        currentColor = from.currentColor;
        nextColor = from.nextColor;
        moves = from.moves;
        state = from.state;
        arrangement = from.arrangement;
        arrangementGeneration = from.arrangementGeneration;
        // The rule state a settled stage still needs: counts, the bus sequence and whether the last bus came.
        var counts = rules.remainingTilesCount;
        counts.Clear();
        counts.AddRange(from.rules.remainingTilesCount);
        rules.Begin(counts, from.rules.predefinedBusColors, 2, 0, 0f);
        foreach (var color in from.rules.busSequence) rules.RecordBusColor(color);
        rules.pendingLevelSuccess = from.rules.pendingLevelSuccess;
    }

    /// <summary>The number of the board state this model stands in (see <see cref="StageBoard.NewState"/>).</summary>
    private long state;

    /// <summary>The number of the board's arrangement in the board's memo (see <see cref="ArrangementMemo"/>), −1
    /// until looked up, valid while the memo's generation is the one noted.</summary>
    private int arrangement = -1, arrangementGeneration;

    // ----- what can be seen -----

    public StageOutcome outcome => rules.outcome;
    public bool isOver => rules.outcome != StageOutcome.Playing;
    public int passengerCount => passengers.Length;
    public TileColor ColorOf(int id) => board.colorOf[id];
    public int NodeOf(int id) => at[id];
    public int OccupantOf(int node) => occupant[node];
    public int DepthOf(int id) => depth[id];
    public bool IsHidden(int id) => hidden[id];
    public bool HasBoarded(int id) => boarded[id];
    public bool IsPinStanding(int pin) => pinStanding[pin];
    public TileColor currentBusColor => currentColor;

    /// <summary>The colour of the bus after the current one; a player does not see it.</summary>
    public TileColor? nextBusColor => nextColor;
    public ReadOnlySpan<int> Station => station;
    public IReadOnlyList<int> WaitingLine => waiting;
    public IReadOnlyList<int> DepthQueue => queue;
    public IReadOnlyList<int> RemainingCounts => rules.remainingTilesCount;
    public IReadOnlyList<TileColor> BusSequence => rules.busSequence;
    public long randomDraws => random.draws;

    private bool[] sealScratch = [];
    private readonly Queue<int> sealQueue = new();

    /// <summary>Passengers that standing pins cut off: from their cell (a queued passenger from its tunnel's exit)
    /// no way over the board reaches the station, whoever stands in the way, until a pin goes.</summary>
    public int SealedByPins()
    {
        bool anyPin = false;
        foreach (bool p in pinStanding) anyPin |= p;
        if (!anyPin) return 0;
        if (sealScratch.Length != board.boardCells) sealScratch = new bool[board.boardCells];
        Array.Clear(sealScratch);
        sealQueue.Clear();
        foreach (int t in board.targets)
            if (pinOn[t] < 0)
            {
                sealScratch[t] = true;
                sealQueue.Enqueue(t);
            }
        while (sealQueue.Count > 0)
        {
            int n = sealQueue.Dequeue();
            var c = board.coord[n];
            ReadOnlySpan<GridCoord> sides = [GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left];
            foreach (var side in sides)
            {
                var nc = c + side;
                if (!board.OnBoard(nc)) continue;
                int i = board.Index(nc);
                if (sealScratch[i] || !board.walkable[i] || pinOn[i] >= 0) continue;
                sealScratch[i] = true;
                sealQueue.Enqueue(i);
            }
        }
        int sealedCount = 0;
        for (int id = 0; id < at.Length; id++)
        {
            int node = at[id];
            if (node < 0) continue;
            int cell = node < board.boardCells ? node : board.tunnelExit[board.slotOfTunnel[node]];
            if (cell >= 0 && !sealScratch[cell]) sealedCount++;
        }
        return sealedCount;
    }

    /// <summary>Whether the passenger holds a pin that still stands (leaving takes the pin away).</summary>
    public bool HoldsStandingPin(int id) => pinHeld[id] >= 0 && pinStanding[pinHeld[id]] && at[id] >= 0;

    /// <summary>No colour is left for a further bus: the current one is the last.</summary>
    public bool pendingLastBus => rules.pendingLevelSuccess;

    /// <summary>The colour a player sees: none for a hidden passenger or one still queued in a tunnel.</summary>
    public TileColor? VisibleColor(int id)
    {
        int node = at[id];
        if (node >= board.boardCells) return null;
        if (node >= 0 && hidden[id]) return null;
        return board.colorOf[id];
    }

    /// <summary>Passengers still queued in a tunnel.</summary>
    public int QueuedIn(int tunnel)
    {
        int n = 0;
        foreach (int slot in board.tunnelSlots[tunnel])
            if (occupant[slot] >= 0) n++;
        return n;
    }

    public int emptyStationSlots => StationRules.EmptySlots(Seats);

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

    /// <summary>The passengers a tap would move now, in id order.</summary>
    public void LegalMoves(List<int> into)
    {
        into.Clear();
        if (!AcceptsTaps()) return;
        foreach (int id in queue)
        {
            int node = at[id];
            if (node < 0 || node >= board.boardCells || depth[id] != 0) continue;
            if (CanLeave(id, node)) into.Add(id);
        }
        into.Sort();
    }

    private bool AcceptsTaps() => rules.acceptsTaps && StationRules.HasRoom(IsStationFull(), waiting.Count, waitingLineSize);

    /// <summary>Whether a tap on the passenger would be taken.</summary>
    public bool CanTap(int id)
    {
        if ((uint)id >= (uint)passengers.Length || !AcceptsTaps()) return false;
        int node = at[id];
        return node >= 0 && node < board.boardCells && CanLeave(id, node);
    }

    // ----- a move -----

    /// <summary>Taps the passenger and plays on until nothing moves; false (nothing changed) when the tap would be refused.</summary>
    public bool Tap(int id)
    {
        if (!CanTap(id)) return false;
        int node = at[id];
        // The arrangement after the tap depends on the one before and the passenger alone: noted once, read back.
        var memo = board.memo;
        int before = Arrangement(), generation = memo.generation;
        state = board.NewState();
        arrangement = -1;

        // Its place in the station (or the waiting line) is taken before it leaves.
        int slot = TakeSlot(id, out bool inStation);

        occupant[node] = -1;
        at[id] = -1;
        if (tunnelBehind[id] is var tunnel and >= 0)
        {
            tunnelBehind[id] = -1;
            LetOut(tunnel, node);
        }
        if (pinHeld[id] is var pin and >= 0)
        {
            pinHeld[id] = -1;
            PinHolderLeft(pin);
        }

        if (memo.After(before, id) is var after and >= 0)
        {
            arrangement = after;
            arrangementGeneration = generation;
        }
        else if (Arrangement() is var reached && memo.generation == generation) memo.NoteAfter(before, id, reached);

        UpdateDepths(skipZeroDepth: true);
        rules.RecordMove(passengers[id], false);
        moves++;

        _ = slot;
        if (inStation) ReachedStation();
        return true;
    }

    /// <summary>The live station's slot choice: behind its colour group, else the first empty slot; the waiting
    /// line once the station is full. Returns the slot and whether it is in the station.</summary>
    private int TakeSlot(int id, out bool inStation)
    {
        if (IsStationFull())
        {
            inStation = false;
            waiting.Add(id);
            return waiting.Count - 1;
        }
        inStation = true;
        return Seat(id);
    }

    private int Seat(int id)
    {
        var seats = Seats;
        int s = StationRules.Seat(ref seats, board.colorOf[id]);
        if (s < 0) throw new InvalidOperationException("a seat was looked for in a full station");
        station[s] = id;
        return s;
    }

    private bool IsStationFull() => StationRules.IsFull(Seats);

    /// <summary>The next passenger queued in the tunnel steps out onto its just vacated exit.</summary>
    private void LetOut(int tunnel, int exit)
    {
        var slots = board.tunnelSlots[tunnel];
        int next = CellRules.NextOutOfTunnel(new TunnelView(slots, occupant));
        if (next < 0) return;
        int slot = slots[next];
        int released = occupant[slot];
        occupant[slot] = -1;
        occupant[exit] = released;
        at[released] = exit;
        tunnelBehind[released] = tunnel;
        pinHeld[released] = board.PinHeldBy(exit);
    }

    private readonly struct TunnelView(int[] slots, int[] occupant) : ITunnelSlots
    {
        public int SlotCount => slots.Length;
        public bool IsTaken(int slot) => occupant[slots[slot]] >= 0;
    }

    /// <summary>The pin goes unless somebody (just out of a tunnel) stands on its holder's cell again.</summary>
    private void PinHolderLeft(int pin)
    {
        int holder = board.pinHolder[pin];
        if (!CellRules.PinGoes(pinStanding[pin], holder >= 0 && occupant[holder] >= 0)) return;
        pinStanding[pin] = false;
        for (int n = 0; n < pinOn.Length; n++)
            if (pinOn[n] == pin) pinOn[n] = -1;
    }

    /// <summary>A passenger arrived in the station, or a bus at it: board three of the bus colour, or fail on a full station.</summary>
    private void ReachedStation()
    {
        while (!isOver)
        {
            if (!TryBoard())
            {
                if (IsStationFull() && rules.TryDeclareFailure(true, true, StationHoldsHater())) rules.OnFailScreenShown();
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

    private readonly List<int> matchScratch = new(seats);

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
        rules.CountBoardingSpace(emptyStationSlots);
        foreach (int t in matchScratch)
        {
            int s = Array.IndexOf(station, t);
            station[s] = -1;
            boarded[t] = true;
            rules.RemoveFromMoveStack(passengers[t]);
        }
        rules.UpdateRemainingTiles(board.colorOf[matchScratch[0]], matchScratch.Count);
        foreach (int t in matchScratch) queue.Remove(t);

        var seatsView = Seats;
        StationRules.CloseRanks(ref seatsView);

        // The waiting line moves up: the first ones join their colour groups. They arrive while the bus is still
        // boarding, which decides nothing.
        int m = StationRules.JoiningFromWaitingLine(matchScratch.Count, waiting.Count);
        for (int k = 0; k < m; k++) Seat(waiting[k]);
        waiting.RemoveRange(0, m);
    }

    private bool StationHoldsHater() => StationRules.Holds(Seats, TileColor.Hater);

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

    private void BusArrives()
    {
        rules.OnBusArrived();
        ReachedStation();
    }

    private readonly DepthOrderedPassengers policyQueue = new();

    private bool TryDecideColor(TileColor? current, out TileColor color)
    {
        if (rules.predefinedBusColors.Length > 0) return rules.TryGetSequenceColor(rules.predefinedBusColors, out color);
        policyQueue.Reset(queue.Count);
        foreach (int t in queue) policyQueue.Add(board.colorOf[t], depth[t]);
        var ddr = StationRules.DdrFor(emptyStationSlots, station.Length);
        return BusColorPolicy.TryChooseColor(CollectionsMarshal.AsSpan(rules.remainingTilesCount), current, current == null ? 0 : seats,
            policyQueue.Colors, policyQueue.Depths, ddr, random.Range, out color);
    }

    // ----- depths -----

    private readonly List<int> blockerScratch = [];

    private void InitQueue()
    {
        queue.Clear();
        ExpectSearches(passengers.Length);
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.height; y++)
            {
                int node = x * board.height + y;
                int t = occupant[node];
                if (t < 0) continue;
                depth[t] = DepthFor(t);
                queue.Add(t);
                int tunnel = board.exitOfTunnel[node];
                if (tunnel < 0) continue;
                foreach (int slot in board.tunnelSlots[tunnel])
                {
                    int q = occupant[slot];
                    if (q < 0) continue;
                    depth[q] = DepthFor(q);
                    queue.Add(q);
                }
            }
        Reorder();
    }

    private void UpdateDepths(bool skipZeroDepth)
    {
        int e = Arrangement(), unknown = 0;
        foreach (int t in queue)
            if (at[t] >= 0 && !(depth[t] == 0 && skipZeroDepth) && board.memo.Depth(e, t) == ArrangementMemo.unknownDepth) unknown++;
        ExpectSearches(unknown);
        foreach (int t in queue)
        {
            if (at[t] < 0) continue;
            if (depth[t] == 0 && skipZeroDepth) continue;
            depth[t] = DepthFor(t);
        }
        Reorder();
    }

    private void Reorder()
    {
        int n = queue.Count;
        if (board.drawnKeys.Length < n) board.drawnKeys = new float[n * 2];
        var keys = board.drawnKeys.AsSpan(0, n);
        random.Values(keys);
        board.depthRules.Reorder(queue, depth, keys);
        // The front of the queue at depth 0 shows its colours.
        foreach (int t in queue)
        {
            if (depth[t] != 0) break;
            if (at[t] >= 0) hidden[t] = false;
        }
    }

    /// <summary>The number of the board's arrangement as it stands, looked up (or added) once per arrangement.</summary>
    private int Arrangement()
    {
        var memo = board.memo;
        if (arrangement >= 0 && arrangementGeneration == memo.generation) return arrangement;
        var key = memo.Writer(board.nodeCount + pinStanding.Length);
        for (int n = 0; n < board.nodeCount; n++) key.Passenger(occupant[n]);
        foreach (bool p in pinStanding) key.Byte(p ? 1 : 0);
        arrangement = memo.Arrangement(key.Written);
        arrangementGeneration = memo.generation;
        return arrangement;
    }

    /// <summary>Tells the depth graph, written for the board as it stands, how many searches are to come.</summary>
    private void ExpectSearches(int searches)
    {
        if (searches == 0) return;
        RefreshDepthGraph();
        board.depthGraph.Expect(searches);
    }

    /// <summary>The depth the live search gives the passenger on the board as it stands: it depends on the
    /// arrangement alone, so it is searched once per arrangement.</summary>
    private int DepthFor(int id)
    {
        int e = Arrangement();
        int kept = board.memo.Depth(e, id);
        if (kept != ArrangementMemo.unknownDepth) return kept;
        RefreshDepthGraph();
        int found = ComputeDepth(id, null);
        board.memo.Depth(e, id) = (ushort)found;
        return found;
    }

    /// <summary>Whether a tap finds the passenger on <paramref name="node"/> a way out, searched once per arrangement.</summary>
    private bool CanLeave(int id, int node)
    {
        int e = Arrangement();
        int kept = board.memo.Way(e, id);
        if (kept != 0) return kept > 0;
        bool way = HasPlayPath(node);
        board.memo.Way(e, id) = way ? (sbyte)1 : (sbyte)-1;
        return way;
    }

    /// <summary>The passengers in the way of <paramref name="id"/> (itself last), as the live depth search finds them.</summary>
    public void Blockers(int id, List<int> into)
    {
        RefreshDepthGraph();
        ComputeDepth(id, into);
    }

    private int ComputeDepth(int id, List<int>? into)
    {
        var found = blockerScratch;
        found.Clear();
        int start = at[id];
        bool path;
        if (start < 0) path = false;
        else if (board.isTarget[start]) path = true;
        else
        {
            path = board.depthGraph.Find(start, out var nodes);
            if (path)
                foreach (int n in nodes)
                    if (occupant[n] is var o and >= 0 && o != id) found.Add(o);
        }
        if (start >= 0 && !path) return DepthRules.Unreachable(id, into);
        return DepthRules.Depth(found, id, new QueuesView(this), into);
    }

    private readonly struct QueuesView(StageModel m) : IQueuesBehind<int>
    {
        public void AddQueuedBehind(int blocker, List<int> into)
        {
            int tunnel = m.tunnelBehind[blocker];
            if (tunnel < 0) return;
            foreach (int slot in m.board.tunnelSlots[tunnel])
                if (m.occupant[slot] >= 0) into.Add(m.occupant[slot]);
        }
    }

    /// <summary>The depth-mode prices of the live search for the board as it stands, unless the depth graph was last
    /// written for this very state.</summary>
    private void RefreshDepthGraph()
    {
        var depthGraph = board.depthGraph;
        if (depthGraph.state == state) return;
        var g = depthGraph.graph;
        bool freeSteps = false;
        for (int n = 0; n < board.nodeCount; n++)
        {
            bool occupied = occupant[n] >= 0;
            int pin = pinOn[n];
            g.passable[n] = n >= board.boardCells || board.walkable[n];
            g.pathPrice[n] = (occupied ? tileCost : 0) + (pin >= 0 ? tileCost : 0);
            g.price[n] = EntryCost(n);
            g.targetPrice[n] = occupied ? tileCost : 0;
            g.freeGroup[n] = pin;
            g.freeLink[n] = pin >= 0 && board.pinHead[pin] == n ? board.pinHolder[pin] : -1;
            freeSteps |= pin >= 0 || g.freeLink[n] >= 0;
        }
        g.hasFreeSteps = freeSteps;
        depthGraph.Written();
        depthGraph.state = state;
    }

    private int EntryCost(int n)
    {
        if (occupant[n] >= 0)
            return CellRules.PassengerEntryPrice(n < board.boardCells && board.exitOfTunnel[n] is var t and >= 0 ? QueuedIn(t) : 0);
        int pin = pinOn[n];
        if (pin < 0) return 0;
        int holder = board.pinHolder[pin];
        int tunnel = holder >= 0 ? board.exitOfTunnel[holder] : -1;
        return CellRules.PinEntryPrice(tunnel >= 0, tunnel >= 0 ? QueuedIn(tunnel) : 0);
    }

    /// <summary>The live tap's search: a way over free cells, clear of pins, to a free cell next to the station.</summary>
    private bool HasPlayPath(int start)
    {
        if (board.isTarget[start]) return true;
        if (Surrounded(start)) return false;
        RefreshPlayGraph();
        var g = board.graph;
        // The start is left by its own passenger, so it is passable for its own search.
        bool before = g.passable[start];
        g.passable[start] = (start >= board.boardCells || board.walkable[start]) && pinOn[start] < 0;
        int count = 0;
        foreach (int tg in board.targets)
            if (occupant[tg] < 0) board.targetScratch[count++] = tg;
        bool found = board.core.FindBest(start, board.targetScratch.AsSpan(0, count));
        g.passable[start] = before;
        return found;
    }

    /// <summary>The play-mode graph for the board as it stands (every passenger's cell closed), unless it was last
    /// written for this very state. A free step changes no price here: every price is 0.</summary>
    private void RefreshPlayGraph()
    {
        if (board.playGraphState == state) return;
        var g = board.graph;
        for (int n = 0; n < board.nodeCount; n++)
        {
            bool occupied = occupant[n] >= 0;
            bool walk = n >= board.boardCells || board.walkable[n];
            int pin = pinOn[n];
            g.passable[n] = walk && !occupied && pin < 0;
            g.pathPrice[n] = (occupied ? tileCost : 0) + (pin >= 0 ? tileCost : 0);
            g.price[n] = 0;
            g.targetPrice[n] = 0;
            g.freeGroup[n] = pin;
            g.freeLink[n] = pin >= 0 && board.pinHead[pin] == n ? board.pinHolder[pin] : -1;
        }
        g.hasFreeSteps = false;
        board.playGraphState = state;
    }

    private bool Surrounded(int node)
    {
        var c = board.coord[node];
        ReadOnlySpan<GridCoord> sides = [GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left];
        foreach (var side in sides)
        {
            var n = c + side;
            if (!board.OnBoard(n)) continue;
            int i = board.Index(n);
            if (occupant[i] < 0 && board.walkable[i]) return false;
        }
        return true;
    }

    /// <summary>The stage as text, for comparing with the live board: cells, tunnels, station, waiting line, buses,
    /// counts, the depth queue and the outcome.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        for (int y = board.height - 1; y >= 0; y--)
        {
            for (int x = 0; x < board.width; x++)
            {
                int t = occupant[x * board.height + y];
                sb.Append(t < 0 ? "  ." : $"{t,3}");
            }
            sb.Append('\n');
        }
        for (int k = 0; k < board.tunnelSlots.Length; k++)
        {
            sb.Append("tunnel ").Append(board.coord[board.tunnelCell[k]]).Append(':');
            foreach (int slot in board.tunnelSlots[k]) sb.Append(' ').Append(occupant[slot]);
            sb.Append('\n');
        }
        sb.Append("station:");
        foreach (int s in station) sb.Append(' ').Append(s);
        sb.Append("\nwaiting:");
        foreach (int s in waiting) sb.Append(' ').Append(s);
        sb.Append("\nbus: ").Append(currentColor).Append(", next: ").Append(nextColor?.ToString() ?? "none")
            .Append(", sequence: ").Append(string.Join(" ", rules.busSequence));
        sb.Append("\ncounts: ").Append(string.Join(" ", rules.remainingTilesCount));
        sb.Append("\nqueue:");
        foreach (int t in queue) sb.Append(' ').Append(t).Append('d').Append(depth[t]).Append(hidden[t] ? "h" : "");
        sb.Append("\npins:");
        for (int p = 0; p < pinStanding.Length; p++) sb.Append(pinStanding[p] ? " up" : " gone");
        sb.Append("\noutcome: ").Append(outcome);
        return sb.ToString();
    }
}
