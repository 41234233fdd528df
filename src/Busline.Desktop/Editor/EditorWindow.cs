using System.Globalization;
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Ui;
using Busline.Platform;
using Busline.Platform.UI;
using LevelEditor;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Editor;

/// <summary>
/// The level editor's panels around the board: tools on the left, the stage's settings, the checker's answer and
/// the verdict on the right, files and actions along the bottom. It takes the mouse and keys before the engine
/// steps (while editing all of them; during a play-test only its own key, P) and draws over the scene. Everything
/// it does goes through <see cref="EditorSession"/>.
/// </summary>
internal sealed class EditorWindow
{
    public const int width = 1200, height = 900;

    private static readonly Color panel = new(28, 32, 44, 230);
    private static readonly Color button = new(62, 70, 92, 255);
    private static readonly Color buttonOn = new(236, 168, 52, 255);
    private static readonly Color buttonHover = new(84, 94, 122, 255);
    private static readonly Color ink = new(240, 242, 248, 255);
    private static readonly Color dim = new(170, 176, 192, 255);
    private static readonly Color bad = new(255, 120, 110, 255);
    private static readonly Color warn = new(255, 210, 120, 255);
    private static readonly Color good = new(140, 230, 150, 255);
    private static readonly Color none = new(0, 0, 0, 0);

    private static readonly (EditorTool tool, string label)[] tools =
    [
        (EditorTool.Normal, "1 Normal"), (EditorTool.Hole, "2 Hole / wall"), (EditorTool.EmptyOnStart, "3 Empty at start"),
        (EditorTool.Hidden, "4 Hidden"), (EditorTool.Tunnel, "5 Tunnel"), (EditorTool.Pin, "6 Pin"), (EditorTool.Fixed, "7 Fixed passenger"),
    ];

    private static readonly string[] colorNames = Enum.GetNames<TileColor>();
    private static readonly string[] numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly EditorSession session;
    private readonly TextPainter text;

    // One owner per changing line, so the painter's layout cache follows each line.
    private readonly object titleLine = new(), statusLine = new(), checkerLines = new(), verdictLines = new(), promptLine = new(), banner = new();
    private readonly Dictionary<int, object> owners = new();

    private Vector2? click;
    private bool rightClick;
    private Vector2 pointer;
    private GridCoord? lastPainted;
    private Prompt prompt = Prompt.None;
    private string promptText = "";
    private float k = 1f;
    private int ownerIndex;

    private enum Prompt
    {
        None,
        Open,
        SaveAs,
    }

    public EditorWindow(EditorSession session, TextPainter text)
    {
        this.session = session;
        this.text = text;
    }

    private bool isPlayTesting => session.isPlayTesting;

    /// <summary>The editor wants room for its panels beside the board: a wide window, kept on the screen (and the
    /// game's own shape again when it closes).</summary>
    public static void SizeWindow(int width = width, int height = height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Math.Min(width, Math.Max(Host.DesktopHost.minWidth, Raylib.GetMonitorWidth(monitor) - 40));
        int h = Math.Min(height, Math.Max(Host.DesktopHost.minHeight, Raylib.GetMonitorHeight(monitor) - 80));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
    }


    // ----- input, before the engine steps -----

    /// <summary>Takes this frame's input. While editing nothing reaches the scene; in a play-test only P is kept back.</summary>
    public void Intercept(List<Touch> touches, List<string> keys)
    {
        pointer = Raylib.GetMousePosition() * PixelsPerUnit();
        if (isPlayTesting)
        {
            if (keys.Remove("P")) session.BackToEditor();
            else if (session.isPlayTesting && EditedStage.outcome != PlayTestOutcome.Playing && keys.Remove("R")) session.RestartPlayTest();
            return;
        }

        if (prompt != Prompt.None) TypeInPrompt(keys);
        else ReadKeys(keys);
        keys.Clear();

        click = null;
        rightClick = Raylib.IsMouseButtonPressed(MouseButton.Right);
        foreach (var t in touches)
        {
            if (t.phase == TouchPhase.Began) click = t.position;
            else if (t.phase == TouchPhase.Ended) lastPainted = null;
            // A held button paints along the way.
            else if (t.phase == TouchPhase.Moved && prompt == Prompt.None && !OverPanels(t.position)) PaintAt(t.position, erase: false);
        }
        if (rightClick) click = pointer;
        touches.Clear();

        if (click is { } at && prompt == Prompt.None && !OverPanels(at))
        {
            lastPainted = null;
            PaintAt(at, rightClick);
            click = null;
        }
    }

