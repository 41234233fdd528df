using System.Text;

/// <summary>The simulator's text picture of one moment: the board, the tunnels, the station and the buses.</summary>
public static class StateSnapshotHelper
{
    /// <summary>The trace file's name when none is given.</summary>
    public const string defaultFileName = "Snapshot.txt";

    /// <summary>Board rows top first ("|R|" per cell, lower case while hidden; a tunnel shows its number, a hole
    /// "x"), then the tunnels' waiting passengers, the station and the buses (next, then current).</summary>
    public static string GenerateSnapshot(LogicalCell[,] grid, List<LogicalTile> station, LogicalBus? currentBus, LogicalBus? nextBus)
    {
        var text = new StringBuilder();
        AppendSnapshot(text, grid, station, currentBus, nextBus);
        return text.ToString();
    }

    /// <inheritdoc cref="GenerateSnapshot"/>
    public static void AppendSnapshot(StringBuilder text, LogicalCell[,] grid, List<LogicalTile> station, LogicalBus? currentBus, LogicalBus? nextBus)
    {
        var width = grid.GetLength(0);
        var height = grid.GetLength(1);
        for (var y = height - 1; y >= 0; y--)
        {
            for (var x = 0; x < width; x++)
            {
                text.Append('|');
                AppendSymbol(text, grid[x, y]);
                text.Append('|');
            }

            text.Append('\n');
        }

        text.Append("\nUnderground Cells:\n");
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var cell = grid[x, y];
                if (!cell.isUnderground) continue;
                text.Append(cell.undergroundID).Append(": ");
                text.Append(' ', cell.undergroundTileCount);
                text.Append('\n');
            }
        }

        text.Append("\n\nStation:  ");
        foreach (var tile in station)
        {
            text.Append('|').Append(Letter(tile.tileColor));
        }

        text.Append("\nBus:\t");
        if (nextBus != null) text.Append(Letter(nextBus.busColor));
        text.Append('\t');
        if (currentBus != null) text.Append(Letter(currentBus.busColor));
    }

    /// <summary>The colour letters of the trace: R, B, P, G, O, Y, and p for Pink.</summary>
    public static string Letter(TileColor color) => color switch
    {
        TileColor.Red => "R",
        TileColor.Blue => "B",
        TileColor.Purple => "P",
        TileColor.Green => "G",
        TileColor.Orange => "O",
        TileColor.Yellow => "Y",
        TileColor.Pink => "p",
        // The simulator refuses stages with Hater passengers; a stray value still gets a visible mark.
        _ => "?",
    };

    /// <summary>Writes the whole trace followed by a line end, replacing the file.</summary>
    public static void SaveSnapshot(string text, string path = defaultFileName)
    {
        File.WriteAllText(path, text + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    private static void AppendSymbol(StringBuilder text, LogicalCell cell)
    {
        if (cell.tile != null)
        {
            var letter = Letter(cell.tile.tileColor);
            if (cell.isHidden) foreach (var ch in letter) text.Append(char.ToLowerInvariant(ch));
            else text.Append(letter);
            return;
        }

        if (cell.isUnderground) text.Append(cell.undergroundID);
        else text.Append(cell.isEmptySpace ? 'x' : ' ');
    }
}
