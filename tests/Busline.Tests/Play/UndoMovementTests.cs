/*
 * Plays tiny levels on a headless host and checks what undoing a passenger does to its cell, the
 * station and any tunnel it had unblocked. Each test builds a LevelJson, starts the play, clicks a
 * passenger so that it leaves its cell, and then calls UndoTile on it directly. With no path the
 * result is read at once; with a path of cells the frames of the walk are counted.
 */
using Busline.Tests.Board;

namespace Busline.Tests.Play;

public class UndoMovementTests
{
    [Fact]
    public void Undoing_a_passenger_whose_exit_was_refilled_sends_the_released_one_back_into_its_queue()
    {
        // The passenger on (0, 0) holds the exit of a tunnel of two at (1, 0).
        var level = new LevelJson { width = 2, height = 1, stationSize = 5, colorCounts = [3], tunnels = [(1, 0, 2, 3)] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var exit = play.board.grid[0, 0];
        var tunnel = play.board.grid[1, 0];
        var first = play.TileAt(0, 0);
        // Read before the click, because the click moves this passenger out of the tunnel and onto
        // the exit cell.
        var released = tunnel.logicalCellChildren[0].tile!;
        play.gc.OnTileClicked(first);
        Assert.Same(released, exit.tile);
        play.host.StepSeconds(0.5f);

        // No frame is stepped after this call, so everything asserted below, the position
        // included, has to be done before UndoTile returns.
        first.UndoTile(false, null);

        Assert.Same(first, exit.tile);
        Assert.Same(exit, first.cell);
        Assert.Same(tunnel, first.blockedUnderground);
        Assert.Null(first.stationSlot);
        Assert.False(first.inStation);
        Assert.All(play.station.station, s => Assert.Null(s.tile));
        PlayHost.AssertAt(exit.tileContainer.position, first.transform.position);
        Assert.Same(released, tunnel.logicalCellChildren[0].tile);
        Assert.Same(tunnel.logicalCellChildren[0], released.cell);
        Assert.False(released.rend.enabled);
        Assert.False(released.tileCollider.enabled);
        // The tunnel began with two, released one and took it back, so its label reads 2 again.
        Assert.Equal("2", tunnel.undergroundText.text);
    }

    [Fact]
    public void An_undone_walk_back_takes_a_fourteenth_per_cell_and_ends_the_booster()
    {
        var level = new LevelJson { width = 1, height = 3, stationSize = 5, colorCounts = [1], emptyOnStart = [(0, 0), (0, 1)] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var tile = play.TileAt(0, 2);
        var home = play.board.grid[0, 2];
        play.gc.OnTileClicked(tile);
        play.FramesUntil(() => tile.inStation);

        // The way back: the station cell first, the passenger's own cell last.
        var path = new List<Cell> { play.board.grid[0, 0], play.board.grid[0, 1], home };
        play.gc.pendingBooster = true;
        tile.UndoTile(false, path);
        // The cell holds its passenger again before the walk has run a single frame.
        Assert.Same(tile, home.tile);
        int frames = play.FramesUntil(() => !play.gc.pendingBooster);

        // Three path cells are charged, the station cell included, and each costs its walk frames
        // plus one.
        Assert.Equal(3 * (PlayHost.WalkFrames(Tile.undoCellWalkTime) + 1), frames);
        PlayHost.AssertAt(home.tileContainer.position, tile.transform.position);
        Assert.True(tile.tileCollider.enabled);
        Assert.Equal(0, tile.depth);
        Assert.Null(play.station.station[0].tile);
    }
}
