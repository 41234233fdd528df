/// <summary>
/// Who stands where in a <see cref="StageModel"/>: the passenger on each node and the node of each passenger, the
/// pins still standing and who holds them, and the tunnels whose exits let the next queued passenger out. A passenger
/// leaving the board sets off its tunnel and its pin here, as in the live game.
/// </summary>
internal sealed class StageOccupancy
{
    private readonly StageBoard board;

    /// <summary>Passenger on each node, or −1.</summary>
    public readonly int[] occupant;

    /// <summary>Node of each passenger, or −1 once it left the board (station, waiting line, bus).</summary>
    public readonly int[] at;

    /// <summary>Pin standing on each node, or −1.</summary>
    public readonly int[] pinOn;
    public readonly bool[] pinStanding;

    /// <summary>Per passenger: the tunnel whose exit it stands on and will let out when it leaves, or −1.</summary>
    private readonly int[] tunnelBehind;

    /// <summary>Per passenger: the pin it holds, or −1.</summary>
    private readonly int[] pinHeld;

    private bool[] sealScratch = [];
    private readonly Queue<int> sealQueue = new();

    public StageOccupancy(StageBoard board)
    {
        this.board = board;
        int n = board.passengerCount;
        occupant = new int[board.nodeCount];
        at = new int[n];
        pinOn = (int[])board.pinOfCell.Clone();
        pinStanding = new bool[board.pinHead.Length];
        tunnelBehind = new int[n];
        pinHeld = new int[n];
    }

    /// <summary>Stands the passengers where the deal put them (−1: no place), every pin up.</summary>
    public void Place(int[] where)
    {
        Array.Fill(occupant, -1);
        for (int id = 0; id < where.Length; id++)
        {
            at[id] = where[id];
            tunnelBehind[id] = -1;
            pinHeld[id] = -1;
            if (where[id] < 0) continue;
            occupant[where[id]] = id;
            int node = where[id];
            if (node < board.boardCells)
            {
                if (board.exitOfTunnel[node] >= 0) tunnelBehind[id] = board.exitOfTunnel[node];
                pinHeld[id] = board.PinHeldBy(node);
            }
        }
        for (int p = 0; p < pinStanding.Length; p++) pinStanding[p] = board.pinHead[p] >= 0;
    }

    public void CopyFrom(StageOccupancy from)
    {
        Array.Copy(from.occupant, occupant, occupant.Length);
        Array.Copy(from.at, at, at.Length);
        Array.Copy(from.pinOn, pinOn, pinOn.Length);
        Array.Copy(from.pinStanding, pinStanding, pinStanding.Length);
        Array.Copy(from.tunnelBehind, tunnelBehind, tunnelBehind.Length);
        Array.Copy(from.pinHeld, pinHeld, pinHeld.Length);
    }

    /// <summary>The passenger steps off its node: its tunnel lets the next one out, its pin goes.</summary>
    public void Leave(int id, int node)
    {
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
    }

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

    /// <summary>Whether the passenger holds a pin that still stands (leaving takes the pin away).</summary>
    public bool HoldsStandingPin(int id) => pinHeld[id] >= 0 && pinStanding[pinHeld[id]] && at[id] >= 0;

    /// <summary>Passengers still queued in a tunnel.</summary>
    public int QueuedIn(int tunnel)
    {
        int n = 0;
        foreach (int slot in board.tunnelSlots[tunnel])
            if (occupant[slot] >= 0) n++;
        return n;
    }

    /// <summary>Adds the passengers queued in the tunnel whose exit <paramref name="blocker"/> stands on.</summary>
    public void AddQueuedBehind(int blocker, List<int> into)
    {
        int tunnel = tunnelBehind[blocker];
        if (tunnel < 0) return;
        foreach (int slot in board.tunnelSlots[tunnel])
            if (occupant[slot] >= 0) into.Add(occupant[slot]);
    }

    /// <summary>Whether no free walkable cell lies next to the node.</summary>
    public bool Surrounded(int node)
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
}
