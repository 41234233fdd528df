/*
 * Drives the cache of unmoving meshes frame by frame and checks which of three plans it picks:
 * draw everything whole, capture the resting meshes into a picture, or copy that picture. Scene
 * plays the renderer's part: Begin, then one Observe per mesh, then Decide, and Captured only when
 * a capture was asked for. The tracks that Observe returns tell afterwards which meshes the
 * picture holds.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Plan = Busline.Desktop.Rendering.StillMeshes.Plan;

namespace Busline.Tests.Desktop;

public class StillMeshesTests
{
    private static MeshLook At(float x) => new(Matrix4x4.CreateTranslation(x, 0, 0), 0xff0000ffu, 7, false, false, 0);

    /// <summary>A little scene: meshes by key with where they stand; a frame draws each at its place.</summary>
    private sealed class Scene
    {
        public readonly StillMeshes still = new();
        public readonly Dictionary<object, float> at = new();
        public readonly Dictionary<object, StillMeshes.Track> tracks = new();

        public Scene(int meshes)
        {
            for (int i = 0; i < meshes; i++) at[new object()] = i;
        }

        /// <summary>
        /// A mesh taken out of the dictionary is simply no longer observed, which is how the cache
        /// learns that it is gone.
        /// </summary>
        public Plan Frame(bool viewChanged = false)
        {
            still.Begin(viewChanged);
            foreach (var (key, x) in at) tracks[key] = still.Observe(key, At(x));
            var plan = still.Decide();
            if (plan == Plan.Capture) still.Captured();
            return plan;
        }

        public int Held => at.Keys.Count(k => tracks[k].cached);

        /// <summary>
        /// The first stableFrames frames are drawn whole and the one after them captures, so the
        /// last plan returned is Capture when the meshes have stood still.
        /// </summary>
        public Plan Settle()
        {
            var plan = Plan.Whole;
            for (int i = 0; i < StillMeshes.stableFrames + 1; i++) plan = Frame();
            return plan;
        }
    }

    [Fact]
    public void Meshes_at_rest_are_captured_once_and_then_copied()
    {
        var s = new Scene(10);
        for (int i = 0; i < StillMeshes.stableFrames; i++) Assert.Equal(Plan.Whole, s.Frame());
        Assert.Equal(Plan.Capture, s.Frame());
        Assert.Equal(10, s.Held);
        for (int i = 0; i < 100; i++) Assert.Equal(Plan.FromCache, s.Frame());
        Assert.Equal(1, s.still.captures);
    }

    public static TheoryData<string> Changes => new() { "moves", "goes", "view", "recoloured" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_picture_shows_captures_again_at_once_without_the_changed_mesh(string change)
    {
        var s = new Scene(5);
        Assert.Equal(Plan.Capture, s.Settle());
        var first = s.at.Keys.First();
        bool view = false;
        switch (change)
        {
            case "moves": s.at[first] += 0.5f; break;
            case "goes": s.at.Remove(first); break;
            case "view": view = true; break;
            // Frame gives every mesh the same colour, so this case runs its own frame with one
            // look altered and returns before the shared checks.
            case "recoloured":
                s.still.Begin(false);
                foreach (var (key, x) in s.at) s.tracks[key] = s.still.Observe(key, key == first ? At(x) with { color = 0x00ff00ffu } : At(x));
                Assert.Equal(Plan.Capture, s.still.Decide());
                Assert.False(s.tracks[first].cached);
                return;
        }
        Assert.Equal(Plan.Capture, s.Frame(view));
        // A new view changes no mesh, so all 5 are held again; a moved mesh is live and a removed
        // one is not counted, which leaves 4.
        Assert.Equal(change == "view" ? 5 : 4, s.Held);
        if (change == "moves") Assert.False(s.tracks[first].cached);
    }

    [Fact]
    public void A_moving_mesh_stays_live_and_meshes_newly_at_rest_wait_for_the_next_gap()
    {
        var s = new Scene(4);
        var walker = new object();
        s.at[walker] = 100;
        s.Settle();
        // The walker moves every frame: never held, and it does not disturb the picture of the others.
        for (int i = 0; i < StillMeshes.recaptureGap * 2; i++)
        {
            s.at[walker] += 0.1f;
            Assert.Equal(i == 0 ? Plan.Capture : Plan.FromCache, s.Frame());
            Assert.False(s.tracks[walker].cached);
        }
        // It stops: taken in once it has been still long enough and the gap since the last capture has passed.
        int frames = 1;
        while (s.Frame() != Plan.Capture) frames++;
        // One less than Settle needs, because the walker's last moving frame already showed it at
        // its resting place.
        Assert.Equal(StillMeshes.stableFrames, frames);
        Assert.Equal(5, s.Held);
    }

    [Fact]
    public void When_nothing_is_at_rest_after_a_change_everything_is_drawn_whole()
    {
        var s = new Scene(3);
        s.Settle();
        foreach (var k in s.at.Keys.ToList()) s.at[k] += 1;
        Assert.Equal(Plan.Whole, s.Frame());
        Assert.Equal(0, s.Held);
        // Nothing is held at this point, and losing the picture must still leave the next frame
        // whole.
        s.still.Lost();
        Assert.Equal(Plan.Whole, s.Frame());
    }
}
