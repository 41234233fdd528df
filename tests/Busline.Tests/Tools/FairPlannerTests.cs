using Busline.Tools.Levels;

namespace Busline.Tests.Tools;

/// <summary>The fair planner against the two yardsticks it must beat: the random tapper and the greedy tapper.</summary>
public sealed class FairPlannerTests
{
    /// <summary>A 5 × 6 board of three colours with one tunnel in the middle, as a designer makes it in the editor.</summary>
    private static StageBoard TunnelBoard(int amount)
    {
        string[] rows = [".....", ".....", "..A..", ".....", ".....", "....."];
        var map = new StageMap
        {
            rows = rows,
            colors = [TileColor.Red, TileColor.Blue, TileColor.Purple],
            tunnels = new() { ['A'] = new MapTunnel(UndergroundSpawnDirection.Down, amount) },
        };
        return new StageBoard(map.Build("tunnel"), "tunnel");
    }

    private static (int fair, int greedy, int random) Play(StageBoard board, int seeds) => Yardsticks.Wins(board, 1, seeds);

    [Theory]
    [InlineData(1, 0.85)]
    [InlineData(4, 0.65)]
    public void When_the_bus_colour_waits_unseen_in_a_tunnel_the_planner_lets_the_tunnel_out(int amount, double atLeast)
    {
        // Before it reasoned that an unseen passenger of the bus's colour must be in the tunnel, the planner filled the
        // station with other colours and won a quarter of these games.
        var (fair, greedy, random) = Play(TunnelBoard(amount), 60);
        Assert.True(fair >= atLeast * 60, $"fair planner won {fair} of 60");
        Assert.True(fair > greedy && greedy >= random, $"fair {fair}, greedy {greedy}, random {random}");
    }

    [Fact]
    public void The_tappers_repeat_a_seed_exactly_and_differ_between_seeds()
    {
        var board = TunnelBoard(4);
        var a = StageModel.Start(board, 5);
        var b = StageModel.Start(board, 5);
        new Tapper(greedy: false).Play(a, 5);
        new Tapper(greedy: false).Play(b, 5);
        Assert.Equal(a.Describe(), b.Describe());
        var outcomes = Enumerable.Range(1, 20).Select(s => { var m = StageModel.Start(board, s); new Tapper(greedy: false).Play(m, s); return m.moves; }).Distinct();
        Assert.True(outcomes.Count() > 1);
    }
}
