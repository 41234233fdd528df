/*
 * Plays departures, returns and reveals on a loaded board and checks what tunnels, pins and hidden
 * passengers do in answer. Each test describes a level with LevelJson, loads it through a
 * BoardHost that is disposed at the end, and then acts through BoardMoves.Leave, UndoTile or a
 * direct call on a cell or passenger. Links between cells and passengers are asserted straight
 * after the call, while movement, animation and destroyed objects are asserted only after the host
 * has been stepped. That order matters, because stepping first would hide whether a change was
 * immediate.
 */
using Busline.Platform;

namespace Busline.Tests.Board;

/// <summary>Tunnels releasing their queue, pins vanishing, hidden passengers showing their colour.</summary>
public class SpecialCellsTests
{
    [Fact]
    public void A_tunnel_releases_one_passenger_each_time_its_exit_is_vacated_and_counts_down()
    {
        // The tunnel at (1, 1) has its exit at (0, 1) and queues three. The count of 11 is the
        // eight other cells of a 3 by 3 board plus those three.
        var level = new LevelJson { colorCounts = [11], tunnels = [(1, 1, 3, 3)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var tunnel = g.grid[1, 1];
        var exit = g.grid[0, 1];
        // Read before anyone leaves, so queued[n] is the passenger expected out on departure n.
        var queued = tunnel.GetUndergroundTiles();

        for (int n = 0; n < 3; n++)
        {
            // One departure must both empty slot n and fill the exit again, so the exit is never
            // seen free while the queue lasts.
            BoardMoves.Leave(exit);
            var released = exit.tile!;
            Assert.Same(queued[n], released);
            Assert.Null(tunnel.logicalCellChildren[n].tile);
            Assert.Same(exit, released.cell);
            Assert.Same(tunnel.logicalCellChildren[n], released.logicalCellCache);
            Assert.Same(tunnel, released.blockedUnderground);
            Assert.False(released.isUnderground);
            Assert.True(released.rend.enabled);
            Assert.True(released.tileCollider.enabled);
            // Label and count drop together: 2, 1, then 0 for n = 0, 1, 2.
            Assert.Equal((2 - n).ToString(System.Globalization.CultureInfo.InvariantCulture), tunnel.undergroundText.text);
            Assert.Equal(2 - n, tunnel.undergroundTileCount);
            // The passenger belongs to the exit at once, but its position and material are
            // compared only after 0.3 s.
            h.host.StepSeconds(0.3f);
            Assert.True(System.Numerics.Vector3.Distance(exit.tileContainer.position, released.transform.position) < 1e-4f);
            Assert.Same(released.canGoToStationMaterial, released.rend.materials[0]);
        }

        // The fourth departure finds no one queued, so the exit stays empty and the label stays at
        // 0.
        BoardMoves.Leave(exit);
        Assert.Null(exit.tile);
        Assert.Equal("0", tunnel.undergroundText.text);
        Assert.Empty(tunnel.GetUndergroundTiles());
    }

    [Fact]
    public void Undoing_two_departures_from_an_exit_puts_each_released_passenger_back_in_its_own_slot_and_counts_up()
    {
        var level = new LevelJson { colorCounts = [11], tunnels = [(1, 1, 3, 3)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var tunnel = g.grid[1, 1];
        var exit = g.grid[0, 1];
        var first = exit.tile!;
        var queued = tunnel.GetUndergroundTiles();

        BoardMoves.Leave(exit);
        BoardMoves.Leave(exit);
        // The first passenger and queued[0] have left, queued[1] stands on the exit and queued[2]
        // still waits, hence the label 1.
        Assert.Same(queued[1], exit.tile);
        Assert.Equal("1", tunnel.undergroundText.text);

        // Undo in reverse order, as the move stack does: each return pushes the one now on the exit back.
        queued[0].UndoTile(false, null);
        Assert.Same(queued[0], exit.tile);
        // It returns to slot 1, not to the front: slot 0 stays empty because its passenger is now
        // on the exit. Filling the wrong slot would change the order of release.
        Assert.Same(queued[1], tunnel.logicalCellChildren[1].tile);
        Assert.Same(tunnel.logicalCellChildren[1], queued[1].cell);
        // The link to the tunnel is held while standing on the exit and dropped again in the
        // queue.
        Assert.Null(queued[1].blockedUnderground);
        Assert.Equal("2", tunnel.undergroundText.text);

        first.UndoTile(false, null);
        Assert.Same(first, exit.tile);
        Assert.Same(tunnel, first.blockedUnderground);
        Assert.Equal(queued, tunnel.GetUndergroundTiles());
        Assert.Equal("3", tunnel.undergroundText.text);

        // The queue comes out again from its front.
        BoardMoves.Leave(exit);
        Assert.Same(queued[0], exit.tile);
        Assert.Equal("2", tunnel.undergroundText.text);
    }

    [Fact]
    public void A_pin_held_from_a_tunnel_exit_vanishes_only_when_the_last_of_its_passengers_leaves()
    {
        // Tunnel (0, 2) releases Right onto (1, 2), which holds the pin at (1, 1) from above.
        var level = new LevelJson { colorCounts = [9], tunnels = [(0, 2, 2, 2)], pins = [(1, 1, 0, 1)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var head = g.grid[1, 1];
        var exit = g.grid[1, 2];
        Assert.Same(head, exit.tile!.blockedPin);

        // Two are queued, so the first two departures each bring a successor that takes over the
        // hold on the pin. Only the third leaves the cell empty and lets the pin go.
        for (int n = 0; n < 2; n++)
        {
            BoardMoves.Leave(exit);
            Assert.True(head.isPin);
            Assert.Equal(0, head.pinID);
            Assert.Same(head, exit.tile!.blockedPin);
        }
        BoardMoves.Leave(exit);
        Assert.Null(exit.tile);
        Assert.False(head.isPin);
        Assert.Equal(-1, head.pinID);
    }

    [Fact]
    public void A_pin_vanishes_the_moment_its_blocker_leaves_and_its_object_goes_one_second_later()
    {
        // Pin at (1, 1) held from below, length 2: covers (1, 1) and (1, 2).
        var level = new LevelJson { colorCounts = [7], pins = [(1, 1, 1, 2)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var head = g.grid[1, 1];
        var far = g.grid[1, 2];
        var pin = head.pin!;
        // Copied into a list of its own, because the cells' lists are emptied when the pin
        // vanishes and the walls must still be checked afterwards.
        var walls = head.pinWallObjects.Concat(far.pinWallObjects).ToList();
        Assert.Equal(2, walls.Count);

        BoardMoves.Leave(g.grid[1, 0]);
        Assert.False(head.isPin);
        Assert.Equal(-1, head.pinID);
        Assert.False(far.isPinExtension);
        Assert.Equal(-1, far.pinID);
        Assert.Equal(Cell.pinDisappearState, pin.GetComponent<Animator>()!.currentStateName);
        Assert.All(head.pinParticles, o => Assert.True(o.activeSelf));
        Assert.Empty(head.pinWallObjects);
        Assert.Empty(far.pinWallObjects);
        Assert.Contains(WallDirection.Up, head.walls);
        h.host.Step();
        Assert.All(walls, w => Assert.True(w.IsDestroyed));

        // The two waits bracket one second: the object still exists after 0.9 s and is gone after
        // 0.9 + 0.15 = 1.05 s.
        h.host.StepSeconds(0.9f);
        Assert.False(pin.IsDestroyed);
        h.host.StepSeconds(0.15f);
        Assert.True(pin.IsDestroyed);

        // The cells it covered are free to cross now: (1, 2) walks straight down through (1, 1).
        g.grid[1, 2].tile = g.grid[0, 2].tile;
        // The passenger is moved by hand, only in the cells. The expected path leaves out its
        // start and ends on (1, 0), which the blocker vacated.
        g.grid[0, 2].tile = null;
        Assert.Equal([g.grid[1, 1], g.grid[1, 0]], Pathfinder.instance.FindPath(g.grid[1, 2], false)!);
    }

    [Fact]
    public void A_pin_stays_while_a_passenger_stands_on_its_blocker_cell()
    {
        var level = new LevelJson { colorCounts = [8], pins = [(1, 1, 1, 1)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var head = g.grid[1, 1];
        // Called directly with the passenger still on (1, 0), so the cell itself must notice that
        // it is occupied and keep the pin.
        head.OnPinBlockingTileMoved();
        Assert.True(head.isPin);
        Assert.Equal(0, head.pinID);
        Assert.Equal(2, head.pinWallObjects.Count);
    }

    [Fact]
    public void A_hidden_passenger_wears_the_hat_until_it_can_leave_then_shows_its_colour_from_a_tenth_of_the_hat_animation()
    {
        var level = new LevelJson { colorCounts = [9], hidden = [(1, 1)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var cell = g.grid[1, 1];
        var tile = cell.tile!;
        Assert.True(tile.isCurrentlyHidden);
        Assert.True(tile.blocker.activeSelf);
        Assert.Same(tile.shadowMaterial, tile.rend.materials[0]);
        // The idle look must not give the colour away while the passenger is hidden.
        tile.PlayPassiveIdleAnimation();
        Assert.Same(tile.shadowMaterial, tile.rend.materials[0]);

        tile.OnTileBecomeZeroDepth();
        Assert.False(tile.isCurrentlyHidden);
        Assert.Equal(Tile.hatDisappearState, tile.hatAnimation.currentStateName);
        // The flag falls at once, but the material changes only as the hat animation advances.
        Assert.Same(tile.shadowMaterial, tile.rend.materials[0]);
        h.host.StepSeconds(0.1f); // 20 % of the 0.5 s hat animation
        Assert.Same(tile.canGoToStationMaterial, tile.rend.materials[0]);
        Assert.True(tile.blocker.activeSelf);
        h.host.StepSeconds(0.5f);
        Assert.False(tile.blocker.activeSelf);
        // The cell keeps its hidden mark after the reveal, so tile.isCurrentlyHidden is what tells
        // whether the colour shows.
        Assert.True(cell.isHidden);

        // Revealed once and for all: the idle look is its colour again.
        tile.PlayPassiveIdleAnimation();
        Assert.Same(tile.baseMaterial, tile.rend.materials[0]);
    }
}
