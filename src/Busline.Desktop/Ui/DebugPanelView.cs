using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Ui;

/// <summary>
/// Draws the debug panel's entries over the game and handles its clicks and typing. F12 opens and closes it,
/// only in a window started with --debug. Int entries have − and + buttons and a field that takes typed digits
/// (Enter or a click elsewhere keeps them, Escape drops them); actions are buttons. Values are read from their
/// owner every frame the panel is open, so they always show the store as it is.
/// </summary>
internal sealed class DebugPanelView(TextPainter text)
{
    public const KeyboardKey toggleKey = KeyboardKey.F12;
    public const string title = "Debug options (F12 closes)";

    private const float width = 760f, rowHeight = 74f, pad = 14f, buttonWidth = 84f, fieldWidth = 190f, textSize = 30f;

    private static readonly Color panel = new(18, 20, 26, 248);
    private static readonly Color header = new(255, 214, 102, 255);
    private static readonly Color categoryColour = new(150, 200, 255, 255);
    private static readonly Color label = new(235, 238, 245, 255);
    private static readonly Color button = new(62, 104, 196, 255);
    private static readonly Color action = new(46, 150, 96, 255);
    private static readonly Color field = new(40, 44, 56, 255);
    private static readonly Color fieldFocused = new(90, 70, 30, 255);
    private static readonly Color noOutline = new(0, 0, 0, 0);

    public bool isOpen { get; private set; }

    private int focused = -1;
    private string typed = "";
    private bool pointerCaptured;
    private string status = "";
    // One cached text per entry, so an open panel with unchanged values builds no strings.
    private readonly List<(int value, string text)> shown = new();
    private readonly Dictionary<string, object> owners = new();

    /// <summary>A key from the window's queue; true when the panel used it and the game must not see it.</summary>
    public bool HandleKey(KeyboardKey key)
    {
        if (!DebugPanel.isAvailable) return false;
        if (key == toggleKey)
        {
            if (isOpen) Close();
            else Open();
            return true;
        }
        if (!isOpen) return false;
        if (focused < 0)
        {
            if (key != KeyboardKey.Escape) return false;
            Close();
            return true;
        }
        switch (key)
        {
            case >= KeyboardKey.Zero and <= KeyboardKey.Nine: Type((char)('0' + (key - KeyboardKey.Zero))); break;
            case >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9: Type((char)('0' + (key - KeyboardKey.Kp0))); break;
            case KeyboardKey.Minus or KeyboardKey.KpSubtract: if (typed.Length == 0) typed = "-"; break;
            case KeyboardKey.Backspace: if (typed.Length > 0) typed = typed[..^1]; break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Tab: Commit(); break;
            case KeyboardKey.Escape: focused = -1; typed = ""; break;
        }
        // Typing into a field never reaches the game, whatever the key.
        return true;
    }

