using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Scenes;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Tests.Desktop;

/// <summary>What the world renderer collects from a scene, without a window: which meshes, how, in what order.</summary>
public class DrawListTests
{
    /// <summary>Meshes "uploaded" by number, so the cache's choices can be followed without a GPU.</summary>
    internal sealed class NumberedMeshes : IGpuMeshes
    {
        /// <summary>
        /// Counts from 1, so no uploaded mesh shares VaoId 0 with a default mesh struct.
        /// </summary>
        private uint next = 1;

        /// <summary>
        /// Takes a new number on every call, even for the same data, so two items with equal ids
        /// can only come from one upload that the cache reused.
        /// </summary>
        public RlMesh Upload(MeshData data) => new() { VaoId = next++, VertexCount = data.vertexCount, TriangleCount = data.triangleCount };

        public void Unload(RlMesh mesh) { }
    }

    /// <summary>
    /// Makes the host's engine current first, because Camera.main is read without naming an engine.
    /// The cache is new on each call, so ids are comparable within one list but not between two.
    /// </summary>
    private static DrawList Collect(HeadlessHost host)
    {
        var list = new DrawList();
        host.engine.MakeCurrent();
        new SceneCollector(new MeshCache(new NumberedMeshes())).CollectWorld(host.engine, Camera.main!, 1, list);
        return list;
    }

    /// <summary>The renderers under <paramref name="root"/> a player sees: on shown objects, enabled, with a mesh.</summary>
    private static IEnumerable<MeshRenderer> Shown(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: false).Where(r => r.enabled && r.mesh != null);

    [Fact]
    public void A_late_stage_lists_every_passenger_slot_and_bus_with_rims_on_the_passengers_that_can_leave()
    {
        using var host = SceneHosts.At(67, 1, screenWidth: 540, screenHeight: 960);
        // The skin whose passengers wear a rim once they can leave.
        host.prefs.SetInt(Util.characterSkinIdCurrentPrefKey, 1);
        // Loaded after the preference is stored, so that whatever reads the skin during the load
        // finds skin 1.
        host.LoadScene(GameScenes.gameScene);
        // The bus must be there before collecting: its object joins the wanted ones below, where
        // currentBus is taken to be non-null.
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
        host.StepSeconds(2f);
        var list = Collect(host);

        var items = list.opaque.Concat(list.transparent).ToList();
        // A lookup rather than a dictionary, since it accepts several items from one renderer and
        // answers Contains for those that have none.
        var bySource = items.ToLookup(i => i.source);
        var board = GridGenerator.instance;
        var tiles = board.allTiles.Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.True(tiles.Count > 40, $"{tiles.Count} passengers on the board");
        var wanted = tiles.Select(t => t.gameObject).Concat(board.station.Select(s => s.gameObject)).Append(GameController.instance.currentBus!.gameObject);
        foreach (var go in wanted)
        {
            // Checked for being non-empty first, because Assert.All passes on an empty list.
            var shown = Shown(go).ToList();
            Assert.NotEmpty(shown);
            Assert.All(shown, r => Assert.True(bySource.Contains(r), $"{go.name}'s {r.gameObject.name} is not drawn"));
        }
        // Nothing hidden slips in.
        Assert.All(items, i => Assert.True(i.source!.gameObject.activeInHierarchy && i.source.enabled, $"{i.source.gameObject.name} is hidden but drawn"));

        // The rim is the body's material, so every part wearing it (head, cap) shows it too.
        int rimmed = 0;
        foreach (var item in items)
        {
            var tile = item.source!.GetComponentInParent<Tile>();
            // Only a passenger at depth 0 that is not a Hater can leave; one at depth 1, or
            // scenery with no Tile above it, must have outline 0.
            bool canLeave = tile != null && tile.depth == 0 && tile.tileColor != TileColor.Hater;
            // The comparison binds first, so this reads canLeave == (outline > 0): the body must
            // have a rim exactly when its passenger can leave. Other parts of such a passenger may
            // go without one, but a rim they do have must be of the standard width.
            if (item.source == tile?.rend) Assert.True(canLeave == item.outline > 0, $"passenger at {tile.cell?.coord} at depth {tile.depth} has outline {item.outline}");
            if (!canLeave) Assert.True(item.outline == 0, $"{item.source.gameObject.name} of {tile?.gameObject.name ?? "the scenery"} has a rim");
            else if (item.outline > 0)
            {
                Assert.Equal(Tile.outlineWidth, item.outline);
                rimmed++;
            }
        }
        // Without a minimum, a board on which nobody can leave would pass the loop with no rim
        // checked.
        Assert.True(rimmed >= 3, $"{rimmed} rimmed meshes");
    }

