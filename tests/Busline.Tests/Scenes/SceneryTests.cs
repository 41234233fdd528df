/*
 * Checks the scenery in two layers. SceneryRuleTests calls the static rules of EnvironmentManager
 * with plain numbers: candidate points, object count and choice of set. SceneryPlacementTests
 * loads the game scene on fixture boards and looks at what was really placed, which ground
 * material is used and whether the houses fit the view. Anything that steers the choice, such as
 * the group or the arena source, is set before LoadScene, because the scenery is already in place
 * when it returns.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Tests.Board;

namespace Busline.Tests.Scenes;

/// <summary>Where the scenery goes, which set a player gets, and who gets it.</summary>
public sealed class SceneryRuleTests
{
    [Fact]
    public void A_board_five_wide_and_six_deep_keeps_the_near_right_region_clear_but_decorates_the_left()
    {
        // Cells are 0.66 apart and the board is centred on x = 0, so it reaches 1.65 to each side
        // and 3.96 deep.
        float xThr = 5 * 0.5f * 0.66f, yThr = 6 * 0.66f;
        Assert.Empty(EnvironmentManager.GetCandidatePoints(0f, 4f, 0f, yThr, xThr, yThr));
        var left = EnvironmentManager.GetCandidatePoints(-4f, 0f, 0f, yThr, xThr, yThr);
        Assert.Equal([new Vector3(-3f, 0f, 2.1f)], left);
        // Beyond the board's far edge both sides get points: x = −3 on the left, x = 1 on the right.
        var farRight = EnvironmentManager.GetCandidatePoints(0f, 4f, yThr, 9f, xThr, yThr);
        // x = 1 is inside the 1.65 half width, yet it is allowed here because these points lie
        // beyond the far edge.
        Assert.All(farRight, p => Assert.Equal(1f, p.X));
        // The depths are about 6.06 and 8.06. They are compared as exact floats, so the order of
        // the additions matters.
        Assert.Equal([yThr + 1f + 1.1f, yThr + 3f + 1.1f], farRight.Select(p => p.Z).ToArray());
    }

    /// <summary>
    /// The quarter rounds down: 7 points give 1 and 8 give 2, while 3 would give 0 and is raised to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(12, 3)]
    public void A_region_gets_a_quarter_of_its_points_but_at_least_one(int candidates, int objects) =>
        Assert.Equal(objects, EnvironmentManager.ObjectCountFor(candidates));

    /// <summary>
    /// The expected index is the smallest of arena, arenas - 2 and sets - 1, but not below 0. For
    /// arena 3 of 4 with 4 sets that is min(3, 2, 3) = 2; with no arenas, -2 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 4, 0)]
    [InlineData(2, 5, 4, 2)]
    [InlineData(4, 5, 4, 3)] // the last arena uses the set of the last arena but one
    [InlineData(3, 4, 4, 2)]
    [InlineData(9, 20, 4, 3)] // more arenas than sets: the last set
    [InlineData(0, 0, 4, 0)] // no arenas: arena 0
    public void The_set_follows_the_arena_but_never_past_the_last_arena_but_one(int arena, int arenas, int sets, int expected) =>
        Assert.Equal(expected, EnvironmentManager.ChooseSetIndex(arena, arenas, sets));
}

public sealed class SceneryPlacementTests
{
    /// <summary>
    /// The one colour count equals the number of cells, 5 × 6 = 30; a change of size needs a
    /// matching count.
    /// </summary>
    private static readonly LevelJson smallBoard = new() { width = 5, height = 6, colorCounts = [30] };

    [Fact]
    public void Players_of_group_zero_get_no_scenery_and_keep_the_plain_ground()
    {
        using var host = SceneHosts.With(smallBoard, abGroup: 0);
        host.LoadScene(GameScenes.gameScene);
        Assert.Empty(EnvironmentManager.instance.placedObjects);
        var ground = host.FindObject("Ground")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(global::Scenes.Palette.grass, ground.material.color);
    }

    [Fact]
    public void Other_players_get_decorations_off_the_board_the_sets_ground_and_its_fixed_scenery()
    {
        using var host = SceneHosts.With(smallBoard, abGroup: 1);
        host.LoadScene(GameScenes.gameScene);
        var env = EnvironmentManager.instance;
        var set = env.GetCurrentEnvironment()!;
        Assert.NotEmpty(env.placedObjects);
        Assert.Contains(env.placedObjects, o => o.name.StartsWith("StaticScenery", StringComparison.Ordinal));

        float halfWidth = 5 * 0.5f * 0.66f, depth = 6 * 0.66f;
        // Fixed scenery is told apart by its name prefix and left out, so the position and scale
        // limits apply to the other decorations only.
        foreach (var o in env.placedObjects.Where(o => !o.name.StartsWith("StaticScenery", StringComparison.Ordinal)))
        {
            var p = o.transform.position;
            // Both conditions must hold for a failure: an object at x = 0 is fine once z reaches
            // 3.96. There is no lower limit on z, so the strip in front of the board must stay
            // clear as well.
            Assert.False(MathF.Abs(p.X) <= halfWidth && p.Z < depth, $"{o.name} stands on the board at {p}");
            Assert.InRange(o.transform.localScale.X, 0.69f, 1.31f);
        }
        var ground = host.FindObject("Ground")!.GetComponent<MeshRenderer>()!;
        // Compares references, not colours: the ground must carry the set's own material object,
        // and an equal copy would fail.
        Assert.Same(set.groundMaterial, ground.material);
    }

    [Fact]
    public void The_arena_chooses_the_scenery_set()
    {
        using var host = SceneHosts.With(smallBoard, abGroup: 1);
        // Arena 2 of 5 is below the cap of arenas - 2 = 3, so the set index should come out as 2
        // unchanged.
        EnvironmentManager.arenaSource = () => (2, 5);
        host.LoadScene(GameScenes.gameScene);
        var env = EnvironmentManager.instance;
        Assert.Same(env.environmentData[2], env.GetCurrentEnvironment());
        Assert.Equal(global::Scenes.Palette.setGround[2], host.FindObject("Ground")!.GetComponent<MeshRenderer>()!.material.color);
    }

    [Fact]
    public void The_houses_behind_the_deepest_board_show_whole_under_the_top_of_the_view()
    {
        // Ten rows is the deepest board the levels use.
        using var host = SceneHosts.With(new LevelJson { width = 9, height = 10, colorCounts = [90] }, abGroup: 1);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(2);
        var camera = Camera.main!;
        // Roofs are matched together with a parent named "House", so a roof on any other object is
        // not counted.
        var houses = host.FindAll<MeshRenderer>().Where(r => r.gameObject.name == "Roof" && r.transform.parent?.gameObject.name == "House").ToList();
        Assert.NotEmpty(houses);
        float boardBack = 10 * GridGenerator.cellSpacing;
        int inView = 0;
        foreach (var roof in houses)
        {
            var house = roof.transform.parent!.position;
            // 0.46 is taken off to reach the side of the house nearest the board; testing the
            // centre alone would let a house overlap the last row.
            Assert.True(house.Z - 0.46f > boardBack, $"a house at {house} stands on the board");
            // The roof's back top edge is the highest point the camera sees of a house.
            var top = camera.WorldToScreenPoint(house + new Vector3(0f, 0.97f, 0.46f));
            // A house whose roof point falls outside the left or right edge is not expected to
            // show, so only the others are held to the height limits.
            if (top.X < 0f || top.X > Screen.width) continue;
            inView++;
            Assert.True(top.Y >= 0f && top.Y <= Screen.height, $"the roof of the house at {house} is cut by the edge of the view ({top.Y})");
        }
        // Without this count the test would pass even if the loop had skipped every house.
        Assert.True(inView >= 2, "at least two houses stand in view");
    }
}