    private void PaintAt(Vector2 at, bool erase)
    {
        // The editor scene is built anew each time it is shown (after a play test too): the board is the one showing now.
        World.TryGet<GridGenerator>(out var board);
        if (EditorSceneBuilder.CellAt(board, at) is not { } c || c == lastPainted) return;
        lastPainted = c;
        session.Click(c, erase);
    }

    private void ReadKeys(List<string> keys)
    {
        foreach (var key in keys)
        {
            if (session.isAsking)
            {
                if (key == "Y") session.Answer(true);
                else if (key is "N" or "Escape") session.Answer(false);
                continue;
            }
            switch (key)
            {
                case "Ctrl+Z": session.Undo(); break;
                case "Ctrl+Y": session.Redo(); break;
                case "Ctrl+S": Save(); break;
                case "Ctrl+O": Ask(Prompt.Open); break;
                case "Ctrl+N": session.New(); break;
                case "P": session.StartPlayTest(); break;
                case "V": session.AskVerdict(); break;
                case "F": session.FitColourCounts(); break;
                case "Escape": session.Leave(); break;
                default:
                    if (key.Length == 6 && key.StartsWith("Alpha", StringComparison.Ordinal) && key[5] is >= '1' and <= '7')
                        session.brush.tool = tools[key[5] - '1'].tool;
                    break;
            }
        }
    }

    private void Save()
    {
        if (session.document.path == null) Ask(Prompt.SaveAs);
        else session.Save();
    }

    private void Ask(Prompt which)
    {
        prompt = which;
        promptText = session.document.path ?? Path.Combine(Directory.GetCurrentDirectory(), "my_level.json");
        // Characters typed before the prompt opened are not part of the name.
        while (Raylib.GetCharPressed() != 0) { }
    }

    private void TypeInPrompt(List<string> keys)
    {
        // Keys before characters: a name typed straight after deleting the old one keeps its first letters.
        foreach (var key in keys)
        {
            if (key == "Backspace" && promptText.Length > 0) promptText = promptText[..^1];
            else if (key == "Escape") prompt = Prompt.None;
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && promptText.Length < 400) promptText += char.ConvertFromUtf32(ch);
        if (prompt != Prompt.None && (keys.Contains("Return") || keys.Contains("KeypadEnter"))) FinishPrompt();
    }

    private void FinishPrompt()
    {
        var which = prompt;
        prompt = Prompt.None;
        var path = promptText.Trim();
        if (path.Length == 0) return;
        if (which == Prompt.Open) session.Open(path);
        else session.Save(path);
    }

    private bool OverPanels(Vector2 at) =>
        at.X < LeftWidth || at.X > Screen.width - RightWidth || at.Y > Screen.height - BottomHeight || prompt != Prompt.None;

    private float LeftWidth => EditorPanels.leftWidth * k;
    private float RightWidth => EditorPanels.rightWidth * k;
    private float BottomHeight => EditorPanels.bottomHeight * k;

