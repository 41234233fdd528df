/*
 * Checks how the host turns raw mouse samples and key codes into the touches and key names that
 * the game reads. MouseTouch remembers the sample before, so each mouse test feeds one instance
 * frame by frame, and the order of the samples is part of the test. KeyNames.Of holds no such
 * state and is checked as a plain lookup, where a key without a name gives null.
 */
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
        // Held at x 10 and then at 30 gives Moved; held at 30 once more gives Stationary. A null
        // row expects no touch at all, and the id and position checks are then skipped.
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

    [Fact]
    public void A_click_quicker_than_a_frame_still_begins_and_ends_once()
    {
        var mouse = new MouseTouch();
        // The button is already up when sampled, so only pressedSinceLastFrame tells of the click.
        // Its end has to wait for the next sample, since one sample returns one phase.
        Assert.Equal(TouchPhase.Began, mouse.Sample(false, new Vector2(7, 8), pressedSinceLastFrame: true)?.phase);
        var end = mouse.Sample(false, new Vector2(9, 9));
        Assert.Equal(TouchPhase.Ended, end?.phase);
        // The end keeps the place of the press, (7, 8), although the mouse has since moved to (9,
        // 9).
        Assert.Equal(new Vector2(7, 8), end?.position);
        Assert.Null(mouse.Sample(false, new Vector2(9, 9)));
        // A press that is still held when sampled is an ordinary press.
        Assert.Equal(TouchPhase.Began, mouse.Sample(true, new Vector2(1, 1), pressedSinceLastFrame: true)?.phase);
        Assert.Equal(TouchPhase.Stationary, mouse.Sample(true, new Vector2(1, 1))?.phase);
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
