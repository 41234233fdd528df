using System.Numerics;

namespace Busline.Desktop.Rendering;

/// <summary>How one mesh was drawn in a frame: what decides whether last frame's picture of it still holds.</summary>
internal readonly record struct MeshLook(Matrix4x4 model, uint color, uint mesh, bool unlit, bool mirrored, float outline);

/// <summary>
/// Decides, frame by frame, which meshes the scenery cache holds. A mesh that has looked the same for
/// <see cref="stableFrames"/> frames is still; the cache is drawn anew with every still mesh when one it
/// holds changes or goes, when the view changes, or (at most every <see cref="recaptureGap"/> frames) when
/// more meshes have come to rest. Keeps no engine or GPU state, so the rules can be checked on their own.
/// </summary>
internal sealed class StillMeshes
{
    /// <summary>Frames a mesh must look the same before the cache takes it.</summary>
    public const int stableFrames = 8;
    /// <summary>Frames between captures made only to take in meshes newly at rest.</summary>
    public const int recaptureGap = 30;
    /// <summary>Frames after which a mesh no longer drawn is forgotten.</summary>
    private const int forgetFrames = 120;

    public enum Plan
    {
        /// <summary>Nothing can come from the cache this frame: draw everything.</summary>
        Whole,
        /// <summary>The cache holds the meshes marked <see cref="Track.cached"/>: copy it, draw the others.</summary>
        FromCache,
        /// <summary>Draw the marked meshes into the cache first, then as <see cref="FromCache"/>.</summary>
        Capture,
    }

    /// <summary>What is known of one mesh across frames.</summary>
    public sealed class Track
    {
        public MeshLook look;
        public int stable, seen;
        public bool cached;
    }

    private readonly Dictionary<object, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Track> spare = new();
    private readonly List<Track> thisFrame = new();
    private int frame, cachedCount, cachedSeen, ready, lastCapture = int.MinValue / 2;
    private bool valid, stale;

    /// <summary>Times the cache was drawn anew.</summary>
    public int captures { get; private set; }

    /// <summary>Starts a frame; <paramref name="viewChanged"/> when the camera, window size or background differ from the held picture.</summary>
    public void Begin(bool viewChanged)
    {
        frame++;
        thisFrame.Clear();
        stale = !valid || viewChanged;
        cachedSeen = ready = 0;
    }

    /// <summary>Records how <paramref name="key"/> is drawn this frame. Call once per mesh, between Begin and Decide.</summary>
    public Track Observe(object key, in MeshLook look)
    {
        if (!tracks.TryGetValue(key, out var t))
        {
            t = spare.Count > 0 ? spare.Pop() : new Track();
            t.seen = int.MinValue / 2;
            t.cached = false;
            tracks[key] = t;
        }
        if (t.seen == frame - 1 && t.look == look) t.stable++;
        else
        {
            t.look = look;
            t.stable = 0;
            // The picture shows it where it was.
            if (t.cached) { t.cached = false; stale = true; }
        }
        t.seen = frame;
        if (t.cached) cachedSeen++;
        else if (t.stable >= stableFrames) ready++;
        thisFrame.Add(t);
        return t;
    }

    /// <summary>What to do this frame; with <see cref="Plan.Capture"/> the meshes to hold are marked.</summary>
    public Plan Decide()
    {
        // A held mesh not drawn this frame is still in the picture.
        if (cachedSeen != cachedCount) stale = true;
        if (frame % forgetFrames == 0) Forget();
        bool capture = stale || (ready > 0 && frame - lastCapture >= recaptureGap);
        if (!capture) return Plan.FromCache;
        Lost();
        if (cachedSeen + ready == 0) return Plan.Whole;
        foreach (var t in thisFrame)
            if (t.stable >= stableFrames) { t.cached = true; cachedCount++; }
        return Plan.Capture;
    }

    /// <summary>The marked meshes are now in the cache.</summary>
    public void Captured()
    {
        valid = true;
        lastCapture = frame;
        captures++;
    }

    /// <summary>Nothing is held any more: the picture is about to be drawn anew, or could not be made or shown.</summary>
    public void Lost()
    {
        valid = false;
        cachedCount = 0;
        foreach (var t in tracks.Values) t.cached = false;
    }

    private void Forget()
    {
        foreach (var kv in tracks)
        {
            if (frame - kv.Value.seen <= forgetFrames) continue;
            tracks.Remove(kv.Key);
            spare.Push(kv.Value);
        }
    }
}