    [Fact]
    public void See_through_meshes_come_after_the_opaque_ones_far_to_near_and_labels_far_to_near()
    {
        using var host = SceneHosts.At(67, 1, screenWidth: 540, screenHeight: 960);
        host.LoadScene(GameScenes.gameScene);
        host.StepSeconds(3f);
        var list = Collect(host);

        Assert.NotEmpty(list.opaque);
        // A minimum count keeps the pairwise loop below from passing for want of pairs.
        Assert.True(list.transparent.Count > 10, $"{list.transparent.Count} see-through meshes");
        // Alpha 255 is the dividing line: an item at 254 already belongs in the transparent list.
        Assert.All(list.opaque, i => Assert.Equal(255, i.color.A));
        Assert.All(list.transparent, i => Assert.True(i.color.A < 255, $"{i.source!.gameObject.name} is opaque"));
        // Equal depths may stand in either order: 9, 5, 5, 2 passes, while 5, 9 fails.
        for (int i = 1; i < list.transparent.Count; i++)
            Assert.True(list.transparent[i - 1].depth >= list.transparent[i].depth, $"see-through mesh {i} is farther than the one before it");
        // The tunnels' counters.
        Assert.True(list.texts.Count >= 2, $"{list.texts.Count} labels");
        for (int i = 1; i < list.texts.Count; i++) Assert.True(list.texts[i - 1].depth >= list.texts[i].depth, $"label {i} is farther than the one before it");
        // Opaque meshes of one mesh and facing stand together, so each mesh makes one run.
        var keys = list.opaque.Select(i => (i.mirrored, i.mesh.VaoId)).ToList();
        // Counts the places where neighbouring keys differ, plus one for the first block. Keys A A
        // B give 2 blocks for 2 distinct keys; A B A gives 3 blocks for 2 and fails.
        int blocks = 1 + keys.Zip(keys.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(keys.Distinct().Count(), blocks);
    }

    [Fact]
    public void Hidden_renderers_are_left_out_and_the_rest_filed_by_colour_facing_and_rim()
    {
        using var host = new HeadlessHost(new HostOptions { screenWidth = 540, screenHeight = 960 });
        host.engine.MakeCurrent();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // Ten units back on z, so an object at the origin has depth 10, the near glass 8 and the
        // far glass 13.
        cam.transform.position = new Vector3(0, 0, -10);

        MeshRenderer Shape(string name, Color color, Vector3 at, Transform? parent = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.localPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveShape.Box);
            r.material = new Material(name, color);
            return r;
        }
        var plain = Shape("plain", Color.white, Vector3.Zero);
        var mirrored = Shape("mirrored", Color.white, new Vector3(1, 0, 0));
        // One negative axis makes the determinant negative, which reverses the winding of the
        // triangles.
        mirrored.transform.localScale = new Vector3(-1, 1, 1);
        var rimmed = Shape("rimmed", Color.white, new Vector3(2, 0, 0));
        // The rim comes from a second material's _OutlineWidth, yet the renderer must still give a
        // single item.
        rimmed.materials = [rimmed.material, new Material("rim")];
        rimmed.materials[1].SetFloat("_OutlineWidth", 0.03f);
        var near = Shape("near glass", new Color(1, 1, 1, 0.5f), new Vector3(0, 0, -2));
        var far = Shape("far glass", new Color(1, 1, 1, 0.5f), new Vector3(0, 0, 3));
        var hiddenParent = Shape("hidden parent", Color.white, new Vector3(3, 0, 0));
        // Active and enabled itself, so only its parent's state can keep it out of the list.
        Shape("under a hidden parent", Color.white, Vector3.One, hiddenParent.transform);
        hiddenParent.gameObject.SetActive(false);
        Shape("switched off", Color.white, Vector3.Zero).enabled = false;
        Shape("no mesh", Color.white, Vector3.Zero).mesh = null!;
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.text = "3";
        new GameObject("empty label").AddComponent<TextMesh>();

        var list = Collect(host);

        Assert.Equal(["mirrored", "plain", "rimmed"], list.opaque.Select(i => i.source!.gameObject.name).Order());
        Assert.Equal([far, near], list.transparent.Select(i => i.source));
        Assert.Equal([label], list.texts.Select(t => t.text));
        // Throws on a repeated key, so this also proves that each opaque renderer was listed once.
        var of = list.opaque.ToDictionary(i => i.source!);
        Assert.True(of[mirrored].mirrored);
        Assert.False(of[plain].mirrored);
        Assert.Equal(0.03f, of[rimmed].outline);
        Assert.Equal(0f, of[plain].outline);
        // Half alpha is 0.5 × 255 = 127.5, rounded up to 128.
        Assert.Equal(128, list.transparent[0].color.A);
        Assert.Equal(10f, of[plain].depth, 4);
    }
}
