using System.Numerics;
using Busline.Desktop.Rendering;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Tests.Desktop;

/// <summary>How lists of meshes are laid out for the GPU: runs, rims, facing, and which list is drawn.</summary>
public class MeshSubmitTests
{
    private static readonly RlColor Red = new(200, 40, 40, 255);

    private static DrawItem Item(uint mesh, float x, bool unlit = false, bool mirrored = false, float outline = 0, byte alpha = 255) => new()
    {
        mesh = new RlMesh { VaoId = mesh, TriangleCount = 12 },
        model = Matrix4x4.CreateTranslation(x, 0, 0),
        color = Red with { A = alpha },
        unlit = unlit,
        mirrored = mirrored,
        outline = outline,
    };

    /// <summary>What a run drew, one letter per copy by its x: the body "a", the rim "a*".</summary>
    private static List<string> Drawn(MeshRuns runs) => runs.runs.Select(r =>
        $"{r.mesh.VaoId}{(r.unlit ? " flat" : "")}{(r.cull == MeshRuns.cullFront ? " back faces" : "")}: "
        + string.Join(" ", Enumerable.Range(r.first, r.count).Select(i => $"{(char)('a' + (int)runs.instances[i].model.M41)}{(r.outlinePass ? "*" : "")}"))).ToList();

    [Fact]
    public void Opaque_meshes_go_in_runs_of_one_mesh_facing_and_light_and_then_their_rims_turned_inside_out()
    {
        var items = new List<DrawItem>
        {
            Item(1, 0), Item(1, 1, outline: 0.02f), Item(1, 2, unlit: true),
            Item(2, 3, outline: 0.03f),
            Item(1, 4, mirrored: true, outline: 0.02f),
        };
        items.Sort(DrawList.ByState);
        var runs = new MeshRuns().Grouped(items);

        // A rim shows the back faces of the pushed-out copy; a mirrored mesh has them the other way round.
        Assert.Equal([
            "1: a b", "1 flat: c", "2: d", "1 back faces: e",
            "1 flat back faces: b*", "2 flat back faces: d*", "1 flat: e*",
        ], Drawn(runs));
        var rims = runs.instances.Skip(items.Count).ToList();
        Assert.All(rims, r => Assert.Equal(MeshRuns.OutlineColor, r.color));
        Assert.Equal([0.02f, 0.03f, 0.02f], rims.Select(r => r.outline));
        Assert.All(runs.instances.Take(items.Count), b => Assert.Equal((Red, 0f), (b.color, b.outline)));
    }

    [Fact]
    public void Meshes_drawn_in_order_each_bring_their_rim_right_after_them_as_see_through_as_they_are()
    {
        var runs = new MeshRuns().InOrder([Item(3, 0, outline: 0.02f, alpha: 100), Item(1, 1, alpha: 60), Item(3, 2, mirrored: true, outline: 0.01f, alpha: 30)]);

        Assert.Equal(["3: a", "3 flat back faces: a*", "1: b", "3 back faces: c", "3 flat: c*"], Drawn(runs));
        Assert.Equal([100, 100, 60, 30, 30], runs.instances.Select(i => (int)i.color.A));
        Assert.Equal(MeshRuns.OutlineColor with { A = 100 }, runs.instances[1].color);
    }

    /// <summary>Keeps what each call was asked to draw, as a painter on the GPU would draw it.</summary>
    private sealed class Recorder : IRunPainter
    {
        public readonly List<List<string>> calls = new();

        public int Paint(MeshRuns runs)
        {
            calls.Add(Drawn(runs));
            return runs.instances.Count;
        }
    }

    [Theory]
    [InlineData("batched")]
    [InlineData("one-by-one")]
    [InlineData("flat")]
    public void Every_path_draws_the_list_it_is_handed_and_counts_its_draws(string path)
    {
        // A frame's list, then a shorter one (a portrait, or the part of a frame the scenery cache does not hold).
        var frame = new List<DrawItem> { Item(1, 0), Item(1, 1), Item(2, 2, outline: 0.02f), Item(4, 3) };
        var other = new List<DrawItem> { Item(5, 4, outline: 0.02f), Item(5, 5) };
        var grouped = new Recorder();
        var inOrder = new Recorder();
        var submit = new MeshSubmit(MeshSubmit.Parse(path)!.Value, grouped, inOrder);

        submit.Opaque(frame);
        submit.Opaque(other);
        submit.InOrder(other);

        Assert.Equal([["1: a b", "2: c", "4: d", "2 flat back faces: c*"], ["5: e f", "5 flat back faces: e*"]], grouped.calls);
        Assert.Equal([["5: e", "5 flat back faces: e*", "5: f"]], inOrder.calls);
        Assert.Equal(5 + 3 + 3, submit.draws);
    }

    [Theory]
    [InlineData(true, true, true, null, "batched")]
    [InlineData(true, false, true, null, "one-by-one")]
    [InlineData(true, true, false, null, "one-by-one")]
    [InlineData(false, true, true, null, "flat")]
    [InlineData(true, true, true, "one-by-one", "one-by-one")]
    [InlineData(true, true, true, "flat", "flat")]
    // Asking for more than the driver compiled gets what it can do.
    [InlineData(true, false, true, "batched", "one-by-one")]
    [InlineData(false, true, true, "one-by-one", "flat")]
    [InlineData(true, true, true, "fastest", "batched")]
    public void The_path_is_the_best_the_shaders_allow_or_a_plainer_one_asked_for(bool lit, bool instanced, bool merged, string? asked, string expected) =>
        Assert.Equal(MeshSubmit.Parse(expected), MeshSubmit.Choose(lit, instanced, merged, MeshSubmit.Parse(asked)));
}
