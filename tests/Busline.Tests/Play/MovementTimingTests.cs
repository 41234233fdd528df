/*
 * Measures movement in frames and seconds: walking to the station, shifting between slots,
 * boarding, departure and release from a tunnel. Each test starts a small level, triggers a move
 * and steps the host until a routine ends or a flag changes. The frames counted are compared with
 * PlayHost.WalkFrames, which turns a walk time into frames. Links between slots and passengers
 * change at once while bodies follow later, so tests check positions only after the walk.
 */
using Busline.Tests.Board;

namespace Busline.Tests.Play;

public class MovementTimingTests
{
    [Theory]
    // A passenger on the row next to the station steps straight into its slot.
    [InlineData(0)]
    // Four cells of path, then the step into the slot.
    [InlineData(4)]
    [InlineData(2)]
    public void A_path_takes_its_walk_times_plus_one_frame_per_walk(int pathCells)
    {
        // One column: the passenger stands pathCells rows back with free cells in front of it.
        var level = new LevelJson
        {
            width = 1, height = pathCells + 1, stationSize = 3, colorCounts = [1],
            emptyOnStart = Enumerable.Range(0, pathCells).Select(y => (0, y)).ToList(),
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var tile = play.TileAt(0, pathCells);

        // The tap starts the walk and the count starts right after it, so nothing may step the
        // host in between.
        play.gc.OnTileClicked(tile);
        int frames = play.FramesUntil(() => tile.inStation);

        // Each walk costs its own frames plus one. With pathCells = 4 there are four cell walks
        // and one step into the slot, so five extra frames; with 0 only the last step remains.
        int expected = pathCells * (PlayHost.WalkFrames(Tile.cellWalkTime) + 1) + PlayHost.WalkFrames(Tile.goToStationTime) + 1;
        Assert.Equal(expected, frames);
        PlayHost.AssertAt(play.station.station[0].transform.position, tile.transform.position);
        Assert.Null(tile.cell);
        Assert.Null(play.board.grid[0, pathCells].tile);
    }

    [Theory]
    // One slot (0.65 apart) is two steps of 0.1 s, two slots (1.3) three steps.
    [InlineData(1, 0.2f)]
    [InlineData(2, 0.3f)]
    public void Moving_along_the_station_takes_a_tenth_per_step_rounded_up(int slots, float seconds)
    {
        var level = new LevelJson { width = 1, height = 1, stationSize = 5, colorCounts = [1] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var tile = play.TileAt(0, 0);
        play.gc.OnTileClicked(tile);
        play.FramesUntil(() => tile.inStation);

        var target = play.station.station[slots];
        // ShiftStation moves the passenger, but the test has to move the slot links itself: the
        // old slot is emptied and the target filled first.
        play.station.station[0].tile = null;
        target.tile = tile;
        tile.ShiftStation(target, false);
        int frames = play.FramesUntil(() => tile.walkRoutine == null);

        // A single walk covers the whole distance, so one extra frame is added whether it spans
        // one slot or two.
        Assert.Equal(PlayHost.WalkFrames(seconds) + 1, frames);
        PlayHost.AssertAt(target.transform.position, tile.transform.position);
    }

    [Theory]
    // Moved to another slot while still on the path: the last step goes to the new slot.
    [InlineData(false)]
    // Moved while on the last step: that step is given up for the walk to the new slot.
    [InlineData(true)]
    public void A_walker_moved_to_another_slot_on_the_way_ends_in_the_new_one(bool onLastStep)
    {
        var level = new LevelJson
        {
            width = 1, height = 3, stationSize = 3, colorCounts = [1],
            emptyOnStart = [(0, 0), (0, 1)],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var tile = play.TileAt(0, 2);
        play.gc.OnTileClicked(tile);
        // The path routine ends when the last step begins, while the walk routine still runs.
        // Three frames after the tap the passenger is still on its path.
        if (onLastStep) play.FramesUntil(() => tile.followPathRoutine == null);
        else play.host.Steps(3);
        // Makes sure that the wanted phase was reached: walkRoutine is set on the last step and
        // null on the path.
        Assert.Equal(onLastStep, tile.walkRoutine != null);

        var target = play.station.station[2];
        play.station.station[0].tile = null;
        target.tile = tile;
        tile.ShiftStation(target, false);
        play.FramesUntil(() => tile.inStation);
        // Thirty more frames would let a walk left over from the first slot pull the passenger
        // away from the new one.
        play.host.Steps(30);

        PlayHost.AssertAt(target.transform.position, tile.transform.position);
        Assert.Null(tile.walkRoutine);
        Assert.Null(tile.followPathRoutine);
    }

    [Fact]
    public void Boarding_starts_a_fifteenth_apart_and_the_bus_leaves_when_the_third_sits()
    {
        var level = new LevelJson { width = 3, height = 1, stationSize = 5, colorCounts = [3], busColors = [0] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var bus = play.gc.currentBus!;
        var tiles = Enumerable.Range(0, 3).Select(x => play.TileAt(x, 0)).ToList();
        foreach (var t in tiles) play.gc.OnTileClicked(t);

        var started = new float?[3];
        float? left = null;
        int seatedWhenLeft = -1;
        // Gives up after 320 frames, so a bus that never leaves fails the checks below instead of
        // hanging the test.
        for (int frame = 0; frame < 64 * 5 && left == null; frame++)
        {
            play.host.Step();
            // Becoming a child of the bus marks the start of boarding; the null check keeps only
            // the first frame where it is seen.
            for (int i = 0; i < 3; i++)
                if (started[i] == null && tiles[i].transform.parent == bus.transform) started[i] = Busline.Platform.Time.realtimeSinceStartup;
            if (bus.animator!.currentStateName == Bus.goingStateName)
            {
                left = Busline.Platform.Time.realtimeSinceStartup;
                // Read on the frame of departure, so a passenger who sat down later would not be
                // counted.
                seatedWhenLeft = bus.passengerCount;
            }
        }

        Assert.All(started, s => Assert.NotNull(s));
        Assert.InRange(started[1]!.Value - started[0]!.Value, 0.15f - PlayHost.frameStep, 0.15f + PlayHost.frameStep);
        // Both gaps are measured from the first passenger, so the third starts after 2 x 0.15 =
        // 0.30 seconds, give or take the one frame of sampling.
        Assert.InRange(started[2]!.Value - started[0]!.Value, 0.30f - PlayHost.frameStep, 0.30f + PlayHost.frameStep);
        Assert.NotNull(left);
        Assert.Equal(3, seatedWhenLeft);
        // Each sits at its own seat; the bus object goes two seconds after leaving.
        for (int i = 0; i < 3; i++) PlayHost.AssertAt(bus.seatTransforms[i].position, tiles[i].transform.position);
        // Still there 1.9 seconds after leaving and gone at 2.1, which brackets the two seconds.
        play.host.StepSeconds(1.9f);
        Assert.False(bus.gameObject.IsDestroyed);
        play.host.StepSeconds(0.2f);
        Assert.True(bus.gameObject.IsDestroyed);
    }

    [Fact]
    public void The_bus_sounds_play_at_arrival_and_departure()
    {
        var level = new LevelJson { width = 3, height = 1, stationSize = 5, colorCounts = [3], busColors = [0] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        Assert.Contains(play.host.audio.played, p => p.clip == "BusReady");
        foreach (var x in new[] { 0, 1, 2 }) play.gc.OnTileClicked(play.TileAt(x, 0));
        Assert.Contains(play.host.audio.played, p => p.clip == "CharacterStep");
        play.FramesUntil(() => play.gc.isGameOver);
        var names = play.host.audio.played.Select(p => p.clip).ToList();
        // Three passengers board, yet the climbing sound is played once for the whole group.
        Assert.Single(names, n => n == "CharacterClimb");
        int engine = names.IndexOf("BusEngine");
        // IndexOf gives -1 when the engine was never heard; testing that first stops names[0] from
        // being taken for the sound after it.
        Assert.True(engine >= 0 && names[engine + 1] == "BusCheer", string.Join(", ", names));
    }

    [Fact]
    public void A_released_passenger_walks_onto_the_exit_and_lights_up()
    {
        // Column 0 of three, the middle cell the exit of a tunnel of three at (1, 1).
        using var play = PlayHost.WithLevel(PlayHost.ColumnBesideATunnel());
        play.Start();
        var tunnel = play.board.grid[1, 1];
        var front = play.TileAt(0, 0);
        var exitHolder = play.TileAt(0, 1);
        // Read before the taps, because the passenger leaves the tunnel's queue when it is
        // released.
        var firstQueued = tunnel.logicalCellChildren[0].tile!;

        play.gc.OnTileClicked(front);
        // The holder can go only after the front has left; its leaving frees the exit and releases
        // the next passenger.
        play.gc.OnTileClicked(exitHolder);
        Assert.Same(firstQueued, play.board.grid[0, 1].tile);
        // One of the three queued has come out, so the counter shows 2 before the walk has even
        // begun.
        Assert.Equal("2", tunnel.undergroundText.text);
        Assert.False(firstQueued.isUnderground);

        int frames = play.FramesUntil(() => firstQueued.walkRoutine == null);
        Assert.Equal(PlayHost.WalkFrames(Tile.spawnWalkTime) + 1, frames);
        PlayHost.AssertAt(play.board.grid[0, 1].tileContainer.position, firstQueued.transform.position);
        // Compared by reference: the renderer must use the passenger's own material for being able
        // to go.
        Assert.Same(firstQueued.canGoToStationMaterial, firstQueued.rend.materials[0]);
        Assert.True(firstQueued.tileCollider.enabled);
    }
}
