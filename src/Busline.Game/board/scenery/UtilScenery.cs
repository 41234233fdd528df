using System.Numerics;
using Busline.Platform;

public static partial class Util
{
    /// <summary>A vector whose x, y and z are drawn in that order, each uniformly between the components of
    /// <paramref name="min"/> and <paramref name="max"/> (the engine's random source).</summary>
    public static Vector3 GetRandomVector3InRange(Vector3 min, Vector3 max)
    {
        float x = GameRandom.Range(min.X, max.X);
        float y = GameRandom.Range(min.Y, max.Y);
        float z = GameRandom.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}