    /// <summary>This frame's touch; true when it belongs to the panel (a press that began on it, up to its release).</summary>
    public bool TakesTouch(Touch touch)
    {
        if (!isOpen) { pointerCaptured = false; return false; }
        if (touch.phase == TouchPhase.Began)
        {
            Arrange();
            pointerCaptured = Bounds().Contains(touch.position);
            if (pointerCaptured) Click(touch.position);
            else if (focused >= 0) Commit();
        }
        bool taken = pointerCaptured;
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) pointerCaptured = false;
        return taken;
    }

    private void Open()
    {
        DebugOptions.RegisterWithPanel();
        isOpen = true;
        status = "";
    }

    private void Close()
    {
        if (focused >= 0) Commit();
        isOpen = false;
    }

    private void Type(char digit)
    {
        if (typed.Length < 11) typed += digit;
    }

    private void Commit()
    {
        int index = focused;
        focused = -1;
        if (index < 0 || index >= DebugPanel.entries.Count || typed.Length == 0 || typed == "-") { typed = ""; return; }
        var entry = DebugPanel.entries[index];
        if (long.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            Safely(entry, () => entry.Set((int)Math.Clamp(value, entry.min, entry.max)));
        typed = "";
    }

    private void Click(System.Numerics.Vector2 p)
    {
        var entries = DebugPanel.entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var (minus, value, plus, whole) = RowRects(slots[i]);
            if (entry.isAction)
            {
                if (!whole.Contains(p)) continue;
                if (focused >= 0) Commit();
                Safely(entry, entry.Run);
                if (status.Length == 0) status = entry.displayName + ": done";
                return;
            }
            if (minus.Contains(p)) { if (focused >= 0) Commit(); Safely(entry, () => entry.Step(-1)); return; }
            if (plus.Contains(p)) { if (focused >= 0) Commit(); Safely(entry, () => entry.Step(+1)); return; }
            if (value.Contains(p))
            {
                if (focused != i && focused >= 0) Commit();
                focused = i;
                typed = "";
                return;
            }
        }
        if (focused >= 0) Commit();
    }

    // A debug action that throws is told on the panel and in the log; the game goes on.
    private void Safely(DebugEntry entry, Action run)
    {
        status = "";
        try { run(); }
        catch (Exception e)
        {
            status = entry.displayName + " failed: " + e.Message;
            Log.Error("[DebugPanel] " + entry.displayName + " failed: " + e);
        }
    }

    private static float k => Canvas.scaleFactor;

    // Row of each entry on the panel: row 0 is the title, each category starts with a row of its own name.
    private readonly List<int> slots = new();
    private int rowCount;

    private void Arrange()
    {
        var entries = DebugPanel.entries;
        slots.Clear();
        int row = 1;
        string? category = null;
        foreach (var e in entries)
        {
            if (e.category != category) { category = e.category; row++; }
            slots.Add(row++);
        }
        rowCount = row;
    }

    private Rect Bounds()
    {
        float w = MathF.Min(width * k, Screen.width - 2f * pad * k);
        float h = (rowCount + 1) * rowHeight * k + 2f * pad * k;
        return new Rect(pad * k, 120f * k, w, MathF.Min(h, Screen.height - 140f * k));
    }

    /// <summary>The row's − button, value field, + button and the whole control area (an action's button).</summary>
    private (Rect minus, Rect value, Rect plus, Rect whole) RowRects(int row)
    {
        var b = Bounds();
        float y = b.y + pad * k + row * rowHeight * k;
        float h = (rowHeight - 10f) * k;
        float right = b.xMax - pad * k;
        var plus = new Rect(right - buttonWidth * k, y, buttonWidth * k, h);
        var value = new Rect(plus.x - 8f * k - fieldWidth * k, y, fieldWidth * k, h);
        var minus = new Rect(value.x - 8f * k - buttonWidth * k, y, buttonWidth * k, h);
        var whole = new Rect(minus.x, y, right - minus.x, h);
        return (minus, value, plus, whole);
    }

    /// <summary>Draws in window pixels, over the game and its interface.</summary>
    public void Draw()
    {
        if (!isOpen) return;
        var entries = DebugPanel.entries;
        Arrange();
        var b = Bounds();
        Fill(b, panel);
        var top = new Rect(b.x + pad * k, b.y + pad * k, b.width - 2f * pad * k, rowHeight * k);
        text.DrawInBox(Owner("title"), title, top, textSize * k, TextAlign.Left, header, true, noOutline);
        string? category = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var (minus, value, plus, whole) = RowRects(slots[i]);
            if (whole.yMax > b.yMax) break;
            var name = new Rect(b.x + pad * k, minus.y, minus.x - b.x - 2f * pad * k, minus.height);
            if (entry.category != category)
            {
                category = entry.category;
                var head = new Rect(name.x, minus.y - rowHeight * k, b.width - 2f * pad * k, rowHeight * k);
                text.DrawInBox(category, category, head, textSize * 0.9f * k, TextAlign.Left, categoryColour, true, noOutline);
            }
            text.DrawInBox(entry, entry.displayName, name, textSize * k, TextAlign.Left, label, false, noOutline);
            if (entry.isAction)
            {
                Fill(whole, action);
                text.DrawInBox(Owner(entry.displayName), "Run", whole, textSize * k, TextAlign.Center, label, true, noOutline);
                continue;
            }
            Fill(minus, button);
            text.DrawInBox(Owner("-"), "-", minus, textSize * k, TextAlign.Center, label, true, noOutline);
            Fill(plus, button);
            text.DrawInBox(Owner("+"), "+", plus, textSize * k, TextAlign.Center, label, true, noOutline);
            Fill(value, focused == i ? fieldFocused : field);
            string shownText = focused == i ? typed + "_" : ValueText(i, entry);
            text.DrawInBox(RowOwner(i), shownText, value, textSize * k, TextAlign.Center, label, false, noOutline);
        }
        if (status.Length > 0)
        {
            var line = new Rect(b.x + pad * k, b.yMax - (rowHeight + pad) * k, b.width - 2f * pad * k, rowHeight * k);
            text.DrawInBox(Owner("status"), status, line, textSize * 0.8f * k, TextAlign.Left, header, false, noOutline);
        }
    }

    private string ValueText(int row, DebugEntry entry)
    {
        while (shown.Count <= row) shown.Add((int.MinValue, ""));
        int v;
        try { v = entry.Get(); }
        catch (Exception e) { status = entry.displayName + " cannot be read: " + e.Message; return "?"; }
        if (shown[row].value != v || shown[row].text.Length == 0) shown[row] = (v, v.ToString(CultureInfo.InvariantCulture));
        return shown[row].text;
    }

    // The text painter caches a layout per owner; each drawn text gets an owner of its own.
    private object Owner(string key)
    {
        if (!owners.TryGetValue(key, out var o)) owners[key] = o = new object();
        return o;
    }

    private readonly List<object> rowOwners = new();

    private object RowOwner(int row)
    {
        while (rowOwners.Count <= row) rowOwners.Add(new object());
        return rowOwners[row];
    }

    private static void Fill(Rect r, Color c) =>
        Raylib.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), 0.25f, 6, c);
}
