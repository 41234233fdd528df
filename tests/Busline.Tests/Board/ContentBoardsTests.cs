using Busline.Platform;

namespace Busline.Tests.Board;

/// <summary>Every level of the game, built by the board builder: it builds, and the live search answers
/// exactly like the reference search for every passenger, in both modes, as the board is emptied.</summary>
public class ContentBoardsTests
{
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder);
        foreach (var f in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Fact]
    public void The_game_has_level_files()
    {
        Assert.NotEmpty(LevelFiles());
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_content_level_builds_and_both_searches_agree_on_it(string file)
    {
        var json = File.ReadAllText(Path.Combine(FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, file + ".json"));
        using var h = BoardHost.WithLevel(json);
        var g = h.Load();
        Assert.Null(g.loadError);
        Assert.Equal(g.GetTotalTilesAtStart(), g.allTiles.Count(t => t.cell != null));

        var reference = new PathfinderReference();
        reference.Init(g.grid, g.egoCells);
        Assert.Equal(reference.cellsNextToStation, Pathfinder.instance.cellsNextToStation);

        // Take passengers with a free path off the board one by one, releasing tunnels and pins as they go,
        // and compare the answers on the way.
        var rng = new Random(file.GetHashCode(StringComparison.Ordinal));
        for (int move = 0; move < 200; move++)
        {
            var starts = Starts(g).ToList();
            if (starts.Count == 0) break;
            var free = new List<Cell>();
            bool compare = move % 5 == 0; // the reference is slow; every fifth board state is compared in full
            foreach (var start in starts)
            {
                foreach (bool depth in compare ? new[] { false, true } : [false])
                {
                    var actual = Pathfinder.instance.FindPath(start, depth);
                    var expected = compare ? reference.FindPath(start, depth) : actual;
                    Assert.True(SearchBoard.Describe(expected) == SearchBoard.Describe(actual) && (expected == null || expected.SequenceEqual(actual!)),
                        $"{file}, move {move}, start {start.coord}#{start.coordZ}, depth {depth}: reference {SearchBoard.Describe(expected)}, live {SearchBoard.Describe(actual)}");
                    if (!depth && actual != null && !start.isLogicalCell) free.Add(start);
                }
            }
            if (free.Count == 0) break;
            BoardMoves.Leave(free[rng.Next(free.Count)]);
        }
    }

    private static IEnumerable<Cell> Starts(GridGenerator g)
    {
        foreach (var cell in g.grid)
        {
            if (cell.tile != null) yield return cell;
            if (cell.isUnderground)
                foreach (var slot in cell.logicalCellChildren)
                    if (slot.tile != null) yield return slot;
        }
    }
}
