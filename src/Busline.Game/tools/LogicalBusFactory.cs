using System.Runtime.InteropServices;
using Busline.Platform;

/// <summary>Bus colours for the simulator: the game's difficulty policy applied to the logical passengers, and a
/// plain random pick used when a test restarts.</summary>
public sealed class LogicalBusFactory
{
    private const int seats = Util.busSeatCount;

    private readonly DepthOrderedPassengers queue = new();

    /// <summary>The game's difficulty policy (<see cref="BusColorPolicy"/>) on the logical passengers, with a bus
    /// always taking 3. None when no colour is left for a bus.</summary>
    public LogicalBus? GenerateBusDDRv1(DDR ddr, LogicalBus? currentBus, List<int> remainingTilesCount, List<LogicalTile> tiles)
    {
        queue.Reset(tiles.Count);
        foreach (var tile in tiles) queue.Add(tile.tileColor, tile.depth);
        var found = BusColorPolicy.TryChooseColor(CollectionsMarshal.AsSpan(remainingTilesCount), currentBus?.busColor, seats,
            queue.Colors, queue.Depths, ddr, GameRandom.Range, out var color, drawForLoneDeepCandidate: true);
        return found ? new LogicalBus(color) : null;
    }

    /// <summary>A random passenger's colour, after setting aside the three the current bus takes. None when no
    /// passenger is left beyond that load.</summary>
    public LogicalBus? GenerateBus(List<LogicalTile> tiles, LogicalBus? currentBus)
    {
        // Without a current bus nothing is set aside, so one passenger is enough for a bus; a level of exactly
        // three passengers must still get its first bus when a test restarts.
        var needed = currentBus == null ? 1 : seats + 1;
        if (tiles.Count < needed) return null;

        var copy = new List<LogicalTile>(tiles);
        if (currentBus != null)
        {
            var removed = 0;
            for (var i = 0; i < copy.Count && removed < seats;)
            {
                if (copy[i].tileColor == currentBus.busColor)
                {
                    copy.RemoveAt(i);
                    removed++;
                }
                else
                {
                    i++;
                }
            }
        }

        return new LogicalBus(copy[GameRandom.Range(0, copy.Count)].tileColor);
    }
}
