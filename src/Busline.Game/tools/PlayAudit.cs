using System.Globalization;

/// <summary>
/// Checks the bookkeeping of a stage while it is played (the auto-play tool runs it after every frame): the
/// station's taken slots form a prefix and keep each colour together, and every passenger is in exactly one
/// place (a board cell, a tunnel's queue, an extra cell, a station or waiting-line slot) or on a bus, in the
/// depth queue until it boards, and counted once in the remaining counts.
/// </summary>
public sealed class PlayAudit
{
    private readonly HashSet<Tile> seen = new();
    private readonly List<Tile> present = new();

    /// <summary>Passengers of the stage, taken at the first check.</summary>
    public int totalPassengers { get; private set; } = -1;

    /// <summary>The first broken rule, in words, or null when everything adds up. With the stage's
    /// <paramref name="boosters"/>, a shuffle in flight is understood: its passengers are where they say they are.</summary>
    public string? Check(GameController gc, StationController station, GridGenerator board, BoostersPanel? boosters = null)
    {
        if (CheckStation(station.station) is { } stationProblem) return stationProblem;

        seen.Clear();
        present.Clear();
        string? twice = null;
        void Add(Tile? tile, string where)
        {
            if (tile == null) return;
            if (!seen.Add(tile)) twice ??= $"{Name(tile)} is counted twice (again in {where})";
            else present.Add(tile);
        }

        // Mid-shuffle the board's cells lag behind the passengers moving between them.
        var moving = boosters is { shuffleInFlight: true } ? boosters.shuffledTiles : null;
        if (moving != null)
        {
            foreach (var tile in moving)
            {
                if (tile.cell != null) Add(tile, "cell " + tile.cell.coord);
            }
        }

        foreach (var cell in board.grid)
        {
            if (cell == null) continue;
            if (moving == null || cell.tile == null || !Contains(moving, cell.tile)) Add(cell.tile, "cell " + cell.coord);
            foreach (var place in cell.logicalCellChildren) Add(place.tile, "the tunnel at " + cell.coord);
        }

        foreach (var cell in station.egoCells)
        {
            if (cell != null) Add(cell.tile, "an extra cell");
        }

        for (var i = 0; i < station.station.Length; i++) Add(station.station[i].tile, Inv($"station slot {i}"));
        for (var i = 0; i < station.waitingLine.Length; i++) Add(station.waitingLine[i].tile, Inv($"waiting-line slot {i}"));
        if (twice != null) return twice;

        var boarded = gc.filledBusCount * Util.busSeatCount;
        if (totalPassengers < 0) totalPassengers = present.Count + boarded;
        if (present.Count + boarded != totalPassengers)
        {
            return Inv($"{totalPassengers} passengers at the start, but {present.Count} are on the board or in the station and {boarded} have boarded");
        }

        foreach (var tile in present)
        {
            if (!gc.depthPriorityQueue.Contains(tile)) return $"{Name(tile)} has not boarded but is missing from the depth queue";
        }

        foreach (var tile in gc.depthPriorityQueue)
        {
            if (!seen.Contains(tile)) return $"{Name(tile)} is in the depth queue but nowhere on the board or in the station";
        }

        for (var c = 0; c < gc.remainingTilesCount.Count && c < 7; c++)
        {
            var count = 0;
            foreach (var tile in present)
            {
                if ((int)tile.tileColor == c) count++;
            }

            if (count != gc.remainingTilesCount[c])
            {
                return Inv($"{(TileColor)c} has {count} passengers left but a remaining count of {gc.remainingTilesCount[c]}");
            }
        }

        return null;
    }

    /// <summary>Taken slots from the front without a gap, and each colour in one run of slots.</summary>
    public static string? CheckStation(StationSlot[] slots)
    {
        var firstEmpty = -1;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].tile == null)
            {
                if (firstEmpty < 0) firstEmpty = i;
            }
            else if (firstEmpty >= 0)
            {
                return Inv($"station slot {i} is taken behind the empty slot {firstEmpty}");
            }
        }

        for (var i = 0; i < slots.Length; i++)
        {
            var tile = slots[i].tile;
            if (tile == null) break;
            if (i == 0 || slots[i - 1].tile!.tileColor == tile.tileColor) continue;
            for (var j = 0; j < i - 1; j++)
            {
                if (slots[j].tile!.tileColor == tile.tileColor)
                {
                    return Inv($"{tile.tileColor} passengers stand apart in the station (slots {j} and {i})");
                }
            }
        }

        return null;
    }

    private static bool Contains(IReadOnlyList<Tile> tiles, Tile tile)
    {
        for (var i = 0; i < tiles.Count; i++)
        {
            if (tiles[i] == tile) return true;
        }

        return false;
    }

    private static string Name(Tile tile) => $"{tile.tileColor} passenger \"{tile.gameObject.name}\"";

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
