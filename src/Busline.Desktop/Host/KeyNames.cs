using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>Key names the game reads with Input.GetKeyDown, with one stable name per key ("Escape", "Return", "Alpha7", "LeftArrow").</summary>
public static class KeyNames
{
    private static readonly Dictionary<KeyboardKey, string> Names = Build();

    private static Dictionary<KeyboardKey, string> Build()
    {
        var d = new Dictionary<KeyboardKey, string>
        {
            [KeyboardKey.Escape] = "Escape", [KeyboardKey.Enter] = "Return", [KeyboardKey.KpEnter] = "KeypadEnter",
            [KeyboardKey.Space] = "Space", [KeyboardKey.Backspace] = "Backspace", [KeyboardKey.Tab] = "Tab",
            [KeyboardKey.Delete] = "Delete", [KeyboardKey.Left] = "LeftArrow", [KeyboardKey.Right] = "RightArrow",
            [KeyboardKey.Up] = "UpArrow", [KeyboardKey.Down] = "DownArrow", [KeyboardKey.Home] = "Home",
            [KeyboardKey.End] = "End", [KeyboardKey.PageUp] = "PageUp", [KeyboardKey.PageDown] = "PageDown",
            [KeyboardKey.Minus] = "Minus", [KeyboardKey.Equal] = "Equals", [KeyboardKey.Comma] = "Comma",
            [KeyboardKey.Period] = "Period", [KeyboardKey.Slash] = "Slash",
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) d[k] = ((char)('A' + (k - KeyboardKey.A))).ToString();
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) d[k] = "Alpha" + (k - KeyboardKey.Zero);
        for (var k = KeyboardKey.Kp0; k <= KeyboardKey.Kp9; k++) d[k] = "Keypad" + (k - KeyboardKey.Kp0);
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) d[k] = "F" + (k - KeyboardKey.F1 + 1);
        return d;
    }

    /// <summary>The name of a key pressed with Ctrl held ("Ctrl+Z").</summary>
    public static string WithCtrl(string name) => "Ctrl+" + name;

    /// <summary>The game's name for a key, or null for keys the game has no name for.</summary>
    public static string? Of(KeyboardKey key) => Names.GetValueOrDefault(key);
}
