/*
 * Draws the editor's panels afresh each frame, painting each button and testing it against the
 * frame's click in the same call. One EditorWidgets is shared by the window, the prompt and the
 * input reader, and carries the click, the pointer and the scale between them. Intercept has to
 * run before Draw: it leaves in ui.click a click the board did not use, the first widget under it
 * takes it, and Draw drops what remains. Stage changes go through the session or its document,
 * while tool options are written straight to session.brush, which both side panels read.
 */
using System.Globalization;
using Busline.Desktop.Ui;
using Busline.Platform;
using Busline.Platform.UI;
using LevelEditor;
using Raylib_cs;
using static Busline.Desktop.Editor.EditorColors;
using static Busline.Desktop.Editor.EditorWidgets;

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

    /// <summary>
    /// The order is part of the keyboard handling: EditorInput turns Alpha1 to Alpha7 into an index
    /// here, so Alpha3 picks entry 2, EmptyOnStart. Keep at least seven entries, and keep the digit
    /// in each label equal to its place plus one.
    /// </summary>
    internal static readonly (EditorTool tool, string label)[] tools =
    [
        (EditorTool.Normal, "1 Normal"), (EditorTool.Hole, "2 Hole / wall"), (EditorTool.EmptyOnStart, "3 Empty at start"),
        (EditorTool.Hidden, "4 Hidden"), (EditorTool.Tunnel, "5 Tunnel"), (EditorTool.Pin, "6 Pin"), (EditorTool.Fixed, "7 Fixed passenger"),
    ];

    /// <summary>
    /// Indexed by a colour's numeric value. GetNames sorts by value, so this holds only while
    /// TileColor runs from 0 without gaps.
    /// </summary>
    private static readonly string[] colorNames = Enum.GetNames<TileColor>();

    private readonly EditorSession session;
    private readonly TextPainter text;
    private readonly EditorWidgets ui;
    private readonly EditorPrompt prompt;
    private readonly EditorInput input;

    // One owner per changing line, so the painter's layout cache follows each line.
    private readonly object titleLine = new(), statusLine = new(), checkerLines = new(), verdictLines = new(), banner = new();

    public EditorWindow(EditorSession session, TextPainter text)
    {
        this.session = session;
        this.text = text;
        // The order matters: the prompt needs the widgets, and the input reader needs both. All
        // must get this same instance, or a click stored by the input would never reach the
        // buttons.
        ui = new EditorWidgets(text);
        prompt = new EditorPrompt(session, text, ui);
        input = new EditorInput(session, prompt, ui);
    }

    private bool isPlayTesting => session.isPlayTesting;

    /// <summary>The editor wants room for its panels beside the board: a wide window, kept on the screen (and the
    /// game's own shape again when it closes).</summary>
    public static void SizeWindow(int width = width, int height = height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        // The monitor less a margin limits the size, but not below the host's minimum; the
        // requested size caps the result in any case. On a 1920 by 1080 monitor the defaults fit,
        // since 1880 and 1000 are available, and the window is 1200 by 900.
        int w = Math.Min(width, Math.Max(Host.DesktopHost.minWidth, Raylib.GetMonitorWidth(monitor) - 40));
        int h = Math.Min(height, Math.Max(Host.DesktopHost.minHeight, Raylib.GetMonitorHeight(monitor) - 80));
        Raylib.SetWindowSize(w, h);
        // Centres the window, at 360, 90 in that example. The floor of 0 matters when the minimum
        // size is larger than the monitor, where the halved difference would be negative.
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
    }

    /// <summary>Takes this frame's input. While editing nothing reaches the scene; in a play-test only P is kept back.</summary>
    public void Intercept(List<Touch> touches, List<string> keys) => input.Intercept(touches, keys);

    /// <summary>
    /// These three sizes use the same constants and scale as EditorInput.OverPanels, so the area
    /// where a click is kept from the board matches the panel that is drawn. Change both together.
    /// </summary>
    private float LeftWidth => EditorPanels.leftWidth * ui.k;
    private float RightWidth => EditorPanels.rightWidth * ui.k;
    private float BottomHeight => EditorPanels.bottomHeight * ui.k;

    // ----- drawing, over the scene -----

    public void Draw()
    {
        // Must come before any widget: it sets the scale that the sizes below read, and restarts
        // the count by which widgets find their layout owners.
        ui.BeginFrame(EditorPanels.Scale(Screen.width, Screen.height));
        if (isPlayTesting)
        {
            DrawPlayTestBanner();
            return;
        }
        DrawLeft();
        DrawRight();
        DrawBottom();
        // Drawn last so that its shade covers the panels, and so that a prompt opened by a bottom
        // button appears in the same frame.
        if (prompt.isOpen) prompt.Draw();
        // A click that landed on a panel but on no widget ends here.
        ui.click = null;
    }

    /// <summary>
    /// R is offered only for a won or lost test, matching EditorInput, which ignores R while the
    /// outcome is Playing.
    /// </summary>
    private void DrawPlayTestBanner()
    {
        float k = ui.k;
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

    /// <summary>
    /// Lays the rows out from top to bottom: y is the top of the next row, and each row moves it on
    /// by its own height plus a gap, all multiplied by the scale.
    /// </summary>
    private void DrawLeft()
    {
        float k = ui.k;
        var area = new Rect(0, 0, LeftWidth, Screen.height - BottomHeight);
        Fill(area, panel);
        float x = 12f * k, w = LeftWidth - 24f * k, y = 12f * k;
        var doc = session.document;
        ui.Label(titleLine, (doc.isDirty ? "● " : "") + doc.name, new Rect(x, y, w, 26f * k), 20f * k, ink, bold: true);
        y += 34f * k;
        ui.Label("TOOLS", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 24f * k;
        var brush = session.brush;
        foreach (var (tool, label) in tools)
        {
            // A click takes effect at once, so the switch below already shows the new tool's
            // options. The button itself lights up in the next frame, because it has been painted
            // by then.
            if (ui.Button(label, new Rect(x, y, w, 32f * k), brush.tool == tool)) brush.tool = tool;
            y += 36f * k;
        }
        y += 8f * k;
        switch (brush.tool)
        {
            case EditorTool.Tunnel:
                ui.Label("TUNNEL", new Rect(x, y, w, 20f * k), 15f * k, dim);
                y += 24f * k;
                if (ui.Button("Exit side: " + brush.tunnelDirection, new Rect(x, y, w, 30f * k)))
                    brush.tunnelDirection = EditorBrush.Next(brush.tunnelDirection);
                y += 34f * k;
                // Stepper calls the setter before it returns, so the next line already sees the
                // new amount.
                y = ui.Stepper("Queue", brush.tunnelAmount, 1, 20, v => brush.tunnelAmount = v, x, y, w);
                // Keeps the list no longer than the queue: with five colours and the amount
                // stepped down to 4, the fifth is removed in the same frame.
                if (brush.tunnelColors.Count > brush.tunnelAmount) brush.tunnelColors.RemoveRange(brush.tunnelAmount, brush.tunnelColors.Count - brush.tunnelAmount);
                ui.Label(brush.tunnelColors.Count == 0 ? "Colours: dealt from the pool" : "Colours (in order out):", new Rect(x, y, w, 20f * k), 15f * k, ink);
                y += 24f * k;
                y = ui.Swatches(brush.tunnelColors, x, y, w);
                // The button stands before the count check so that it is drawn even when the queue
                // is full; a click then adds nothing. The colour added is the one chosen in the
                // picker below.
                if (ui.Button("+ " + colorNames[(int)brush.color], new Rect(x, y, w * 0.48f, 28f * k)) && brush.tunnelColors.Count < brush.tunnelAmount)
                    brush.tunnelColors.Add(brush.color);
                if (ui.Button("Dealt", new Rect(x + w * 0.52f, y, w * 0.48f, 28f * k))) brush.tunnelColors.Clear();
                y += 34f * k;
                y = ColourPicker(x, y, w);
                break;
            case EditorTool.Pin:
                ui.Label("PIN", new Rect(x, y, w, 20f * k), 15f * k, dim);
                y += 24f * k;
                if (ui.Button("Held from: " + brush.pinDirection, new Rect(x, y, w, 30f * k)))
                    brush.pinDirection = EditorBrush.Next(brush.pinDirection);
                y += 34f * k;
                ui.Stepper("Length", brush.pinLength, 1, EditorBrush.maxPinLength, v => brush.pinLength = v, x, y, w);
                break;
            case EditorTool.Fixed:
                ui.Label("COLOUR", new Rect(x, y, w, 20f * k), 15f * k, dim);
                y += 24f * k;
                ColourPicker(x, y, w);
                break;
            default:
                ui.Label("Click a cell to paint it,\nright-click to make it normal.\nDrag to paint several.", new Rect(x, y, w, 70f * k), 15f * k, dim);
                break;
        }
    }

    /// <summary>
    /// Fits seven squares and six gaps into w and returns the y below them. With w = 234 and k = 1
    /// a square is (234 - 24) / 7 = 30 wide, and the result is y + 38. Both side panels call it and
    /// set the same brush colour, so a choice in one shows in the other.
    /// </summary>
    private float ColourPicker(float x, float y, float w)
    {
        float k = ui.k;
        float s = (w - 6 * 4f * k) / 7f;
        for (int c = 0; c < 7; c++)
        {
            var r = new Rect(x + c * (s + 4f * k), y, s, s);
            if (ui.Swatch((TileColor)c, r, session.brush.color == (TileColor)c)) session.brush.color = (TileColor)c;
        }
        return y + s + 8f * k;
    }

    private void DrawRight()
    {
        float k = ui.k;
        float left = Screen.width - RightWidth;
        var area = new Rect(left, 0, RightWidth, Screen.height - BottomHeight);
        Fill(area, panel);
        float x = left + 12f * k, w = RightWidth - 24f * k, y = 12f * k;
        var stage = session.document.stage;
        ui.Label("STAGE", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 24f * k;
        // Resize takes both sides, so each of these two steppers passes the other side on
        // unchanged.
        y = ui.Stepper("Width", stage.width, 1, EditorStage.maxSide, v => session.document.Resize(v, stage.height), x, y, w);
        y = ui.Stepper("Height", stage.height, 1, EditorStage.maxSide, v => session.document.Resize(stage.width, v), x, y, w);
        // The limits are the validator's own, so the buttons cannot step the station size past
        // them.
        y = ui.Stepper("Station", stage.stationSize, LevelValidator.minStationSize, LevelValidator.maxStationSize, v => session.Edit(s => s.stationSize = v), x, y, w);
        if (ui.Button("Tag: " + stage.levelTag, new Rect(x, y, w, 28f * k))) session.Edit(s => s.levelTag = EditorBrush.Next(s.levelTag));
        y += 36f * k;

        ui.Label("COLOUR COUNTS", new Rect(x, y, w * 0.5f, 20f * k), 15f * k, dim);
        if (ui.Button("F Fit to board", new Rect(x + w * 0.5f, y - 2f * k, w * 0.5f, 24f * k))) session.FitColourCounts();
        y += 26f * k;
        // Two colours share a row, even values on the left and odd on the right, and y moves on
        // only after the right one. The bound is inclusive, so ordinaryColorCount must be odd for
        // the last row to be full.
        for (int c = 0; c <= EditorStage.ordinaryColorCount; c++)
        {
            // A for loop has one variable for all its passes; the copy ties each lambda to its own
            // colour whenever Edit runs it.
            int colour = c;
            float half = w * 0.5f - 4f * k;
            float cx = c % 2 == 0 ? x : x + w * 0.5f + 4f * k;
            ui.Swatch((TileColor)c, new Rect(cx, y + 3f * k, 18f * k, 18f * k), false);
            if (ui.Button("-", new Rect(cx + 24f * k, y, 28f * k, 24f * k))) session.Edit(s => s.colorCounts[colour] = Math.Max(0, s.colorCounts[colour] - 1));
            ui.Label(Number(stage.colorCounts[c]), new Rect(cx + 54f * k, y, half - 54f * k - 32f * k, 24f * k), 17f * k, ink, align: TextAlign.Center);
            // The count stays within 0 to 99, and 99 is also the highest number that Number has a
            // ready-made string for.
            if (ui.Button("+", new Rect(cx + half - 28f * k, y, 28f * k, 24f * k))) session.Edit(s => s.colorCounts[colour] = Math.Min(99, s.colorCounts[colour] + 1));
            if (c % 2 == 1) y += 28f * k;
        }
        y += 6f * k;

        ui.Label(stage.busSequence.Count == 0 ? "BUSES: chosen by the colour rule" : "BUS SEQUENCE", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 24f * k;
        y = ui.Swatches(stage.busSequence, x, y, w);
        float third = (w - 8f * k) / 3f;
        if (ui.Button("+ " + colorNames[(int)session.brush.color], new Rect(x, y, third, 26f * k)))
            session.Edit(s => s.busSequence.Add(session.brush.color));
        // The check sits inside the edit because RemoveAt would throw on an empty sequence.
        if (ui.Button("- last", new Rect(x + third + 4f * k, y, third, 26f * k)))
            session.Edit(s => { if (s.busSequence.Count > 0) s.busSequence.RemoveAt(s.busSequence.Count - 1); });
        if (ui.Button("clear", new Rect(x + 2 * (third + 4f * k), y, third, 26f * k))) session.Edit(s => s.busSequence.Clear());
        y += 30f * k;
        y = ColourPicker(x, y, w);

        ui.Label("LEVEL CHECKER", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 22f * k;
        // A fixed height keeps the verdict below from moving when the checker's text grows or
        // shrinks.
        float checkerHeight = 170f * k;
        var check = session.document.check;
        // Shows the first warning of a valid stage or the first problem of an invalid one; three
        // problems give the first and "(+2 more)". An invalid check must hold at least one
        // problem, or the index throws.
        var (lines, color) = check.isValid
            ? (check.warnings.Count == 0 ? "The game loads this stage." : "The game loads this stage. To look at: " + check.warnings[0], check.warnings.Count == 0 ? good : warn)
            : (check.problems.Count == 1 ? check.problems[0] : check.problems[0] + Inv($"  (+{check.problems.Count - 1} more)"), bad);
        text.DrawInBox(checkerLines, lines, new Rect(x, y, w, checkerHeight), 15f * k, TextAlign.Left, color, false, none);
        y += checkerHeight + 8f * k;

        ui.Label("VERDICT (V)", new Rect(x, y, w, 20f * k), 15f * k, dim);
        y += 22f * k;
        DrawVerdict(new Rect(x, y, w, Screen.height - BottomHeight - y - 8f * k));
    }

    private string? verdictText;
    /// <summary>
    /// Starts at -1, which no count of played seeds equals, so the first progress line is built
    /// even at 0 played.
    /// </summary>
    private int progressShown = -1;
    private string progressText = "";
    /// <summary>
    /// The finished verdict that verdictText was built from. It starts as null, so the first
    /// finished one always fills the text before it is drawn.
    /// </summary>
    private StageVerdict? verdictShown;

    /// <summary>
    /// Has three states: no verdict yet, one still running, and one finished. The texts of the last
    /// two are kept in fields, so that strings are not built again on every frame.
    /// </summary>
    private void DrawVerdict(Rect box)
    {
        float k = ui.k;
        var v = session.verdict;
        if (v == null)
        {
            ui.Label("Press V for how the stage plays.", box with { height = 22f * k }, 15f * k, dim);
            return;
        }
        if (!v.isDone)
        {
            var bar = box with { height = 14f * k };
            Fill(bar, button);
            // Progress is used as a fraction of the bar's width, so 0.25 fills a quarter; it has
            // to stay within 0 to 1 to keep inside the bar.
            Fill(bar with { width = bar.width * v.progress }, buttonOn);
            if (v.played != progressShown)
            {
                progressShown = v.played;
                progressText = Inv($"{v.played} of {v.seeds} seeds: winnable {v.winnable}, fair won {v.fairWins}");
            }
            ui.Label(progressText, new Rect(box.x, box.y + 18f * k, box.width, 20f * k), 15f * k, ink);
            return;
        }
        if (!ReferenceEquals(verdictShown, v))
        {
            verdictShown = v;
            verdictText = string.Join("\n", v.lines) + (v.version != session.document.version ? "\n(for an earlier version of the stage)" : "");
        }
        text.DrawInBox(verdictLines, verdictText!, box with { height = 80f * k }, 15f * k, TextAlign.Left, ink, false, none);
    }

    /// <summary>
    /// Built on the first DrawBottom and then reused, which spares new delegates each frame. The
    /// session and prompt they call never change for this window.
    /// </summary>
    private (string label, Action act)[]? actions;

    private void DrawBottom()
    {
        float k = ui.k;
        var area = new Rect(0, Screen.height - BottomHeight, Screen.width, BottomHeight);
        Fill(area, panel);
        float y = area.y + 8f * k, h = 34f * k;
        var actions = this.actions ??=
        [
            ("New", () => session.New()), ("Open", () => prompt.Ask(EditorPrompt.Kind.Open)), ("Save", prompt.Save), ("Save as", () => prompt.Ask(EditorPrompt.Kind.SaveAs)),
            ("Undo", session.Undo), ("Redo", session.Redo), ("P Play-test", () => session.StartPlayTest()), ("V Verdict", session.AskVerdict),
            ("Esc Close editor", session.Leave),
        ];
        // Shares out what is left after the two 12-unit margins and the gaps. Nine buttons on a
        // screen 1152 wide at k = 1 get (1152 - 24 - 48) / 9 = 120 each.
        float gap = 6f * k, w = (Screen.width - 24f * k - gap * (actions.Length - 1)) / actions.Length;
        for (int i = 0; i < actions.Length; i++)
            if (ui.Button(actions[i].label, new Rect(12f * k + i * (w + gap), y, w, h))) actions[i].act();
        // Comes after the buttons, so a status changed by an action that has just run is shown in
        // the same frame.
        ui.Label(statusLine, session.status, new Rect(12f * k, y + h + 6f * k, Screen.width - 24f * k, BottomHeight - h - 20f * k), 16f * k,
            session.isAsking ? warn : dim);
    }

    /// <summary>
    /// Taking a FormattableString leaves the formatting to this method, so the numbers do not
    /// follow the machine's culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
