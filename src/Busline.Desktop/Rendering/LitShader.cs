using System.Numerics;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: a sky/ground ambient term plus one directional light,
/// the material colour, an unlit switch, and an outline mode that pushes the hull out along the
/// smoothed normals (kept in the tangent attribute) and paints it flat.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float outlineWidth;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            if (outlineWidth > 0.0)
            {
                vec3 s = (matNormal * vec4(vertexTangent.xyz, 0.0)).xyz;
                if (dot(s, s) < 1e-8) s = n;
                world.xyz += normalize(s) * outlineWidth;
            }
            fragNormal = n;
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>The light both world shaders share: sky and ground ambient plus one directional light.</summary>
    internal const string shadeFunction = """
        uniform vec3 lightDir;
        uniform vec3 skyLight;
        uniform vec3 groundLight;
        uniform float lightStrength;
        uniform float unlit;
        vec4 shade(vec4 colour, vec3 normal)
        {
            if (unlit > 0.5) return colour;
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundLight, skyLight, n.y * 0.5 + 0.5);
            return vec4(colour.rgb * (ambient + diffuse * lightStrength), colour.a);
        }

        """;

    private const string fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """ + shadeFunction + """
        void main() { finalColor = shade(colDiffuse, fragNormal); }
        """;

    public Shader shader;
    public Material material;
    private readonly int modelLoc, normalLoc, viewLoc, projectionLoc, colorLoc, outlineLoc, unlitLoc;
    private Vector4 lastColor;
    private float lastUnlit, lastOutline;
    private uint lastVao;

    /// <summary>Direction the light travels in the game's world: from above, a little from the viewer's side and left.</summary>
    public static readonly Vector3 GameLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    public unsafe LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        shader.Locs[(int)ShaderLocationIndex.VertexTangent] = Raylib.GetShaderLocationAttrib(shader, "vertexTangent");
        modelLoc = Raylib.GetShaderLocation(shader, "matModel");
        normalLoc = Raylib.GetShaderLocation(shader, "matNormal");
        viewLoc = Raylib.GetShaderLocation(shader, "matView");
        projectionLoc = Raylib.GetShaderLocation(shader, "matProjection");
        colorLoc = Raylib.GetShaderLocation(shader, "colDiffuse");
        outlineLoc = Raylib.GetShaderLocation(shader, "outlineWidth");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        SetLighting(shader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>The scene's light, shared by every shader that lights meshes.</summary>
    public static void SetLighting(Shader shader)
    {
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), WorldSpace.ToRaylib(GameLightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "skyLight"), new Vector3(0.50f, 0.52f, 0.56f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "groundLight"), new Vector3(0.30f, 0.29f, 0.28f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightStrength"), 0.56f, ShaderUniformDataType.Float);
    }

    /// <summary>False when the shader did not compile (Raylib then hands back its default shader).</summary>
    public bool valid => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Binds the shader for a run of draws with the current 3D camera. Raylib's DrawMesh binds and
    /// unbinds the program and re-sends every matrix on each call, which software GL drivers pay for
    /// dearly; a run keeps the program bound and sends only what changes.
    /// </summary>
    public void Begin()
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(viewLoc, Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(projectionLoc, Rlgl.GetMatrixProjection());
        lastColor = new Vector4(-1);
        lastUnlit = lastOutline = -1;
        lastVao = 0;
    }

    /// <summary>Draws one mesh; <paramref name="model"/> is in Raylib's layout (see <see cref="WorldSpace.ForRaylib"/>).</summary>
    public unsafe void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 model, Raylib_cs.Color color, bool unlit, float outline)
    {
        var c = new Vector4(color.R, color.G, color.B, color.A) / 255f;
        if (c != lastColor) { lastColor = c; Rlgl.SetUniform(colorLoc, &c, (int)ShaderUniformDataType.Vec4, 1); }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { lastUnlit = u; Rlgl.SetUniform(unlitLoc, &u, (int)ShaderUniformDataType.Float, 1); }
        if (outline != lastOutline) { lastOutline = outline; Rlgl.SetUniform(outlineLoc, &outline, (int)ShaderUniformDataType.Float, 1); }
        Rlgl.SetUniformMatrix(modelLoc, model);
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(normalLoc, Matrix4x4.Transpose(inverse));
        // A run of one mesh keeps its vertex array bound.
        if (mesh.VaoId != lastVao)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            lastVao = mesh.VaoId;
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    public void End()
    {
        lastVao = 0;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Unloading the material unloads our shader with it (and frees its maps).</summary>
    public void Dispose() => Raylib.UnloadMaterial(material);
}
