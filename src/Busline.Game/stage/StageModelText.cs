/*
 * Builds a multi-line text from a model's read-only queries, board grid first and outcome last, so
 * two states can be compared as strings. Sections keep a fixed order and label, and any change to
 * them alters every comparison.
 */
using System.Text;

/// <summary>A <see cref="StageModel"/> written out as text, for comparing with the live board.</summary>
public static class StageModelText
{
    /// <summary>Cells, tunnels, station, waiting line, buses, counts, the depth queue, the pins and the outcome.</summary>
    public static string Describe(StageModel m)
    {
        var board = m.board;
        var sb = new StringBuilder();
        // Rows run from the highest y down, so y = 0 is the bottom line.
        for (int y = board.height - 1; y >= 0; y--)
        {
            for (int x = 0; x < board.width; x++)
            {
                // Cells are numbered column by column: with height 8, x = 2 and y = 3 give node
                // 19.
                int t = m.OccupantOf(x * board.height + y);
                sb.Append(t < 0 ? "  ." : $"{t,3}");
            }
            sb.Append('\n');
        }
        for (int k = 0; k < board.tunnelSlots.Length; k++)
        {
            sb.Append("tunnel ").Append(board.coord[board.tunnelCell[k]]).Append(':');
            foreach (int slot in board.tunnelSlots[k]) sb.Append(' ').Append(m.OccupantOf(slot));
            sb.Append('\n');
        }
        sb.Append("station:");
        foreach (int s in m.Station) sb.Append(' ').Append(s);
        sb.Append("\nwaiting:");
        foreach (int s in m.WaitingLine) sb.Append(' ').Append(s);
        sb.Append("\nbus: ").Append(m.currentBusColor).Append(", next: ").Append(m.nextBusColor?.ToString() ?? "none")
            .Append(", sequence: ").Append(string.Join(" ", m.BusSequence));
        sb.Append("\ncounts: ").Append(string.Join(" ", m.RemainingCounts));
        sb.Append("\nqueue:");
        // Passenger 7 at depth 2 prints as 7d2, or 7d2h while hidden.
        foreach (int t in m.DepthQueue) sb.Append(' ').Append(t).Append('d').Append(m.DepthOf(t)).Append(m.IsHidden(t) ? "h" : "");
        sb.Append("\npins:");
        for (int p = 0; p < board.pinHead.Length; p++) sb.Append(m.IsPinStanding(p) ? " up" : " gone");
        sb.Append("\noutcome: ").Append(m.outcome);
        return sb.ToString();
    }
}
