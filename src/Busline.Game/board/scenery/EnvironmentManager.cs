using System.Numerics;
using Busline.Platform;

/// <summary>
/// Decorates the ground around the board with objects from the scenery set of the player's arena, picked,
/// turned and sized at random; recolours the ground and adds the set's fixed scenery. The board builder
/// calls <see cref="InitEnvironment"/> at start for players whose A/B group is not 0.
/// </summary>
public sealed class EnvironmentManager : Component
{
    public static EnvironmentManager instance { get => World.Require<EnvironmentManager>(); set => World.Set(value); }

    /// <summary>Far edge of the decorated ground along +Z.</summary>
    public const float yThresholdEnvironment = 9f;
    /// <summary>Half the width of the decorated ground along X.</summary>
    public const float xThresholdEnvironment = 4f;
    /// <summary>Margin between a region's edge and its first candidate point.</summary>
    public const float gridThresholdOffset = 1f;
    /// <summary>Spacing of candidate points.</summary>
    public const float objectPlacementIncrement = 2f;
    /// <summary>Candidate points sit this far beyond their grid row.</summary>
    public const float rowOffset = 1.1f;
    public const string groundTag = "Ground";

    /// <summary>The scenery sets, one per arena (content).</summary>
    public EnvironmentData[] environmentData = [];

    /// <summary>The player's arena (the one holding the level being played) and the number of arenas.</summary>
    public static Func<(int arenaIndex, int arenaCount)> arenaSource
    {
        get => World.Of<Arena>().source;
        set => World.Of<Arena>().source = value;
    }

    private sealed class Arena
    {
        public Func<(int arenaIndex, int arenaCount)> source = DefaultArena;
    }

    /// <summary>Everything <see cref="InitEnvironment"/> created, in order (decorations, then fixed scenery).</summary>
    public readonly List<GameObject> placedObjects = new();

    private static (int, int) DefaultArena() => (Managers.ArenaHelper.GetCurrentArenaIndex(false), Managers.ArenaHelper.arenaCount);

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (World.TryGet<EnvironmentManager>(out var registered) && registered == this) World.Set<EnvironmentManager>(null);
    }

    /// <summary>The set for a player in arena <paramref name="arenaIndex"/> of <paramref name="arenaCount"/>: the
    /// arena's own, but never past the last arena but one; kept inside the sets that exist.</summary>
    public static int ChooseSetIndex(int arenaIndex, int arenaCount, int setCount)
    {
        int index = arenaCount >= 2 ? Math.Min(arenaIndex, arenaCount - 2) : arenaIndex;
        return Math.Clamp(index, 0, Math.Max(setCount - 1, 0));
    }

    /// <summary>The scenery set chosen by the player's arena, or null when the scene has none.</summary>
    public EnvironmentData? GetCurrentEnvironment()
    {
        if (environmentData.Length == 0) return null;
        var (arena, count) = arenaSource();
        return environmentData[ChooseSetIndex(arena, count, environmentData.Length)];
    }

    /// <summary>Places the scenery around a board of <paramref name="gridHeight"/> rows and
    /// <paramref name="gridWidth"/> columns.</summary>
    public void InitEnvironment(int gridHeight, int gridWidth)
    {
        var set = GetCurrentEnvironment();
        if (set == null)
        {
            Log.Warning("[EnvironmentManager] no scenery sets");
            return;
        }
        float yThr = gridHeight * GridGenerator.cellSpacing;
        float xThr = gridWidth * 0.5f * GridGenerator.cellSpacing;

        PlaceRegion(set, -xThresholdEnvironment, 0f, 0f, yThr, xThr, yThr);
        PlaceRegion(set, 0f, xThresholdEnvironment, 0f, yThr, xThr, yThr);
        PlaceRegion(set, -xThresholdEnvironment, 0f, yThr, yThresholdEnvironment, xThr, yThr);
        PlaceRegion(set, 0f, xThresholdEnvironment, yThr, yThresholdEnvironment, xThr, yThr);

        if (set.groundMaterial != null)
        {
            foreach (var go in Engine.Require().AllObjects)
            {
                if (go.IsDestroyed || go.tag != groundTag) continue;
                var r = go.GetComponent<MeshRenderer>();
                if (r != null) r.material = set.groundMaterial;
            }
        }

        if (set.staticEnvironment != null) placedObjects.Add(set.staticEnvironment.Instantiate(null));
    }

    /// <summary>Candidate points of a region: every second unit from a margin of 1 inside its edges, except
    /// points on the board; each lies 1.1 beyond its row.</summary>
    public static List<Vector3> GetCandidatePoints(float minI, float maxI, float minJ, float maxJ, float xThr, float yThr)
    {
        var points = new List<Vector3>();
        for (float i = minI + gridThresholdOffset; i < maxI - gridThresholdOffset; i += objectPlacementIncrement)
        {
            for (float j = minJ + gridThresholdOffset; j < maxJ - gridThresholdOffset; j += objectPlacementIncrement)
            {
                if (i >= -xThr && i <= xThr && j < yThr) continue;
                points.Add(new Vector3(i, 0f, j + rowOffset));
            }
        }
        return points;
    }

    /// <summary>How many decorations a region of <paramref name="candidates"/> points gets: a quarter of them,
    /// at least 2 when a quarter reaches 2, otherwise 1.</summary>
    public static int ObjectCountFor(int candidates)
    {
        int n = candidates / 4;
        return n >= 2 ? n : 1;
    }

    private void PlaceRegion(EnvironmentData set, float minI, float maxI, float minJ, float maxJ, float xThr, float yThr)
    {
        var points = GetCandidatePoints(minI, maxI, minJ, maxJ, xThr, yThr);
        if (points.Count == 0 || set.environmentObjectData.Length == 0) return;
        Util.Shuffle(points);
        int n = Math.Min(ObjectCountFor(points.Count), points.Count);
        for (int k = 0; k < n; k++)
        {
            var kind = set.environmentObjectData[GameRandom.Range(0, set.environmentObjectData.Length)];
            var rotation = Quaternion.Identity;
            if (kind.rotationInterval is { Length: >= 2 } r)
                rotation = MathUtil.Euler(Util.GetRandomVector3InRange(r[0], r[1]));
            float s = 1f;
            if (kind.scaleInverval is { Length: >= 2 } sc) s = GameRandom.Range(sc[0].X, sc[1].X);
            if (kind.environmentObject == null) continue;
            var go = kind.environmentObject.Instantiate(null);
            go.transform.position = points[k];
            go.transform.rotation = rotation;
            go.transform.localScale = new Vector3(s, s, s);
            placedObjects.Add(go);
        }
    }
}