    private static float PixelsPerUnit()
    {
        int w = Raylib.GetScreenWidth();
        return w > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)w) : 1f;
    }

    // ----- drawing, over the scene -----

    public void Draw()
    {
        k = EditorPanels.Scale(Screen.width, Screen.height);
        ownerIndex = 0;
        if (isPlayTesting)
        {
            DrawPlayTestBanner();
            return;
        }
        DrawLeft();
        DrawRight();
        DrawBottom();
        if (prompt != Prompt.None) DrawPrompt();
        click = null;
    }

    private void DrawPlayTestBanner()
    {
        var outcome = EditedStage.outcome;
        string line = outcome switch
        {
            PlayTestOutcome.Won => "PLAY-TEST WON  ·  P back to the editor  ·  R play again",
            PlayTestOutcome.Lost => "PLAY-TEST LOST  ·  P back to the editor  ·  R play again",
            _ => "PLAY-TEST  ·  P back to the editor",
        };
        var color = outcome switch { PlayTestOutcome.Won => good, PlayTestOutcome.Lost => bad, _ => ink };
        float h = 44f * k;
        var box = new Rect(0, Screen.height - h, Screen.width, h);
        Fill(box, panel);
        text.DrawInBox(banner, line, Inset(box, 12f * k), 22f * k, TextAlign.Center, color, true, none);
    }

    private void DrawLeft()
    {
        var area = new Rect(0, 0, LeftWidth, Screen.height - BottomHeight);
        Fill(area, panel);
        float x = 12f * k, w = LeftWidth - 24f * k, y = 12f * k;
        var doc = session.document;
        Label(titleLine, (doc.isDirty ? "● " : "") + doc.name, new Rect(x, y, w, 26f * k), 20f * k, ink, bold: true);
        y += 34f * k;
        Label("TOOLS", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 24f * k;
        var brush = session.brush;
        foreach (var (tool, label) in tools)
        {
            if (Button(label, new Rect(x, y, w, 32f * k), brush.tool == tool)) brush.tool = tool;
            y += 36f * k;
        }
        y += 8f * k;
        switch (brush.tool)
        {
            case EditorTool.Tunnel:
                Label("TUNNEL", new Rect(x, y, w, 20f * k), 15f * k, dim);
                y += 24f * k;
                if (Button("Exit side: " + brush.tunnelDirection, new Rect(x, y, w, 30f * k)))
                    brush.tunnelDirection = EditorBrush.Next(brush.tunnelDirection);
                y += 34f * k;
                y = Stepper("Queue", brush.tunnelAmount, 1, 20, v => brush.tunnelAmount = v, x, y, w);
                if (brush.tunnelColors.Count > brush.tunnelAmount) brush.tunnelColors.RemoveRange(brush.tunnelAmount, brush.tunnelColors.Count - brush.tunnelAmount);
                Label(brush.tunnelColors.Count == 0 ? "Colours: dealt from the pool" : "Colours (in order out):", new Rect(x, y, w, 20f * k), 15f * k, ink);
                y += 24f * k;
                y = Swatches(brush.tunnelColors, x, y, w);
                if (Button("+ " + colorNames[(int)brush.color], new Rect(x, y, w * 0.48f, 28f * k)) && brush.tunnelColors.Count < brush.tunnelAmount)
                    brush.tunnelColors.Add(brush.color);
                if (Button("Dealt", new Rect(x + w * 0.52f, y, w * 0.48f, 28f * k))) brush.tunnelColors.Clear();
                y += 34f * k;
                y = ColourPicker(x, y, w);
                break;
            case EditorTool.Pin:
                Label("PIN", new Rect(x, y, w, 20f * k), 15f * k, dim);
                y += 24f * k;
                if (Button("Held from: " + brush.pinDirection, new Rect(x, y, w, 30f * k)))
                    brush.pinDirection = EditorBrush.Next(brush.pinDirection);
                y += 34f * k;
                Stepper("Length", brush.pinLength, 1, EditorBrush.maxPinLength, v => brush.pinLength = v, x, y, w);
                break;
            case EditorTool.Fixed:
                Label("COLOUR", new Rect(x, y, w, 20f * k), 15f * k, dim);
                y += 24f * k;
                ColourPicker(x, y, w);
                break;
            default:
                Label("Click a cell to paint it,\nright-click to make it normal.\nDrag to paint several.", new Rect(x, y, w, 70f * k), 15f * k, dim);
                break;
        }
    }

    private float ColourPicker(float x, float y, float w)
    {
        float s = (w - 6 * 4f * k) / 7f;
        for (int c = 0; c < 7; c++)
        {
            var r = new Rect(x + c * (s + 4f * k), y, s, s);
            if (Swatch((TileColor)c, r, session.brush.color == (TileColor)c)) session.brush.color = (TileColor)c;
        }
        return y + s + 8f * k;
    }

    private float Swatches(List<TileColor> colors, float x, float y, float w)
    {
        float s = 20f * k;
        int perRow = Math.Max(1, (int)(w / (s + 3f * k)));
        for (int i = 0; i < colors.Count; i++)
        {
            var r = new Rect(x + i % perRow * (s + 3f * k), y + i / perRow * (s + 3f * k), s, s);
            Swatch(colors[i], r, false);
        }
        int rows = (colors.Count + perRow - 1) / perRow;
        return y + rows * (s + 3f * k) + (rows > 0 ? 6f * k : 0f);
    }

    private void DrawRight()
    {
        float left = Screen.width - RightWidth;
        var area = new Rect(left, 0, RightWidth, Screen.height - BottomHeight);
        Fill(area, panel);
        float x = left + 12f * k, w = RightWidth - 24f * k, y = 12f * k;
        var stage = session.document.stage;
        Label("STAGE", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 24f * k;
        y = Stepper("Width", stage.width, 1, EditorStage.maxSide, v => session.document.Resize(v, stage.height), x, y, w);
        y = Stepper("Height", stage.height, 1, EditorStage.maxSide, v => session.document.Resize(stage.width, v), x, y, w);
        y = Stepper("Station", stage.stationSize, LevelValidator.minStationSize, LevelValidator.maxStationSize, v => session.Edit(s => s.stationSize = v), x, y, w);
        if (Button("Tag: " + stage.levelTag, new Rect(x, y, w, 28f * k))) session.Edit(s => s.levelTag = EditorBrush.Next(s.levelTag));
        y += 36f * k;

        Label("COLOUR COUNTS", new Rect(x, y, w * 0.5f, 20f * k), 15f * k, dim);
        if (Button("F Fit to board", new Rect(x + w * 0.5f, y - 2f * k, w * 0.5f, 24f * k))) session.FitColourCounts();
        y += 26f * k;
        for (int c = 0; c <= EditorStage.ordinaryColorCount; c++)
        {
            int colour = c;
            float half = w * 0.5f - 4f * k;
            float cx = c % 2 == 0 ? x : x + w * 0.5f + 4f * k;
            Swatch((TileColor)c, new Rect(cx, y + 3f * k, 18f * k, 18f * k), false);
            if (Button("-", new Rect(cx + 24f * k, y, 28f * k, 24f * k))) session.Edit(s => s.colorCounts[colour] = Math.Max(0, s.colorCounts[colour] - 1));
            Label(Number(stage.colorCounts[c]), new Rect(cx + 54f * k, y, half - 54f * k - 32f * k, 24f * k), 17f * k, ink, align: TextAlign.Center);
            if (Button("+", new Rect(cx + half - 28f * k, y, 28f * k, 24f * k))) session.Edit(s => s.colorCounts[colour] = Math.Min(99, s.colorCounts[colour] + 1));
            if (c % 2 == 1) y += 28f * k;
        }
        y += 6f * k;

        Label(stage.busSequence.Count == 0 ? "BUSES: chosen by the colour rule" : "BUS SEQUENCE", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 24f * k;
        y = Swatches(stage.busSequence, x, y, w);
        float third = (w - 8f * k) / 3f;
        if (Button("+ " + colorNames[(int)session.brush.color], new Rect(x, y, third, 26f * k)))
            session.Edit(s => s.busSequence.Add(session.brush.color));
        if (Button("- last", new Rect(x + third + 4f * k, y, third, 26f * k)))
            session.Edit(s => { if (s.busSequence.Count > 0) s.busSequence.RemoveAt(s.busSequence.Count - 1); });
        if (Button("clear", new Rect(x + 2 * (third + 4f * k), y, third, 26f * k))) session.Edit(s => s.busSequence.Clear());
        y += 30f * k;
        y = ColourPicker(x, y, w);

        Label("LEVEL CHECKER", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 22f * k;
        float checkerHeight = 170f * k;
        var check = session.document.check;
        var (lines, color) = check.isValid
            ? (check.warnings.Count == 0 ? "The game loads this stage." : "The game loads this stage. To look at: " + check.warnings[0], check.warnings.Count == 0 ? good : warn)
            : (check.problems.Count == 1 ? check.problems[0] : check.problems[0] + Inv($"  (+{check.problems.Count - 1} more)"), bad);
        text.DrawInBox(checkerLines, lines, new Rect(x, y, w, checkerHeight), 15f * k, TextAlign.Left, color, false, none);
        y += checkerHeight + 8f * k;

        Label("VERDICT (V)", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 22f * k;
        DrawVerdict(new Rect(x, y, w, Screen.height - BottomHeight - y - 8f * k));
    }

    private string? verdictText;
    private int progressShown = -1;
    private string progressText = "";
    private StageVerdict? verdictShown;

    private void DrawVerdict(Rect box)
    {
        var v = session.verdict;
        if (v == null)
        {
            Label("Press V for how the stage plays.", box with { height = 22f * k }, 15f * k, dim);
            return;
        }
        if (!v.isDone)
        {
            var bar = box with { height = 14f * k };
            Fill(bar, button);
            Fill(bar with { width = bar.width * v.progress }, buttonOn);
            if (v.played != progressShown)
            {
                progressShown = v.played;
                progressText = Inv($"{v.played} of {v.seeds} seeds: winnable {v.winnable}, fair won {v.fairWins}");
            }
            Label(progressText, new Rect(box.x, box.y + 18f * k, box.width, 20f * k), 15f * k, ink);
            return;
        }
        if (!ReferenceEquals(verdictShown, v))
        {
            verdictShown = v;
            verdictText = string.Join("\n", v.lines) + (v.version != session.document.version ? "\n(for an earlier version of the stage)" : "");
        }
        text.DrawInBox(verdictLines, verdictText!, box with { height = 80f * k }, 15f * k, TextAlign.Left, ink, false, none);
    }

    private (string label, Action act)[]? actions;

    private void DrawBottom()
    {
        var area = new Rect(0, Screen.height - BottomHeight, Screen.width, BottomHeight);
        Fill(area, panel);
        float y = area.y + 8f * k, h = 34f * k;
        var actions = this.actions ??=
        [
            ("New", () => session.New()), ("Open", () => Ask(Prompt.Open)), ("Save", Save), ("Save as", () => Ask(Prompt.SaveAs)),
            ("Undo", session.Undo), ("Redo", session.Redo), ("P Play-test", () => session.StartPlayTest()), ("V Verdict", session.AskVerdict),
            ("Esc Close editor", session.Leave),
        ];
        float gap = 6f * k, w = (Screen.width - 24f * k - gap * (actions.Length - 1)) / actions.Length;
        for (int i = 0; i < actions.Length; i++)
            if (Button(actions[i].label, new Rect(12f * k + i * (w + gap), y, w, h))) actions[i].act();
        Label(statusLine, session.status, new Rect(12f * k, y + h + 6f * k, Screen.width - 24f * k, BottomHeight - h - 20f * k), 16f * k,
            session.isAsking ? warn : dim);
    }

    private void DrawPrompt()
    {
        var box = new Rect(Screen.width * 0.5f - 320f * k, Screen.height * 0.4f, 640f * k, 110f * k);
        Fill(new Rect(0, 0, Screen.width, Screen.height), new Color(0, 0, 0, 120));
        Fill(box, panel);
        Label(prompt == Prompt.Open ? "Open level file (Enter opens, Esc cancels):" : "Save as (Enter saves, Esc cancels):",
            new Rect(box.x + 16f * k, box.y + 12f * k, box.width - 32f * k, 24f * k), 17f * k, ink);
        var field = new Rect(box.x + 16f * k, box.y + 48f * k, box.width - 32f * k, 40f * k);
        Fill(field, new Color(12, 14, 20, 255));
        text.DrawInBox(promptLine, promptText + "_", Inset(field, 8f * k), 17f * k, TextAlign.Left, ink, false, none);
    }

    // ----- small widgets -----

    private float Stepper(string name, int value, int min, int max, Action<int> set, float x, float y, float w)
    {
        Label(name, new Rect(x, y, w * 0.45f, 26f * k), 16f * k, ink);
        float bx = x + w * 0.45f;
        float bw = w - w * 0.45f;
        if (Button("-", new Rect(bx, y, 30f * k, 26f * k)) && value > min) set(value - 1);
        Label(Number(value), new Rect(bx + 30f * k, y, bw - 60f * k, 26f * k), 17f * k, ink, align: TextAlign.Center);
        if (Button("+", new Rect(bx + bw - 30f * k, y, 30f * k, 26f * k)) && value < max) set(value + 1);
        return y + 30f * k;
    }

    private bool Button(string label, Rect r, bool on = false)
    {
        bool hover = Contains(r, pointer);
        Fill(r, on ? buttonOn : hover ? buttonHover : button);
        text.DrawInBox(Owner(), label, Inset(r, 4f * k), 16f * k, TextAlign.Center, on ? new Color(30, 24, 10, 255) : ink, true, none);
        return Clicked(r);
    }

    private bool Swatch(TileColor color, Rect r, bool on)
    {
        var c = ColorConvert.ToRaylib(Scenes.Palette.passengerBright[(int)color]);
        if (on) Fill(new Rect(r.x - 3f * k, r.y - 3f * k, r.width + 6f * k, r.height + 6f * k), ink);
        Fill(r, c);
        return Clicked(r);
    }

    private bool Clicked(Rect r)
    {
        if (click is not { } at || !Contains(r, at)) return false;
        click = null;
        return true;
    }

    private void Label(string line, Rect r, float size, Color color, bool bold = false, TextAlign align = TextAlign.Left) =>
        text.DrawInBox(Owner(), line, r, size, align, color, bold, none);

    private void Label(object owner, string line, Rect r, float size, Color color, bool bold = false) =>
        text.DrawInBox(owner, line, r, size, TextAlign.Left, color, bold, none);

    /// <summary>The widgets are drawn in the same order every frame, so their place in that order names them.</summary>
    private object Owner()
    {
        int i = ownerIndex++;
        if (!owners.TryGetValue(i, out var o)) owners[i] = o = new object();
        return o;
    }

    private static string Number(int n) => n >= 0 && n < numbers.Length ? numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.x && p.X < r.x + r.width && p.Y >= r.y && p.Y < r.y + r.height;

    private static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, r.width - 2 * d, r.height - 2 * d);

    private static void Fill(Rect r, Color c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), c);

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
