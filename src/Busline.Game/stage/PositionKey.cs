/// <summary>
/// Where a <see cref="StageModel"/> stands, as numbers the board's shared graphs and memo understand: the board state
/// it stands in (a graph written for that number holds for every model that has it) and the number of its arrangement
/// (who stands on which node, which pins stand) in the board's <see cref="ArrangementMemo"/>.
/// </summary>
internal sealed class PositionKey
{
    private readonly StageBoard board;
    private readonly int[] occupant;
    private readonly bool[] pinStanding;

    /// <summary>The number of the board state this model stands in (see <see cref="StageBoard.NewState"/>).</summary>
    public long state { get; private set; }

    /// <summary>The number of the board's arrangement in the board's memo, −1 until looked up, valid while the memo's
    /// generation is the one noted.</summary>
    private int arrangement = -1, arrangementGeneration;

    public PositionKey(StageBoard board, StageOccupancy places)
    {
        this.board = board;
        occupant = places.occupant;
        pinStanding = places.pinStanding;
        state = board.NewState();
    }

    public void CopyFrom(PositionKey from)
    {
        state = from.state;
        arrangement = from.arrangement;
        arrangementGeneration = from.arrangementGeneration;
    }

    /// <summary>The number of the board's arrangement as it stands, looked up (or added) once per arrangement.</summary>
    public int Arrangement()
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

    /// <summary>The position is about to change: a new state, its arrangement not known yet.</summary>
    public void Moving()
    {
        state = board.NewState();
        arrangement = -1;
    }

    /// <summary>A tap on <paramref name="id"/> from arrangement <paramref name="before"/> (of memo generation
    /// <paramref name="generation"/>) is done. The arrangement after it depends on the one before and the passenger
    /// alone: noted once, read back.</summary>
    public void Moved(int before, int generation, int id)
    {
        var memo = board.memo;
        if (memo.After(before, id) is var after and >= 0)
        {
            arrangement = after;
            arrangementGeneration = generation;
        }
        else if (Arrangement() is var reached && memo.generation == generation) memo.NoteAfter(before, id, reached);
    }
}
