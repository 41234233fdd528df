/// <summary>What the station rules need to read of a station: how many slots it has, which stand empty, and the
/// colour of whoever stands (or walks toward) a taken one. Slot 0 is the front.</summary>
public interface IStationView
{
    int SlotCount { get; }
    bool IsEmpty(int slot);
    TileColor ColorAt(int slot);
}

/// <summary>A station the rules can rearrange.</summary>
public interface IStationMoves : IStationView
{
    /// <summary>The passenger of slot <paramref name="source"/> goes to slot <paramref name="target"/>; slot
    /// <paramref name="source"/> keeps it until it is cleared or given to somebody else.</summary>
    void Shift(int source, int target);

    /// <summary>The passenger of slot <paramref name="source"/> goes to slot <paramref name="target"/>, leaving
    /// <paramref name="source"/> empty.</summary>
    void Move(int source, int target);
}

/// <summary>
/// The station's rules in one place, for every player of a stage (the live scene and the plain model alike): where
/// a new passenger stands, which three board, how the station closes ranks after a boarding, how the waiting line
/// moves up, and the bus colour policy's reading of how full the station is. A station is read and changed through
/// a small struct view, so nothing is allocated and each caller keeps its own slots.
/// </summary>
public static class StationRules
{
    /// <summary>The slot a passenger of <paramref name="color"/> takes: directly behind its colour group, else the
    /// first empty slot. When <paramref name="makeRoom"/> is set, whoever stands from that slot on steps one slot
    /// back first. −1 when every slot is taken.</summary>
    public static int SeatFor<TStation>(in TStation station, TileColor color, out bool makeRoom) where TStation : struct, IStationView
    {
        makeRoom = false;
        bool passedOwnColor = false;
        int count = station.SlotCount;
        for (int s = 0; s < count; s++)
        {
            if (station.IsEmpty(s)) return s;
            if (station.ColorAt(s) == color) passedOwnColor = true;
            else if (passedOwnColor)
            {
                makeRoom = true;
                return s;
            }
        }
        return -1;
    }

    /// <summary>Makes room for a passenger of <paramref name="color"/> (see <see cref="SeatFor"/>), stepping those
    /// behind back one slot from the back first, and returns its slot (still to be given to it), −1 when the station
    /// is full.</summary>
    public static int Seat<TStation>(ref TStation station, TileColor color) where TStation : struct, IStationMoves
    {
        int slot = SeatFor(station, color, out bool makeRoom);
        if (makeRoom)
            for (int d = station.SlotCount - 1; d > slot; d--)
                if (!station.IsEmpty(d - 1)) station.Shift(d - 1, d);
        return slot;
    }

    /// <summary>The slot of the third passenger of <paramref name="busColor"/> counted from the front before the first
    /// empty slot (the three board together), or −1. <paramref name="boarding"/> receives the three slots, front first.</summary>
    public static int FindBoarding<TStation>(in TStation station, TileColor busColor, Span<int> boarding) where TStation : struct, IStationView
    {
        int found = 0, count = station.SlotCount;
        for (int s = 0; s < count; s++)
        {
            if (station.IsEmpty(s)) break;
            if (station.ColorAt(s) != busColor) continue;
            boarding[found++] = s;
            if (found == Util.busSeatCount) return s;
        }
        return -1;
    }

    /// <summary>Everybody moves forward over the empty slots in front of them, keeping their order.</summary>
    public static void CloseRanks<TStation>(ref TStation station) where TStation : struct, IStationMoves
    {
        int w = 0, count = station.SlotCount;
        for (int s = 0; s < count; s++)
        {
            if (station.IsEmpty(s)) continue;
            if (s != w) station.Move(s, w);
            w++;
        }
    }

    /// <summary>How many of the waiting line join the station after a boarding of <paramref name="boarded"/>: one per
    /// freed slot, in the order they came; the rest of the line steps forward by as many places.</summary>
    public static int JoiningFromWaitingLine(int boarded, int waiting) => Math.Min(boarded, waiting);

    /// <summary>Whether a tap has anywhere to send its passenger: a station slot, else one of the waiting line's
    /// <paramref name="places"/> (<see cref="StageModel.waitingLineSize"/> on a built board).</summary>
    public static bool HasRoom(bool stationFull, int waiting, int places) => !stationFull || waiting < places;

    /// <summary>The bus colour policy's reading of the station: deep while more than half of it is empty.</summary>
    public static DDR DdrFor(int emptySlots, int slotCount) => emptySlots > slotCount / 2 ? DDR.Deep : DDR.Trivial;

    /// <summary>Whether anybody of <paramref name="color"/> stands in the station (a Hater there means no bus will
    /// ever take it, so a full station fails even with one colour left).</summary>
    public static bool Holds<TStation>(in TStation station, TileColor color) where TStation : struct, IStationView
    {
        int count = station.SlotCount;
        for (int s = 0; s < count; s++)
            if (!station.IsEmpty(s) && station.ColorAt(s) == color) return true;
        return false;
    }

    public static bool IsFull<TStation>(in TStation station) where TStation : struct, IStationView
    {
        int count = station.SlotCount;
        for (int s = 0; s < count; s++)
            if (station.IsEmpty(s)) return false;
        return true;
    }

    public static int EmptySlots<TStation>(in TStation station) where TStation : struct, IStationView
    {
        int n = 0, count = station.SlotCount;
        for (int s = 0; s < count; s++)
            if (station.IsEmpty(s)) n++;
        return n;
    }
}
