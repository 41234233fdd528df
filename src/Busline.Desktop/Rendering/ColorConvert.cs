/*
 * Turns the platform's float colours into Raylib's byte colours, with an optional extra factor on
 * alpha.
 */
namespace Busline.Desktop.Rendering;

internal static class ColorConvert
{
    /// <summary>
    /// Rounds, then clamps: 0.5 becomes 128, and 1.2 becomes 306 and ends at 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color ToRaylib(Busline.Platform.Color c, float alphaFactor = 1f) =>
        new(B(c.r), B(c.g), B(c.b), B(c.a * alphaFactor));
}
