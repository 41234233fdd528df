using Busline.Tools.Levels;

namespace Busline.Tests.Stage;

/// <summary>
/// A model's position is kept in several parts (who stands where, the depth queue, the station and buses, the
/// position's numbers): a copy must carry every one of them, including what the text of a stage does not show
/// (who boarded, who still holds a pin, which tunnel a passenger stands in front of).
/// </summary>
public sealed class StageModelCopyTests
{
    /// <summary>A 5 × 5 board with hidden cells, a tunnel letting out downwards and a pin whose holder stands below it.</summary>
    private static StageBoard Board()
    {
        var map = new StageMap
        {
            rows = ["h.A.o", ".p..h", ".....", "..h..", "o...."],
            colors = [TileColor.Red, TileColor.Blue, TileColor.Green],
            tunnels = new() { ['A'] = new MapTunnel(UndergroundSpawnDirection.Down, 3) },
            pins = new() { ['p'] = new MapPin(PinBlockerDirection.Down, 1) },
        };
        return new StageBoard(map.Build("copy"), "copy");
    }

    /// <summary>Everything a player or a search can read of the model.</summary>
    private static string Seen(StageModel m)
    {
        var legal = new List<int>();
        m.LegalMoves(legal);
        var parts = new List<string> { m.Describe(), $"sealed {m.SealedByPins()} moves {m.moves} draws {m.randomDraws} legal {string.Join(",", legal)}" };
        for (int id = 0; id < m.passengerCount; id++)
            parts.Add($"{id}: at {m.NodeOf(id)} seen {m.VisibleColor(id)} boarded {m.HasBoarded(id)} pin {m.HoldsStandingPin(id)} tap {m.CanTap(id)}");
        for (int t = 0; t < m.board.tunnelSlots.Length; t++) parts.Add($"tunnel {t}: {m.QueuedIn(t)}");
        return string.Join("\n", parts);
    }

    /// <summary>Taps passengers of the bus's colour where it can, so buses fill and leave.</summary>
    private static void PlayBusColours(StageModel m, int taps, int pick)
    {
        var moves = new List<int>();
        for (int i = 0; i < taps && !m.isOver; i++)
        {
            m.LegalMoves(moves);
            if (moves.Count == 0) break;
            var wanted = moves.Where(t => m.ColorOf(t) == m.currentBusColor).ToList();
            var from = wanted.Count > 0 ? wanted : moves;
            m.Tap(from[(pick + i) % from.Count]);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, 9)]
    public void A_copy_made_mid_stage_plays_on_exactly_as_its_source(int seed, int tapsFirst)
    {
        var board = Board();
        var source = StageModel.Start(board, seed);
        var moves = new List<int>();
        PlayBusColours(source, tapsFirst, seed);
        Assert.False(source.isOver);
        // The target played a line of its own first, so a part the copy forgets shows up as a difference.
        var target = StageModel.Start(board, seed + 100);
        PlayBusColours(target, 6, seed + 1);
        Assert.Contains(Enumerable.Range(0, target.passengerCount), target.HasBoarded);
        target.CopyFrom(source);
        var clone = source.Clone();
        Assert.Equal(Seen(source), Seen(target));
        int step = 0;
        while (!source.isOver)
        {
            source.LegalMoves(moves);
            if (moves.Count == 0) break;
            // Taps on held pins and tunnel exits first, where the parts a copy carries matter most.
            int id = moves.FirstOrDefault(t => source.HoldsStandingPin(t), moves[step++ % moves.Count]);
            foreach (var m in new[] { source, target, clone }) Assert.True(m.Tap(id));
            Assert.Equal(Seen(source), Seen(target));
            Assert.Equal(Seen(source), Seen(clone));
        }
    }
}
