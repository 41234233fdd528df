using System.Numerics;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Small moving meshes (a passenger's head, eyes and body, a bus's parts) placed in world space on the
/// processor and sent as one mesh per frame. A software rasteriser pays for every draw and every instance
/// on top of the triangles; for meshes of a few dozen vertices that cost is most of what they cost, and
/// placing a few thousand vertices here is far cheaper.
/// </summary>
internal sealed unsafe class MergedMeshes : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn instanced as before.</summary>
    public const int maxVertices = 400;
    private const int maxBatchVertices = ushort.MaxValue;
    private const int glFloat = 0x1406, glUnsignedByte = 0x1401;

    private const string vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 vertexColor;
        uniform mat4 matViewProjection;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = matViewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int viewProjectionLoc, unlitLoc;
    private Vector3[] positions = new Vector3[4096], normals = new Vector3[4096];
    private Color[] colors = new Color[4096];
    private ushort[] indices = new ushort[8192];
    private int vertexCount, indexCount;
    private bool batchUnlit;
    private uint vao, positionBuffer, normalBuffer, colorBuffer, indexBuffer;
    private int bufferVertices, bufferIndices;

    /// <summary>Draw calls made since the last <see cref="Begin"/>.</summary>
    public int draws { get; private set; }

    public MergedMeshes()
    {
        shader = Raylib.LoadShaderFromMemory(vertex, InstancedLitShader.colourFragment);
        viewProjectionLoc = Raylib.GetShaderLocation(shader, "matViewProjection");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        LitShader.SetLighting(shader);
    }

    public bool valid => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Whether a mesh of <paramref name="vertices"/> vertices is worth placing here.</summary>
    public static bool Takes(int vertices) => vertices <= maxVertices;

    /// <summary>Where the camera is this frame (Raylib's world): triangles facing away from it are left out.</summary>
    public Vector3 eye;

    public void Begin()
    {
        vertexCount = indexCount = 0;
        draws = 0;
    }

    /// <summary>
    /// Adds <paramref name="mesh"/> placed by <paramref name="model"/> (row vectors, Raylib's world) in
    /// <paramref name="color"/>, lit or flat; a mirroring placement has its triangles turned so they still
    /// face out. What was added before goes out first when it is full or lit the other way, so the order of
    /// the triangles is kept.
    /// </summary>
    public void Add(MeshCache.Kept mesh, in Matrix4x4 model, Color color, bool unlit = false)
    {
        int n = mesh.positions.Length;
        if (vertexCount + n > maxBatchVertices || (vertexCount > 0 && unlit != batchUnlit)) Flush();
        batchUnlit = unlit;
        Grow(n, mesh.indices.Length);
        // Normals turn by the cofactor matrix: the inverse transpose up to a scale, with the determinant's sign.
        var r0 = new Vector3(model.M11, model.M12, model.M13);
        var r1 = new Vector3(model.M21, model.M22, model.M23);
        var r2 = new Vector3(model.M31, model.M32, model.M33);
        var c0 = Vector3.Cross(r1, r2);
        float sign = Vector3.Dot(r0, c0) < 0 ? -1f : 1f;
        var c1 = Vector3.Cross(r2, r0) * sign;
        var c2 = Vector3.Cross(r0, r1) * sign;
        c0 *= sign;
        var normalMatrix = new Matrix4x4(c0.X, c0.Y, c0.Z, 0, c1.X, c1.Y, c1.Z, 0, c2.X, c2.Y, c2.Z, 0, 0, 0, 0, 1);
        int first = vertexCount;
        for (int i = 0; i < n; i++)
        {
            positions[first + i] = Vector3.Transform(mesh.positions[i], model);
            normals[first + i] = Vector3.TransformNormal(mesh.normals[i], normalMatrix);
            colors[first + i] = color;
        }
        var src = mesh.indices;
        bool mirrored = sign < 0;
        int at = indexCount;
        for (int i = 0; i < src.Length; i += 3)
        {
            int a = first + src[i], b = first + src[mirrored ? i + 2 : i + 1], c = first + src[mirrored ? i + 1 : i + 2];
            // Faces turned away from the eye would only be culled after the driver has set them up.
            var p0 = positions[a];
            if (Vector3.Dot(Vector3.Cross(positions[b] - p0, positions[c] - p0), eye - p0) <= 0f) continue;
            indices[at] = (ushort)a;
            indices[at + 1] = (ushort)b;
            indices[at + 2] = (ushort)c;
            at += 3;
        }
        vertexCount += n;
        indexCount = at;
    }

    /// <summary>Draws what was added since the last flush. Call inside 3D mode with no other shader bound.</summary>
    public void Flush()
    {
        if (indexCount == 0)
        {
            // Every face turned away: nothing to draw, and nothing to carry into the next batch.
            vertexCount = 0;
            return;
        }
        EnsureBuffers();
        // The index buffer belongs to the vertex array bound when it is written: bind ours first.
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(positionBuffer, p, vertexCount * sizeof(Vector3), 0);
        fixed (Vector3* p = normals) Rlgl.UpdateVertexBuffer(normalBuffer, p, vertexCount * sizeof(Vector3), 0);
        fixed (Color* p = colors) Rlgl.UpdateVertexBuffer(colorBuffer, p, vertexCount * sizeof(Color), 0);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(indexBuffer, p, indexCount * sizeof(ushort), 0);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        float flat = batchUnlit ? 1f : 0f;
        Rlgl.SetUniform(unlitLoc, &flat, (int)ShaderUniformDataType.Float, 1);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        draws++;
        vertexCount = indexCount = 0;
    }

    private void Grow(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > positions.Length)
        {
            int size = Math.Min(maxBatchVertices, Math.Max(positions.Length * 2, vertexCount + moreVertices));
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref colors, size);
        }
        if (indexCount + moreIndices > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }

    /// <summary>GPU buffers as large as the arrays, made again only when the arrays have grown.</summary>
    private void EnsureBuffers()
    {
        if (vao != 0 && bufferVertices >= positions.Length && bufferIndices >= indices.Length) return;
        ReleaseBuffers();
        bufferVertices = positions.Length;
        bufferIndices = indices.Length;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positionBuffer = Rlgl.LoadVertexBuffer(null, bufferVertices * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(0, 3, glFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        normalBuffer = Rlgl.LoadVertexBuffer(null, bufferVertices * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(1, 3, glFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        colorBuffer = Rlgl.LoadVertexBuffer(null, bufferVertices * sizeof(Color), true);
        Rlgl.SetVertexAttribute(2, 4, glUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        indexBuffer = Rlgl.LoadVertexBufferElement(null, bufferIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void ReleaseBuffers()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
        Rlgl.UnloadVertexBuffer(colorBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        vao = 0;
    }

    public void Dispose()
    {
        ReleaseBuffers();
        Raylib.UnloadShader(shader);
    }
}
