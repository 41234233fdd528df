using Busline.Desktop.Ui;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// Reads the mouse and keyboard once a frame into the touches and key names the engine steps with. The
/// host's own keys (full screen, the frame overlay, the debug panel's) are handled here and go no further.
/// </summary>
internal sealed class InputSampler(GameWindow window, DebugPanelView? debugPanel, FrameOverlay overlay)
{
    private readonly MouseTouch mouse = new();
    private readonly ScrollInput scroll = new();

    public List<Touch> touches { get; } = new();
    public List<string> keys { get; } = new();

    public void Sample()
    {
        touches.Clear();
        keys.Clear();
        var pointer = GameWindow.Pointer();
        ScrollInput.Wheel(pointer, Raylib.GetMouseWheelMove());
        if (mouse.Sample(Raylib.IsMouseButtonDown(MouseButton.Left), pointer, Raylib.IsMouseButtonPressed(MouseButton.Left)) is { } t
            && debugPanel?.TakesTouch(t) != true)
            touches.Add(scroll.Track(t));
        // The key queue keeps presses shorter than a frame, which the per-frame key state can miss.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            // A quick Ctrl+Z can be pressed and let go within one frame: a Ctrl in the queue counts as held for
            // the keys after it.
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) { ctrl = true; continue; }
            if (key == KeyboardKey.F11 || (alt && key == KeyboardKey.Enter)) { window.ToggleFullScreen(); continue; }
            if (debugPanel?.HandleKey(key) == true) continue;
            if (key == KeyboardKey.F3 && !ctrl) { overlay.Toggle(); continue; }
            // A held Ctrl makes a key of its own ("Ctrl+Z"), so the plain key's meaning does not fire too.
            if (KeyNames.Of(key) is { } name) keys.Add(ctrl ? KeyNames.WithCtrl(name) : name);
        }
    }
}
