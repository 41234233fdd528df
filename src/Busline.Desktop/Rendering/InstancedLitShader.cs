using System.Numerics;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The lit shader drawing many copies of one mesh in a single call: each copy brings its model matrix,
/// colour and outline width as per-instance attributes. Software GL pays per call far more than per
/// triangle, so a board of hundreds of props costs a few dozen calls instead of hundreds.
/// </summary>
internal sealed class InstancedLitShader : IDisposable
{
    // Locations past Raylib's own mesh attributes (0-7).
    private const uint modelAttrib = 8, colorAttrib = 12, outlineAttrib = 13;
    public const int floatsPerInstance = 21;
    private const int stride = floatsPerInstance * sizeof(float);
    private const int glFloat = 0x1406;

    private const string vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in float instanceOutline;
        uniform mat4 matViewProjection;
        uniform float outlinePass;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // The cofactor matrix turns normals like the inverse transpose, up to a scale the normalising
            // removes and the sign of the determinant, for far less work per vertex.
            mat3 m = mat3(instanceModel);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            normalMatrix *= sign(dot(m[0], normalMatrix[0]));
            vec3 n = normalize(normalMatrix * vertexNormal);
            if (outlinePass > 0.5)
            {
                vec3 s = normalMatrix * vertexTangent.xyz;
                if (dot(s, s) < 1e-8) s = n;
                world.xyz += normalize(s) * instanceOutline;
            }
            fragNormal = n;
            fragColor = instanceColor;
            gl_Position = matViewProjection * world;
        }
        """;

    /// <summary>Lights a colour handed on per vertex (the shaders that bring the colour with the geometry share it).</summary>
    internal const string colourFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;

        """ + LitShader.shadeFunction + """
        void main() { finalColor = shade(fragColor, fragNormal); }
        """;

    private readonly Shader shader;
    private readonly int viewProjectionLoc, unlitLoc, outlinePassLoc;
    private uint buffer;
    private int bufferFloats;
    private float lastUnlit, lastOutlinePass;

    public unsafe InstancedLitShader()
    {
        shader = Raylib.LoadShaderFromMemory(vertex, colourFragment);
        viewProjectionLoc = Raylib.GetShaderLocation(shader, "matViewProjection");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        outlinePassLoc = Raylib.GetShaderLocation(shader, "outlinePass");
        LitShader.SetLighting(shader);
    }

    public bool valid => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sends this frame's instances (<paramref name="count"/> floats of <paramref name="data"/>) and binds the shader.</summary>
    public unsafe void Begin(float[] data, int count)
    {
        fixed (float* p = data)
        {
            if (count > bufferFloats)
            {
                if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
                bufferFloats = Math.Max(count, data.Length);
                buffer = Rlgl.LoadVertexBuffer(null, bufferFloats * sizeof(float), true);
            }
            if (count > 0) Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(float), 0);
        }
        Rlgl.EnableShader(shader.Id);
        // Once per frame here rather than once per vertex in the shader; in the order Raylib combines them.
        Rlgl.SetUniformMatrix(viewProjectionLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        lastUnlit = lastOutlinePass = -1;
    }

    /// <summary>Draws <paramref name="instances"/> copies of <paramref name="mesh"/> from instance <paramref name="first"/> of the frame's data.</summary>
    public unsafe void Draw(in Raylib_cs.Mesh mesh, int first, int instances, bool unlit, bool outlinePass)
    {
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { lastUnlit = u; Rlgl.SetUniform(unlitLoc, &u, (int)ShaderUniformDataType.Float, 1); }
        float o = outlinePass ? 1f : 0f;
        if (o != lastOutlinePass) { lastOutlinePass = o; Rlgl.SetUniform(outlinePassLoc, &o, (int)ShaderUniformDataType.Float, 1); }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        int offset = first * stride;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(modelAttrib + i);
            Rlgl.SetVertexAttribute(modelAttrib + i, 4, glFloat, false, stride, offset + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(modelAttrib + i, 1);
        }
        Rlgl.EnableVertexAttribute(colorAttrib);
        Rlgl.SetVertexAttribute(colorAttrib, 4, glFloat, false, stride, offset + 64);
        Rlgl.SetVertexAttributeDivisor(colorAttrib, 1);
        Rlgl.EnableVertexAttribute(outlineAttrib);
        Rlgl.SetVertexAttribute(outlineAttrib, 1, glFloat, false, stride, offset + 80);
        Rlgl.SetVertexAttributeDivisor(outlineAttrib, 1);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, instances);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, instances);
    }

    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    /// <summary>Writes one instance: the model matrix (in Raylib's layout, see <see cref="WorldSpace.ForRaylib"/>) as the GPU reads it, colour, outline.</summary>
    public static void Write(float[] data, int at, in Matrix4x4 raylibModel, Raylib_cs.Color color, float outline)
    {
        var m = Matrix4x4.Transpose(raylibModel);
        data[at] = m.M11; data[at + 1] = m.M12; data[at + 2] = m.M13; data[at + 3] = m.M14;
        data[at + 4] = m.M21; data[at + 5] = m.M22; data[at + 6] = m.M23; data[at + 7] = m.M24;
        data[at + 8] = m.M31; data[at + 9] = m.M32; data[at + 10] = m.M33; data[at + 11] = m.M34;
        data[at + 12] = m.M41; data[at + 13] = m.M42; data[at + 14] = m.M43; data[at + 15] = m.M44;
        data[at + 16] = color.R / 255f; data[at + 17] = color.G / 255f; data[at + 18] = color.B / 255f; data[at + 19] = color.A / 255f;
        data[at + 20] = outline;
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        Raylib.UnloadShader(shader);
    }
}
