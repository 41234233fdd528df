/// <summary>A tunnel's queue slots in order, as a rule reads them.</summary>
public interface ITunnelSlots
{
    int SlotCount { get; }
    bool IsTaken(int slot);
}

/// <summary>
/// The rules of the special cells and the depth search's prices, for every player of a stage: who leaves a tunnel
/// next, when a pin goes, and what entering a passenger's cell or a pin costs a path.
/// </summary>
public static class CellRules
{
    /// <summary>The queue slot whose passenger steps out onto the tunnel's just vacated exit: the first taken one;
    /// −1 when the queue is empty. The one released stands in front of the tunnel now (its own departure releases
    /// the next) and holds whatever pin its exit cell holds.</summary>
    public static int NextOutOfTunnel<TSlots>(in TSlots tunnel) where TSlots : struct, ITunnelSlots
    {
        int count = tunnel.SlotCount;
        for (int s = 0; s < count; s++)
            if (tunnel.IsTaken(s)) return s;
        return -1;
    }

    /// <summary>Whether a standing pin goes when the passenger holding it sets off: unless somebody (one just out of
    /// a tunnel) stands on the holder's cell again.</summary>
    public static bool PinGoes(bool standing, bool holderCellTaken) => standing && !holderCellTaken;

    /// <summary>Depth-mode price of entering a passenger's cell: the passenger, and each one queued in the tunnel
    /// behind it.</summary>
    public static int PassengerEntryPrice(int queuedBehind) => PathCosts.tileCost + PathCosts.tileCost * queuedBehind;

    /// <summary>Depth-mode price of entering a standing pin: its holder, or, for a holder on a tunnel's exit, the
    /// queue behind it and one more step (so the pin costs more than the queue).</summary>
    public static int PinEntryPrice(bool holderOnTunnelExit, int queuedBehindHolder) =>
        holderOnTunnelExit ? PathCosts.tileCost * queuedBehindHolder + 1 : PathCosts.tileCost;
}
