namespace Busline.Desktop.Rendering;

/// <summary>How the world's meshes reach the GPU, picked once from the shaders the driver compiled.</summary>
internal enum SubmitPath
{
    /// <summary>Opaque meshes instanced in runs of one mesh, small ones merged into one mesh, still scenery cached.</summary>
    Batched,
    /// <summary>A call per mesh with the lit shader, for drivers that cannot instance or merge.</summary>
    OneByOne,
    /// <summary>A call per mesh with Raylib's default shader, when ours did not compile: flat, without outlines.</summary>
    Flat,
}

/// <summary>
/// Lays lists of meshes out as runs and hands them to the painters of the chosen path: one for meshes whose
/// order is free, one for meshes drawn in the order given. Counts the draw calls.
/// </summary>
internal sealed class MeshSubmit(SubmitPath path, IRunPainter grouped, IRunPainter inOrder)
{
    private readonly MeshRuns runs = new();

    public SubmitPath path { get; } = path;

    /// <summary>Draw calls since the counter was last reset.</summary>
    public int draws;

    /// <summary>
    /// The path a driver gets: the batched one needs our lit, instancing and merging shaders, the one-by-one our
    /// lit one. <paramref name="asked"/> can make it plainer (to see a fallback on a machine that has it all), never richer.
    /// </summary>
    public static SubmitPath Choose(bool lit, bool instanced, bool merged, SubmitPath? asked = null)
    {
        var best = !lit ? SubmitPath.Flat : instanced && merged ? SubmitPath.Batched : SubmitPath.OneByOne;
        return asked is { } a && a > best ? a : best;
    }

    /// <summary>The path named "batched", "one-by-one" or "flat"; null for any other name.</summary>
    public static SubmitPath? Parse(string? name) => name switch
    {
        "batched" => SubmitPath.Batched,
        "one-by-one" => SubmitPath.OneByOne,
        "flat" => SubmitPath.Flat,
        _ => null,
    };

    /// <summary>Meshes the depth buffer sorts (opaque ones): their bodies in runs, then their outlines.</summary>
    public void Opaque(IReadOnlyList<DrawItem> items) => draws += grouped.Paint(runs.Grouped(items));

    /// <summary>Meshes in the order given (see-through ones, far to near), each with its outline right after it.</summary>
    public void InOrder(IReadOnlyList<DrawItem> items) => draws += inOrder.Paint(runs.InOrder(items));
}
