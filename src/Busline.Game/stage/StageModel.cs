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
/// <para>The model is the taps and what can be seen; its parts keep the rest: who stands where
/// (<see cref="StageOccupancy"/>), the numbers of its position (<see cref="PositionKey"/>), the depth queue
/// (<see cref="StageDepths"/>, searching through <see cref="StagePaths"/>), and the station and buses
/// (<see cref="StageStation"/>).</para>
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

    public readonly StageBoard board;
    private readonly ModelRandom random;
    private readonly ModelPassenger[] passengers;
    private readonly StageRules<ModelPassenger> rules;
    private readonly StageOccupancy places;
    private readonly PositionKey key;
    private readonly StageDepths depths;
    private readonly StageStation station;

    /// <summary>Taps accepted so far.</summary>
    public int moves { get; private set; }

    private StageModel(StageBoard board, ModelRandom random)
    {
        this.board = board;
        this.random = random;
        passengers = new ModelPassenger[board.passengerCount];
        rules = new StageRules<ModelPassenger>();
        places = new StageOccupancy(board);
        key = new PositionKey(board, places);
        depths = new StageDepths(board, places, key, random);
        station = new StageStation(board, rules, passengers, depths, random);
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
        var where = board.Deal(deal);
        for (int id = 0; id < where.Length; id++) m.passengers[id] = new ModelPassenger(id);
        m.places.Place(where);
        m.rules.Begin([.. board.initialCounts], board.fixedBusColors, 2, 0, 0f);
        m.depths.Start();
        m.station.FirstBus();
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
        places.CopyFrom(from.places);
        depths.CopyFrom(from.depths);
        station.CopyFrom(from.station);
        moves = from.moves;
        key.CopyFrom(from.key);
        // The rule state a settled stage still needs: counts, the bus sequence and whether the last bus came.
        var counts = rules.remainingTilesCount;
        counts.Clear();
        counts.AddRange(from.rules.remainingTilesCount);
        rules.Begin(counts, from.rules.predefinedBusColors, 2, 0, 0f);
        foreach (var color in from.rules.busSequence) rules.RecordBusColor(color);
        rules.pendingLevelSuccess = from.rules.pendingLevelSuccess;
    }

    // ----- what can be seen -----

    public StageOutcome outcome => rules.outcome;
    public bool isOver => rules.outcome != StageOutcome.Playing;
    public int passengerCount => passengers.Length;
    public TileColor ColorOf(int id) => board.colorOf[id];
    public int NodeOf(int id) => places.at[id];
    public int OccupantOf(int node) => places.occupant[node];
    public int DepthOf(int id) => depths.depth[id];
    public bool IsHidden(int id) => depths.hidden[id];
    public bool HasBoarded(int id) => station.boarded[id];
    public bool IsPinStanding(int pin) => places.pinStanding[pin];
    public TileColor currentBusColor => station.currentColor;

    /// <summary>The colour of the bus after the current one; a player does not see it.</summary>
    public TileColor? nextBusColor => station.nextColor;
    public ReadOnlySpan<int> Station => station.station;
    public IReadOnlyList<int> WaitingLine => station.waiting;
    public IReadOnlyList<int> DepthQueue => depths.queue;
    public IReadOnlyList<int> RemainingCounts => rules.remainingTilesCount;
    public IReadOnlyList<TileColor> BusSequence => rules.busSequence;
    public long randomDraws => random.draws;

    /// <summary>Passengers that standing pins cut off: from their cell (a queued passenger from its tunnel's exit)
    /// no way over the board reaches the station, whoever stands in the way, until a pin goes.</summary>
    public int SealedByPins() => places.SealedByPins();

    /// <summary>Whether the passenger holds a pin that still stands (leaving takes the pin away).</summary>
    public bool HoldsStandingPin(int id) => places.HoldsStandingPin(id);

    /// <summary>No colour is left for a further bus: the current one is the last.</summary>
    public bool pendingLastBus => rules.pendingLevelSuccess;

    /// <summary>The colour a player sees: none for a hidden passenger or one still queued in a tunnel.</summary>
    public TileColor? VisibleColor(int id)
    {
        int node = places.at[id];
        if (node >= board.boardCells) return null;
        if (node >= 0 && depths.hidden[id]) return null;
        return board.colorOf[id];
    }

    /// <summary>Passengers still queued in a tunnel.</summary>
    public int QueuedIn(int tunnel) => places.QueuedIn(tunnel);

    public int emptyStationSlots => station.emptySlots;

    /// <summary>The passengers a tap would move now, in id order.</summary>
    public void LegalMoves(List<int> into)
    {
        into.Clear();
        if (!station.AcceptsTaps(waitingLineSize)) return;
        var at = places.at;
        var depth = depths.depth;
        int boardCells = board.boardCells;
        foreach (int id in depths.queue)
        {
            int node = at[id];
            if (node < 0 || node >= boardCells || depth[id] != 0) continue;
            if (depths.CanLeave(id, node)) into.Add(id);
        }
        into.Sort();
    }

    /// <summary>Whether a tap on the passenger would be taken.</summary>
    public bool CanTap(int id)
    {
        if ((uint)id >= (uint)passengers.Length || !station.AcceptsTaps(waitingLineSize)) return false;
        int node = places.at[id];
        return node >= 0 && node < board.boardCells && depths.CanLeave(id, node);
    }

    /// <summary>The passengers in the way of <paramref name="id"/> (itself last), as the live depth search finds them.</summary>
    public void Blockers(int id, List<int> into) => depths.Blockers(id, into);

    // ----- a move -----

    /// <summary>Taps the passenger and plays on until nothing moves; false (nothing changed) when the tap would be refused.</summary>
    public bool Tap(int id)
    {
        if (!CanTap(id)) return false;
        int node = places.at[id];
        int before = key.Arrangement(), generation = board.memo.generation;
        key.Moving();

        // Its place in the station (or the waiting line) is taken before it leaves.
        bool inStation = station.TakePlace(id);
        places.Leave(id, node);
        key.Moved(before, generation, id);

        depths.Update(skipZeroDepth: true);
        rules.RecordMove(passengers[id], false);
        moves++;

        if (inStation) station.ReachedStation();
        return true;
    }

    /// <summary>The stage as text, for comparing with the live board: cells, tunnels, station, waiting line, buses,
    /// counts, the depth queue and the outcome.</summary>
    public string Describe() => StageModelText.Describe(this);
}
