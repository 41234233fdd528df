using System.Numerics;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (x right, y up, z away from the station) becomes
/// Raylib's right-handed one: z is mirrored. Every position, direction, rotation and matrix that goes
/// to Raylib passes through here, so nothing else has to think about handedness.
/// </summary>
public static class WorldSpace
{
    /// <summary>The mirror z → −z (its own inverse).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Vector3 ToGame(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>The same rotation seen in the mirrored world: M·R·M, which for a quaternion is (−x, −y, z, w).</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// A game local-to-world matrix (System.Numerics row-vector form) as a Raylib-space model matrix
    /// for meshes built in Raylib space: M·W·M. Its determinant equals the game matrix's, so face
    /// winding survives and culling needs no special case.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(Matrix4x4 gameLocalToWorld) => Mirror * gameLocalToWorld * Mirror;

    /// <summary>Raylib's functions take the transpose of a System.Numerics matrix.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>The drawing camera for the game's camera: same eye, view direction, up and vertical field of view.</summary>
    public static Camera3D ToCamera3D(Vector3 position, Vector3 forward, Vector3 up, float verticalFov)
    {
        var eye = ToRaylib(position);
        return new Camera3D
        {
            Position = eye,
            Target = eye + ToRaylib(forward),
            Up = ToRaylib(up),
            FovY = verticalFov,
            Projection = CameraProjection.Perspective,
        };
    }

    public static Camera3D ToCamera3D(Camera camera)
    {
        var t = camera.transform;
        return ToCamera3D(t.position, t.forward, t.up, camera.fieldOfView);
    }
}
