/*
 * Measures how far apart the passenger colours look. Lab converts a colour, Distance takes the
 * straight-line distance between two converted colours, and the test holds the palette to minimum
 * distances.
 */
using Busline.Platform;
using Scenes;

namespace Busline.Tests.Scenes;

/// <summary>Passenger colours stay apart by eye, blocked and free alike (distances in CIE Lab, about 2.3 = just noticeable).</summary>
public sealed class PassengerColourTests
{
    /// <summary>
    /// Goes from sRGB to linear light, then to XYZ divided by the white point, then to Lab. White
    /// gives about (100, 0, 0) and black (0, 0, 0).
    /// </summary>
    private static (double L, double a, double b) Lab(Color c)
    {
        static double Lin(double x) => x > 0.04045 ? Math.Pow((x + 0.055) / 1.055, 2.4) : x / 12.92;
        // The straight line replaces the cube root near black, where the root gets too steep; both
        // give about 0.207 at the cutoff.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance(Color p, Color q)
    {
        var (l1, a1, b1) = Lab(p);
        var (l2, a2, b2) = Lab(q);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Fact]
    public void Blocked_passengers_of_any_two_colours_are_clearly_apart_and_each_still_differs_from_its_free_look()
    {
        for (int i = 0; i < 7; i++)
        {
            Assert.True(Distance(Palette.PassengerBase(i), Palette.passengerBright[i]) >= 15, $"blocked {(TileColor)i} looks like its free self");
            // Starting at i + 1 takes each pair once and skips a colour against itself: 21 pairs
            // for 7 colours.
            for (int j = i + 1; j < 7; j++)
            {
                double d = Distance(Palette.PassengerBase(i), Palette.PassengerBase(j));
                Assert.True(d >= 30, $"blocked {(TileColor)i} and {(TileColor)j} are only {d:F0} apart");
            }
        }
        // Red, orange, yellow and pink, the ones that ran together, are further apart than that.
        int[] warm = [(int)TileColor.Red, (int)TileColor.Orange, (int)TileColor.Yellow, (int)TileColor.Pink];
        // The indices follow the array above: red against pink here, orange against yellow next.
        Assert.True(Distance(Palette.PassengerBase(warm[0]), Palette.PassengerBase(warm[3])) >= 45);
        Assert.True(Distance(Palette.PassengerBase(warm[1]), Palette.PassengerBase(warm[2])) >= 35);
    }
}
