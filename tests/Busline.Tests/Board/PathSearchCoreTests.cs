namespace Busline.Tests.Board;

/// <summary>The core's answers with the targets' sweeps prepared (most of them read off the sweeps) must be its
/// searched answers, path for path, on graphs harsher than any board: prices of every size (small ones make many
/// equal costs, where the search's order decides), prices and path prices that disagree, free steps, impassable
/// nodes, queues of nodes that share a cell, targets listed twice. Then some values fall, the sweeps are carried on
/// from those nodes, and the answers must still be the searched ones.</summary>
public class PathSearchCoreTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 600)]
    public void Answers_read_off_the_targets_sweeps_are_the_searched_answers(int seed, int maxPrice)
    {
        var rng = new Random(seed);
        int compared = 0, readOff = 0;
        for (int b = 0; b < 600; b++)
        {
            var (graph, targets) = RandomGraph(rng, maxPrice);
            var searched = new PathSearchCore(graph);
            var swept = new PathSearchCore(graph);
            swept.PrepareTargetBounds(targets);
            for (int round = 0; round < 3; round++)
            {
                for (int s = 0; s < graph.nodeCount; s++)
                {
                    bool expected = searched.FindBest(s, targets);
                    bool actual = swept.FindBest(s, targets);
                    if (expected != actual || !searched.Path.SequenceEqual(swept.Path))
                        Assert.Fail($"graph {b} (seed {seed}), round {round}, start {s}: searched {Describe(expected, searched)}, swept {Describe(actual, swept)}");
                    compared++;
                    if (actual && swept.LastSearches == 0) readOff++;
                }
                swept.LowerTargetBounds(targets, Lower(graph, rng));
            }
        }
        // Both ways of answering must have been compared, or the test proves little.
        Assert.InRange(readOff, compared / 10, compared * 9 / 10);
    }

    private static int Node(int x, int y, int h) => x * h + y;

    /// <summary>A board of 1 to 9 a side with queues of nodes on some cells (steps of no length between them), random
    /// values, and targets drawn from the bottom row in a random order.</summary>
    private static (IndexGraph graph, int[] targets) RandomGraph(Random rng, int maxPrice)
    {
        int w = rng.Next(1, 10), h = rng.Next(1, 10);
        var xs = new List<int>();
        var ys = new List<int>();
        var neighbours = new List<List<int>>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                xs.Add(x);
                ys.Add(y);
                neighbours.Add([]);
            }
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var list = neighbours[Node(x, y, h)];
                if (y + 1 < h) list.Add(Node(x, y + 1, h));
                if (y > 0) list.Add(Node(x, y - 1, h));
                if (x + 1 < w) list.Add(Node(x + 1, y, h));
                if (x > 0) list.Add(Node(x - 1, y, h));
            }
        for (int q = rng.Next(0, 3); q > 0; q--)
        {
            // A queue on one cell whose first slot steps to and from a neighbouring exit cell.
            int cx = rng.Next(w), cy = rng.Next(h), exit = neighbours[Node(cx, cy, h)].Count > 0 ? neighbours[Node(cx, cy, h)][0] : -1;
            if (exit < 0) continue;
            int first = xs.Count, slots = rng.Next(1, 4);
            for (int k = 0; k < slots; k++)
            {
                xs.Add(cx);
                ys.Add(cy);
                var list = new List<int>();
                if (k + 1 < slots) list.Add(first + k + 1);
                list.Add(k > 0 ? first + k - 1 : exit);
                neighbours.Add(list);
            }
            neighbours[exit].Add(first);
        }
        var graph = new IndexGraph(xs.ToArray(), ys.ToArray(), neighbours);
        int n = graph.nodeCount;
        for (int i = 0; i < n; i++)
        {
            graph.passable[i] = rng.Next(10) > 0;
            graph.price[i] = rng.Next(2) == 0 ? 0 : rng.Next(maxPrice + 1);
            graph.targetPrice[i] = rng.Next(3) == 0 ? graph.price[i] : rng.Next(maxPrice + 1);
            graph.pathPrice[i] = rng.Next(3) == 0 ? rng.Next(maxPrice + 1) : graph.price[i];
        }
        for (int group = rng.Next(0, 3); group > 0; group--)
        {
            int a = rng.Next(n);
            graph.freeGroup[a] = group;
            foreach (int nb in neighbours[a]) if (rng.Next(2) == 0) graph.freeGroup[nb] = group;
            if (rng.Next(2) == 0 && neighbours[a].Count > 0) graph.freeLink[a] = neighbours[a][rng.Next(neighbours[a].Count)];
            graph.hasFreeSteps = true;
        }
        var row = Enumerable.Range(0, w).Select(x => Node(x, 0, h)).OrderBy(_ => rng.Next()).ToList();
        var targets = row.Take(rng.Next(1, w + 1)).ToList();
        if (rng.Next(4) == 0) targets.Add(targets[0]);
        return (graph, targets.ToArray());
    }

    /// <summary>Some values fall, as when passengers leave; the nodes whose values fell.</summary>
    private static int[] Lower(IndexGraph graph, Random rng)
    {
        var lowered = new List<int>();
        for (int k = rng.Next(1, 4); k > 0; k--)
        {
            int i = rng.Next(graph.nodeCount);
            graph.price[i] = rng.Next(graph.price[i] + 1);
            graph.targetPrice[i] = rng.Next(graph.targetPrice[i] + 1);
            graph.pathPrice[i] = rng.Next(graph.pathPrice[i] + 1);
            lowered.Add(i);
        }
        return lowered.ToArray();
    }

    private static string Describe(bool found, PathSearchCore core) => found ? string.Join(" ", core.Path.ToArray()) : "none";
}
