using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Tools;

/// <summary>A level controller with a solver beside it and passengers put straight into the depth queue. No
/// station or path search exists, so every tap is refused and the queue stays as the test wrote it.</summary>
internal sealed class SolverRig : IDisposable
{
    public readonly HeadlessHost host = Sim.Host();
    public readonly GameController gc;
    public readonly LevelSolver solver;
    public readonly List<string> taps = [];
    private readonly Dictionary<string, Tile> byName = [];

    public SolverRig(TileColor busColor, int depthLimit)
    {
        var root = new GameObject("controller");
        gc = root.AddComponent<GameController>();
        solver = root.AddComponent<LevelSolver>();
        solver.depthLimit = depthLimit;
        solver.Init(gc.depthPriorityQueue);
        solver.TileTapped += t => taps.Add(t.gameObject.name);
        var bus = new GameObject("bus").AddComponent<Bus>();
        bus.busColor = busColor;
        gc.currentBus = bus;
    }

    /// <summary>Appends passengers in queue order, written as name, colour letter and depth: "A:R0", "T:B2".
    /// A "~" after the depth marks one that has left the board, "h" a hidden one, "u" one waiting underground.</summary>
    public void Queue(params string[] passengers)
    {
        foreach (var p in passengers)
        {
            var name = p[..p.IndexOf(':')];
            var traits = p[(p.IndexOf(':') + 1)..];
            var tile = new GameObject(name).AddComponent<Tile>();
            tile.tileColor = SimLevel.ColorOf(traits[0]);
            tile.depth = traits[1] - '0';
            if (!traits.Contains('~')) tile.cell = new GameObject("cell of " + name).AddComponent<Cell>();
            tile.isCurrentlyHidden = traits.Contains('h');
            tile.isUnderground = traits.Contains('u');
            gc.depthPriorityQueue.Add(tile);
            byName[name] = tile;
        }
    }

    /// <summary>The passengers in the way of <paramref name="target"/>, in path order; the target itself comes last.</summary>
    public void Blockers(string target, params string[] blockers)
    {
        var tile = byName[target];
        tile.blockingTiles = [.. blockers.Select(b => byName[b]), tile];
    }

    public void Plan(params string[] names) => solver.moveQueue.AddRange(names.Select(n => byName[n]));

    public List<string> Planned => solver.moveQueue.Select(t => t.gameObject.name).ToList();

    public void Dispose() => host.Dispose();
}

public sealed class LevelSolverTests
{
    [Fact]
    public void A_plan_is_played_before_a_free_passenger_of_the_bus_colour()
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit: 3);
        rig.Queue("F:R0", "A:B2", "C:G1");
        rig.Plan("A", "C");

        rig.solver.SolveLevel();
        rig.host.Steps(3);

        Assert.Equal(["A", "C", "F"], rig.taps.Take(3));
    }

    [Theory]
    // With no depth allowance the solver never plans: it takes a random free passenger.
    [InlineData(0, "", "B G")]
    // Deep enough: the blockers of the first blocked Red are planned, shallowest first.
    [InlineData(2, "P", "B")]
    public void The_depth_limit_decides_whether_the_solver_digs(int depthLimit, string planned, string allowedFirst)
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit);
        rig.Queue("G:G0", "B:B0", "P:P1", "R:R2");
        rig.Blockers("R", "B", "P");

        var move = rig.solver.GetNextMove();

        Assert.Contains(move!.gameObject.name, allowedFirst.Split(' '));
        Assert.Equal(planned.Split(' ', StringSplitOptions.RemoveEmptyEntries), rig.Planned);
    }

    [Theory]
    // The deep Blue comes first in the queue and ends the search, although a Red within the limit follows.
    [InlineData(new[] { "G:G0", "D:B3", "Y:Y1", "R:R2" }, "")]
    [InlineData(new[] { "G:G0", "Y:Y1", "R:R2", "D:B3" }, "Y")]
    public void The_first_blocked_passenger_beyond_the_limit_ends_the_search(string[] queue, string planned)
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit: 2);
        rig.Queue(queue);
        rig.Blockers("R", "G", "Y");

        var move = rig.solver.GetNextMove();

        Assert.Equal("G", move!.gameObject.name);
        Assert.Equal(planned.Split(' ', StringSplitOptions.RemoveEmptyEntries), rig.Planned);
    }

    [Fact]
    public void Blockers_are_queued_by_depth_and_the_target_is_left_for_later()
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit: 5);
        rig.Queue("Z:B0", "C:P1", "A:G2", "R:R3");
        rig.Blockers("R", "A", "Z", "C");

        var move = rig.solver.GetNextMove();

        Assert.Equal("Z", move!.gameObject.name);
        Assert.Equal(["C", "A"], rig.Planned);
    }

    [Fact]
    public void Hidden_and_queued_passengers_are_not_targets_and_left_passengers_are_not_free()
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit: 5);
        // A Red that left the board keeps depth 0 but cannot be tapped; the hidden and the tunnel Red are not
        // dug for; the visible blocked Red is.
        rig.Queue("S:R0~", "F:B0", "H:R1h", "U:R1u", "R:R2", "X:G1");
        rig.Blockers("R", "F", "X");

        var move = rig.solver.GetNextMove();

        Assert.Equal("F", move!.gameObject.name);
        Assert.Equal(["X"], rig.Planned);
    }

    [Fact]
    public void A_refused_passenger_is_not_tapped_again_until_something_moves()
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit: 3);
        // Without a station every tap is refused, as a pinned passenger's would be.
        rig.Queue("F:R0", "G:B0");

        rig.solver.SolveLevel();
        rig.host.Steps(6);

        Assert.Equal(["F", "G"], rig.taps);
    }

    [Fact]
    public void Without_a_free_passenger_the_solver_waits_and_taps_nothing()
    {
        using var rig = new SolverRig(TileColor.Red, depthLimit: 0);
        rig.Queue("A:B1", "S:R0~");

        rig.solver.SolveLevel();
        rig.host.Steps(5);

        Assert.Empty(rig.taps);
    }

    [Fact]
    public void The_settings_give_the_controller_a_solver_only_when_switched_on_and_a_host_start_switches_them_off()
    {
        using (Sim.Host())
        {
            var off = new GameObject("off").AddComponent<GameController>();
            SolverSettings.ApplyTo(off);
            Assert.False(off.UNLEASH_THE_SOLVER);
            Assert.Null(off.GetComponent<LevelSolver>());

            SolverSettings.enabled = true;
            SolverSettings.depthLimit = 4;
            var on = new GameObject("on").AddComponent<GameController>();
            SolverSettings.ApplyTo(on);
            Assert.True(on.UNLEASH_THE_SOLVER);
            Assert.Same(on.GetComponent<LevelSolver>(), on.levelSolver);
            Assert.Equal(4, on.levelSolver!.depthLimit);
        }

        using (Sim.Host())
        {
            Assert.False(SolverSettings.enabled);
            Assert.Equal(SolverSettings.defaultDepthLimit, SolverSettings.depthLimit);
        }
    }
}
