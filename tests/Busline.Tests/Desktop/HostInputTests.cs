using System.Numerics;
using Busline.Desktop.Host;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Tests.Desktop;

public class HostInputTests
{
    [Fact]
    public void Left_button_becomes_touch_zero_with_its_phases()
    {
        var mouse = new MouseTouch();
        (bool down, float x, TouchPhase? expected)[] frames =
        [
            (false, 10, null),
            (true, 10, TouchPhase.Began),
            (true, 10, TouchPhase.Stationary),
            (true, 30, TouchPhase.Moved),
            (true, 30, TouchPhase.Stationary),
            (false, 40, TouchPhase.Ended),
            (false, 40, null),
            (true, 50, TouchPhase.Began),
            (false, 50, TouchPhase.Ended),
        ];
        foreach (var (down, x, expected) in frames)
        {
            var t = mouse.Sample(down, new Vector2(x, 5));
            Assert.Equal(expected, t?.phase);
            if (t is { } touch)
            {
                Assert.Equal(0, touch.fingerId);
                Assert.Equal(new Vector2(x, 5), touch.position);
            }
        }
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Enter, "Return")]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.A, "A")]
    [InlineData(KeyboardKey.Z, "Z")]
    [InlineData(KeyboardKey.Seven, "Alpha7")]
    [InlineData(KeyboardKey.F12, "F12")]
    [InlineData(KeyboardKey.Left, "LeftArrow")]
    [InlineData(KeyboardKey.LeftShift, null)]
    public void Keys_reach_the_game_by_their_usual_names(KeyboardKey key, string? name) => Assert.Equal(name, KeyNames.Of(key));
}
