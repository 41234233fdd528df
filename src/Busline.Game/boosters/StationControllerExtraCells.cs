// The continue offer's move (also the Three Tiles Back booster).
public partial class StationController
{
    /// <summary>Station passengers that leave for the extra cells in one move, at most.</summary>
    public const int egoTileCount = 3;

    /// <summary>
    /// Sends the waiting line back to the board, then moves up to three station passengers that do not
    /// match the current bus to the extra cells, back of the station first, and closes ranks. Returns
    /// whether any station passenger moved. Stops early when no extra cell is free.
    /// </summary>
    public bool ApplyEGO_3Tiles()
    {
        var gc = Controller;
        for (int k = waitingInLine.Count - 1; k >= 0; k--)
        {
            var t = waitingInLine[k];
            gc?.rules.RemoveFromMoveStack(t);
            // One that came from an extra cell has no board cell to go back to; it takes an extra cell again.
            if (t.cellCache is { isEgoCell: true })
            {
                int free = NextFreeEgoCell(0);
                if (free >= 0)
                {
                    if (k < waitingLine.Length && waitingLine[k].tile == t) waitingLine[k].tile = null;
                    waitingInLine.RemoveAt(k);
                    t.StandOnEgoCell(egoCells[free]);
                }
                continue;
            }
            t.UndoTile(false, null);
            if (k < waitingLine.Length && waitingLine[k].tile == t) waitingLine[k].tile = null;
        }
        waitingInLine.Clear();

        var bus = gc?.currentBus;
        int moved = 0;
        int search = 0;
        for (int s = station.Length - 1; s >= 0 && moved < egoTileCount; s--)
        {
            var t = station[s].tile;
            if (t == null || (bus != null && t.tileColor == bus.busColor)) continue;
            int free = NextFreeEgoCell(search);
            if (free < 0) break;
            search = free;
            gc?.rules.RemoveFromMoveStack(t);
            station[s].tile = null;
            t.StandOnEgoCell(egoCells[free]);
            moved++;
        }
        if (moved == 0) return false;

        FillEmptySlotsInStation();
        foreach (var slot in station)
            slot.tile?.PLayActiveIdleAnimation(false);
        return true;
    }

    /// <summary>Whether the move would free a station slot: a passenger not of the bus colour and a free extra cell.</summary>
    public bool CanApplyEGO()
    {
        if (NextFreeEgoCell(0) < 0) return false;
        var bus = Controller?.currentBus;
        foreach (var slot in station)
            if (slot.tile != null && (bus == null || slot.tile.tileColor != bus.busColor)) return true;
        return false;
    }

    private int NextFreeEgoCell(int from)
    {
        for (int i = Math.Max(0, from); i < egoCells.Length; i++)
            if (egoCells[i].tile == null) return i;
        return -1;
    }
}
