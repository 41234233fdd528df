using System.Numerics;
using Busline.Platform;
using LevelEditor;
using Raylib_cs;

namespace Busline.Desktop.Editor;

/// <summary>
/// The editor's share of a frame's input, taken before the engine steps: while editing every key and touch
/// (keys become the session's commands or go to the open prompt, clicks and drags on the board paint cells,
/// a click on a panel is left for its widgets); during a play-test only P (and R once it is over).
/// </summary>
internal sealed class EditorInput(EditorSession session, EditorPrompt prompt, EditorWidgets ui)
{
    private bool rightClick;
    private GridCoord? lastPainted;

    /// <summary>Takes this frame's input. While editing nothing reaches the scene; in a play-test only P is kept back.</summary>
    public void Intercept(List<Touch> touches, List<string> keys)
    {
        ui.pointer = Raylib.GetMousePosition() * PixelsPerUnit();
        if (session.isPlayTesting)
        {
            if (keys.Remove("P")) session.BackToEditor();
            else if (session.isPlayTesting && EditedStage.outcome != PlayTestOutcome.Playing && keys.Remove("R")) session.RestartPlayTest();
            return;
        }

        if (prompt.isOpen) prompt.Type(keys);
        else ReadKeys(keys);
        keys.Clear();

        ui.click = null;
        rightClick = Raylib.IsMouseButtonPressed(MouseButton.Right);
        foreach (var t in touches)
        {
            if (t.phase == TouchPhase.Began) ui.click = t.position;
            else if (t.phase == TouchPhase.Ended) lastPainted = null;
            // A held button paints along the way.
            else if (t.phase == TouchPhase.Moved && !prompt.isOpen && !OverPanels(t.position)) PaintAt(t.position, erase: false);
        }
        if (rightClick) ui.click = ui.pointer;
        touches.Clear();

        if (ui.click is { } at && !prompt.isOpen && !OverPanels(at))
        {
            lastPainted = null;
            PaintAt(at, rightClick);
            ui.click = null;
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
                case "Ctrl+S": prompt.Save(); break;
                case "Ctrl+O": prompt.Ask(EditorPrompt.Kind.Open); break;
                case "Ctrl+N": session.New(); break;
                case "P": session.StartPlayTest(); break;
                case "V": session.AskVerdict(); break;
                case "F": session.FitColourCounts(); break;
                case "Escape": session.Leave(); break;
                default:
                    if (key.Length == 6 && key.StartsWith("Alpha", StringComparison.Ordinal) && key[5] is >= '1' and <= '7')
                        session.brush.tool = EditorWindow.tools[key[5] - '1'].tool;
                    break;
            }
        }
    }

    private bool OverPanels(Vector2 at) =>
        at.X < EditorPanels.leftWidth * ui.k || at.X > Screen.width - EditorPanels.rightWidth * ui.k
        || at.Y > Screen.height - EditorPanels.bottomHeight * ui.k || prompt.isOpen;

    private static float PixelsPerUnit()
    {
        int w = Raylib.GetScreenWidth();
        return w > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)w) : 1f;
    }
}
