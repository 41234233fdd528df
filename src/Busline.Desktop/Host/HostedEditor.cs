using Busline.Desktop.Editor;
using Busline.Desktop.Ui;
using Busline.Platform;
using LevelEditor;

namespace Busline.Desktop.Host;

/// <summary>
/// The level editor inside the game's window: opened from the command line or the debug panel, given the
/// frame's input before the engine steps, drawn over the scene, and closed when it goes back to the menu
/// (the window takes the game's shape again).
/// </summary>
internal sealed class HostedEditor(GameWindow window)
{
    private EditorWindow? panels;

    /// <summary>The editor's session, while the editor is open.</summary>
    public EditorSession? session { get; private set; }

    /// <summary>Opens the editor on the file the command line named or on an empty board; false (after a message) when the file cannot be opened.</summary>
    public bool Start(string? file, string contentDir, TextWriter error)
    {
        session = EmptyBoard(contentDir);
        if (file != null && !session.Open(file))
        {
            error.WriteLine($"busline: --editor: {session.status}");
            session = null;
            return false;
        }
        return true;
    }

    /// <summary>Once the window is open: an editor opened from the command line wants its wide window.</summary>
    public void FitWindow()
    {
        if (session != null) EditorWindow.SizeWindow();
    }

    /// <summary>Once the painters exist: the panels of an editor opened from the command line.</summary>
    public void MakePanels(TextPainter text)
    {
        if (session != null) panels = new EditorWindow(session, text);
    }

    /// <summary>The debug panel's way into the level editor, on an empty board; the game's scene makes way for it.</summary>
    public void OpenFromDebugPanel(TextPainter text, string contentDir)
    {
        if (session != null) return;
        session = EmptyBoard(contentDir);
        panels = new EditorWindow(session, text);
        EditorWindow.SizeWindow();
        Log.Info("[Host] level editor opened from the debug panel");
    }

    /// <summary>Before the engine steps: the editor takes what input it wants, moves on, and closes when it has left.</summary>
    public void BeforeStep(List<Touch> touches, List<string> keys)
    {
        panels?.Intercept(touches, keys);
        session?.Update();
        if (session is { hasLeft: true }) Close();
    }

    public void Draw() => panels?.Draw();

    /// <summary>The host is closing: the session ends (a play-test gives the profile back).</summary>
    public void End() => session?.End();

    private static EditorSession EmptyBoard(string contentDir) =>
        new(EditorDocument.New(EditorSession.newWidth, EditorSession.newHeight), contentDir);

    private void Close()
    {
        session = null;
        panels = null;
        window.Refit();
        Log.Info("[Host] level editor closed");
    }
}
