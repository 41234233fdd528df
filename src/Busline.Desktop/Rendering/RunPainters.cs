using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>Puts runs of meshes on the GPU; the answer is the number of draw calls it took.</summary>
internal interface IRunPainter
{
    int Paint(MeshRuns runs);
}

/// <summary>
/// Each run in one call of the instancing shader. Expects the lit shader bound, as the other painters leave it;
/// it is unbound while the runs are drawn and bound again after.
/// </summary>
internal sealed class InstancedPainter(LitShader shader, InstancedLitShader instanced) : IRunPainter
{
    private float[] data = new float[1024 * InstancedLitShader.floatsPerInstance];

    public int Paint(MeshRuns runs)
    {
        var instances = runs.instances;
        int need = instances.Count * InstancedLitShader.floatsPerInstance;
        if (data.Length < need) data = new float[need + need / 2];
        int at = 0;
        foreach (var it in instances)
        {
            InstancedLitShader.Write(data, at, it.model, it.color, it.outline);
            at += InstancedLitShader.floatsPerInstance;
        }
        shader.End();
        instanced.Begin(data, at);
        int cull = MeshRuns.cullBack;
        foreach (var run in runs.runs)
        {
            if (run.cull != cull) Rlgl.SetCullFace(cull = run.cull);
            instanced.Draw(run.mesh, run.first, run.count, run.unlit, run.outlinePass);
        }
        if (cull != MeshRuns.cullBack) Rlgl.SetCullFace(MeshRuns.cullBack);
        InstancedLitShader.End();
        shader.Begin();
        return runs.runs.Count;
    }
}

/// <summary>Every copy in a call of its own with the lit shader, which must be bound.</summary>
internal sealed class SinglePainter(LitShader shader) : IRunPainter
{
    public int Paint(MeshRuns runs)
    {
        int cull = MeshRuns.cullBack, draws = 0;
        foreach (var run in runs.runs)
        {
            if (run.cull != cull) Rlgl.SetCullFace(cull = run.cull);
            for (int i = run.first; i < run.first + run.count; i++)
            {
                var it = runs.instances[i];
                shader.Draw(run.mesh, it.model, it.color, run.unlit, it.outline);
                draws++;
            }
        }
        if (cull != MeshRuns.cullBack) Rlgl.SetCullFace(MeshRuns.cullBack);
        return draws;
    }
}

/// <summary>
/// Without our shader Raylib's default one draws the shapes flat, which still beats nothing: bodies only, as
/// pushing a rim out needs our shader.
/// </summary>
internal sealed class FlatPainter : IRunPainter, IDisposable
{
    private readonly Material material = Raylib.LoadMaterialDefault();

    public unsafe int Paint(MeshRuns runs)
    {
        int draws = 0;
        foreach (var run in runs.runs)
        {
            if (run.outlinePass) continue;
            for (int i = run.first; i < run.first + run.count; i++)
            {
                var it = runs.instances[i];
                material.Maps[0].Color = it.color;
                Raylib.DrawMesh(run.mesh, material, it.model);
                draws++;
            }
        }
        return draws;
    }

    public void Dispose() => Raylib.UnloadMaterial(material);
}
