using Busline.Tests.Board;

namespace Busline.Tests.Play;

public class DepthQueueTests
{
    private const int r = 0, b = 1;

    [Theory]
    // After a tap a passenger already at depth 0 keeps it without a new search...
    [InlineData(true, 0)]
    // ...while the full refresh (after undo, shuffle, the continue offer) searches again.
    [InlineData(false, 1)]
    public void The_refresh_after_a_tap_skips_passengers_already_free(bool skipZeroDepthTiles, int expectedDepth)
    {
        var level = new LevelJson { width = 1, height = 2, stationSize = 3, colorCounts = [2] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var back = play.TileAt(0, 1);
        Assert.Equal(1, back.depth);

        back.depth = 0;
        play.gc.UpdateDepthPriorityQueue(skipZeroDepthTiles);

        Assert.Equal(expectedDepth, back.depth);
    }

    [Fact]
    public void A_forced_move_may_pick_a_blocked_passenger_and_only_it_can_be_tapped()
    {
        // Column 0: a free Red in front of a blocked Red; column 1: two Blue.
        var level = new LevelJson
        {
            width = 2, height = 2, stationSize = 5, colorCounts = [2, 2], busColors = [r, b],
            fixedTiles = [(r, 0, 0), (r, 0, 1), (b, 1, 0), (b, 1, 1)],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var free = play.TileAt(0, 0);
        var blocked = play.TileAt(0, 1);
        var board = new[] { free, blocked, play.TileAt(1, 0), play.TileAt(1, 1) };

        var picked = new HashSet<Tile>();
        for (int i = 0; i < 40 && picked.Count < 2; i++)
        {
            var forced = play.gc.ForceMove(TileColor.Red)!;
            Assert.Equal(TileColor.Red, forced.tileColor);
            Assert.True(play.gc.isMoveForced);
            Assert.All(board, t => Assert.Equal(t == forced, t.tileCollider.enabled));
            picked.Add(forced);
        }
        Assert.Equal([free, blocked], picked.OrderBy(t => t.cell!.coord.y));

        // A refused tap does not count as the forced move; the accepted one ends it.
        play.gc.OnTileClicked(blocked);
        Assert.True(play.gc.isMoveForced);
        play.gc.OnTileClicked(free);
        Assert.False(play.gc.isMoveForced);
        Assert.All(board.Where(t => t.cell != null), t => Assert.True(t.tileCollider.enabled));
    }

    [Fact]
    public void The_fail_animation_plays_on_the_free_front_of_the_queue_only()
    {
        // Three Blue fill the station before a Red bus; the Reds of row 1 are free, those of row 2 are not.
        var level = new LevelJson
        {
            width = 3, height = 3, stationSize = 3, colorCounts = [6, 3], busColors = [r, b, r],
            fixedTiles = [(b, 0, 0), (b, 1, 0), (b, 2, 0), (r, 0, 1), (r, 1, 1), (r, 2, 1), (r, 0, 2), (r, 1, 2), (r, 2, 2)],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var blues = Enumerable.Range(0, 3).Select(x => play.TileAt(x, 0)).ToList();
        var freeReds = Enumerable.Range(0, 3).Select(x => play.TileAt(x, 1)).ToList();
        var blockedReds = Enumerable.Range(0, 3).Select(x => play.TileAt(x, 2)).ToList();
        foreach (var t in blues) play.gc.OnTileClicked(t);

        play.FramesUntil(() => play.gc.levelFailv121!.activeSelf);

        Assert.All(blues.Concat(freeReds), t => Assert.True(t.bodyAnimation.currentStateName is Tile.loseState or Tile.loseAngryState, t.gameObject.name));
        Assert.All(blockedReds, t => Assert.Equal(1, t.depth));
        Assert.All(blockedReds, t => Assert.False(t.bodyAnimation.currentStateName is Tile.loseState or Tile.loseAngryState, t.gameObject.name));
    }
}
