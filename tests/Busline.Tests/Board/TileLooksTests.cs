/*
 * Builds small boards from level JSON through BoardHost, calls a tile's look methods directly, and
 * compares the material in renderer slot 0 and the body animation's state name with the tile's own
 * materials and the Tile constants. Reference checks on materials tell whether a shared material
 * or a separate copy is on show. The skin is chosen through the preference callback handed to
 * WithLevel, ahead of Load, which returns the board with its tiles in place. Each test has a host
 * of its own and disposes it at the end.
 */
using Busline.Platform;

namespace Busline.Tests.Board;

/// <summary>A passenger's looks on the board: colour, outline, idle states, failure.</summary>
public class TileLooksTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Skins_1_and_3_get_an_outline_with_the_bright_look_and_haters_never(int skin, bool outlined)
    {
        // The two counts of one fill both cells of the 2 × 1 board with one red passenger and one
        // hater; the Single calls below throw if there is not exactly one of each.
        var level = new LevelJson { width = 2, height = 1, colorCounts = [1, 0, 0, 0, 0, 0, 0, 1] };
        using var h = BoardHost.WithLevel(level.ToString(), p => p.SetInt(Util.characterSkinIdCurrentPrefKey, skin));
        var g = h.Load();
        var tiles = g.allTiles;
        Assert.All(tiles, t => Assert.Equal(skin, t.skinId));
        var red = tiles.Single(t => t.tileColor == TileColor.Red);
        var hater = tiles.Single(t => t.tileColor == TileColor.Hater);
        Assert.Same(red.baseMaterial, red.rend.materials[0]);

        red.OnTileBecomeZeroDepth();
        hater.OnTileBecomeZeroDepth();
        // Skins 1 and 3 show width 0.02 here while canGoToStationMaterial stays at 0, so the
        // outline has to sit on a copy. Setting it on the shared material would outline every tile
        // that uses it.
        Assert.Equal(outlined ? 0.02f : 0f, red.rend.materials[0].GetFloat(Tile.outlineProperty));
        Assert.Equal(red.canGoToStationMaterial.color, red.rend.materials[0].color);
        Assert.Equal(0f, red.canGoToStationMaterial.GetFloat(Tile.outlineProperty)); // the shared look is untouched
        // Sameness, not just equal colour: the hater shows the shared material itself, whatever
        // the skin.
        Assert.Same(hater.canGoToStationMaterial, hater.rend.materials[0]);
        Assert.Equal(0f, hater.rend.materials[0].GetFloat(Tile.outlineProperty));
        Assert.Equal(Tile.activeIdleAnimation, red.bodyAnimation.currentStateName);

        // Going back to passive must put the base material itself back in slot 0, so no outlined
        // copy stays on show.
        red.PlayPassiveIdleAnimation();
        Assert.Same(red.baseMaterial, red.rend.materials[0]);
        Assert.Equal(Tile.idlePassiveState, red.bodyAnimation.currentStateName);
    }

    [Fact]
    public void A_passenger_that_has_left_its_cell_ignores_becoming_free()
    {
        using var h = BoardHost.WithLevel(new LevelJson().ToString());
        var tile = h.Load().grid[0, 0].tile!;
        // Clearing only the tile's side of the link is enough: the call must neither throw on the
        // null cell nor swap the material.
        tile.cell = null;
        tile.OnTileBecomeZeroDepth();
        Assert.Same(tile.baseMaterial, tile.rend.materials[0]);
    }

    [Fact]
    public void On_failure_a_hater_always_despairs_and_every_passenger_shows_its_colour_and_sinks()
    {
        var level = new LevelJson { width = 3, height = 1, colorCounts = [2, 0, 0, 0, 0, 0, 0, 1] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var states = new HashSet<string>();
        // Two passengers over 20 rounds give 40 plays, so a varying pick has room to show both
        // failure states; a single round could show just one.
        for (int round = 0; round < 20; round++)
        {
            foreach (var t in g.allTiles)
            {
                // Read afresh before each call because the sinking adds up: 0.05 a call leaves a
                // tile 1.0 lower after 20 rounds.
                float y = t.transform.position.Y;
                t.PlayFailAnimation();
                Assert.Equal(y - 0.05f, t.transform.position.Y, 1e-4f);
                Assert.Equal(t.canGoToStationMaterial.color, t.rend.materials[0].color);
                if (t.tileColor == TileColor.Hater) Assert.Equal(Tile.loseState, t.bodyAnimation.currentStateName);
                else states.Add(t.bodyAnimation.currentStateName!);
            }
        }
        // A set has no order of its own, so it is sorted to match the expected list. Equality also
        // rules out any third state.
        Assert.Equal([Tile.loseState, Tile.loseAngryState], states.Order());
    }

    [Fact]
    public void A_refused_tap_plays_the_unclickable_state_and_the_collider_switch_works()
    {
        using var h = BoardHost.WithLevel(new LevelJson().ToString());
        var tile = h.Load().grid[1, 1].tile!;
        tile.OnInvalidClick();
        Assert.Equal(Tile.clickUnclickableState, tile.bodyAnimation.currentStateName);
        tile.SetColliderEnabled(false);
        Assert.False(tile.tileCollider.enabled);
        // Switching the collider off must leave the object on the tile layer.
        Assert.Equal(Tile.tileLayer, tile.gameObject.layer);
        tile.PLayActiveIdleAnimation(false);
        Assert.Equal(Tile.activeIdleAnimation, tile.bodyAnimation.currentStateName);
    }

    [Fact]
    public void A_passenger_given_new_looks_outlines_the_new_bright_look_not_its_old_copy()
    {
        var level = new LevelJson { width = 1, height = 1, colorCounts = [1] };
        using var h = BoardHost.WithLevel(level.ToString(), p => p.SetInt(Util.characterSkinIdCurrentPrefKey, 1));
        var tile = h.Load().allTiles.Single();
        tile.OnTileBecomeZeroDepth();
        // Kept so that the look shown after InitTile can be told apart from this first copy.
        var oldBright = tile.rend.materials[0];
        Assert.Equal(0.02f, oldBright.GetFloat(Tile.outlineProperty));

        var darker = new Material("blue", new Color(0.1f, 0.1f, 0.5f, 1f));
        var bright = new Material("blue bright", new Color(0.2f, 0.2f, 1f, 1f));
        tile.InitTile(darker, bright, TileColor.Blue, 1);
        Assert.Same(darker, tile.rend.materials[0]);

        // The bright look must be built again from the new material: a copy kept from before
        // InitTile would still carry the old colour.
        tile.ShowBrightLook();
        var shown = tile.rend.materials[0];
        Assert.NotSame(oldBright, shown);
        Assert.NotSame(bright, shown);
        Assert.Equal(bright.color, shown.color);
        Assert.Equal(0.02f, shown.GetFloat(Tile.outlineProperty));
        Assert.Equal(0f, bright.GetFloat(Tile.outlineProperty));
    }
}
