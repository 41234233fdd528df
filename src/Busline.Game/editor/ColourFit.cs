namespace LevelEditor;

/// <summary>Sets the colour counts to the number of passengers the board places, so a designer can paint the board
/// first and let the counts follow.</summary>
public static class ColourFit
{
    private const int seats = 3;

    public static void Fit(EditorStage stage)
    {
        var level = stage.ToLevel();
        var layout = new LevelLayout(level);
        long needed = layout.poolCells.Count + level.undergroundSpawnAmounts.Sum() + level.predeterminedTileData.Count;
        var counts = stage.colorCounts;
        int hater = counts[EditorStage.ordinaryColorCount];
        long left = Math.Max(0, needed - hater);

        // Fixed and tunnel colours must be covered by their colour's count.
        var least = new int[EditorStage.ordinaryColorCount];
        foreach (var t in level.predeterminedTileData) least[(int)t.tileColor]++;
        foreach (var queue in level.undergroundPredeterminedTiles ?? [])
            foreach (var c in queue) least[(int)c]++;

        var used = new List<int>();
        for (int c = 0; c < EditorStage.ordinaryColorCount; c++)
            if (counts[c] > 0 || least[c] > 0) used.Add(c);
        // A fresh board: as many colours as make about three busloads each.
        if (used.Count == 0)
            for (int c = 0; c < Math.Clamp((int)(left / 9), 1, EditorStage.ordinaryColorCount); c++) used.Add(c);

        Array.Clear(counts, 0, EditorStage.ordinaryColorCount);
        foreach (var c in used)
        {
            int n = (least[c] + seats - 1) / seats * seats;
            n = (int)Math.Min(n, left);
            counts[c] = n;
            left -= n;
        }
        for (int i = 0; left >= seats; i = (i + 1) % used.Count)
        {
            counts[used[i]] += seats;
            left -= seats;
        }
        counts[used[0]] += (int)left;
    }
}
