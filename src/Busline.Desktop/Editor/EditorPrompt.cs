using Busline.Desktop.Ui;
using Busline.Platform;
using Busline.Platform.UI;
using LevelEditor;
using Raylib_cs;
using Color = Raylib_cs.Color;
using static Busline.Desktop.Editor.EditorColors;
using static Busline.Desktop.Editor.EditorWidgets;

namespace Busline.Desktop.Editor;

/// <summary>
/// The line where a file name is typed, to open a level or to save it under a new name: Enter does it,
/// Escape cancels. While it is open it takes every key.
/// </summary>
internal sealed class EditorPrompt(EditorSession session, TextPainter text, EditorWidgets ui)
{
    public enum Kind
    {
        None,
        Open,
        SaveAs,
    }

    private readonly object promptLine = new();
    private Kind prompt = Kind.None;
    private string promptText = "";

    public bool isOpen => prompt != Kind.None;

    /// <summary>Saves where the level came from, or asks where when it is new.</summary>
    public void Save()
    {
        if (session.document.path == null) Ask(Kind.SaveAs);
        else session.Save();
    }

    public void Ask(Kind which)
    {
        prompt = which;
        promptText = session.document.path ?? Path.Combine(Directory.GetCurrentDirectory(), "my_level.json");
        // Characters typed before the prompt opened are not part of the name.
        while (Raylib.GetCharPressed() != 0) { }
    }

    public void Type(List<string> keys)
    {
        // Keys before characters: a name typed straight after deleting the old one keeps its first letters.
        foreach (var key in keys)
        {
            if (key == "Backspace" && promptText.Length > 0) promptText = promptText[..^1];
            else if (key == "Escape") prompt = Kind.None;
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && promptText.Length < 400) promptText += char.ConvertFromUtf32(ch);
        if (prompt != Kind.None && (keys.Contains("Return") || keys.Contains("KeypadEnter"))) Finish();
    }

    private void Finish()
    {
        var which = prompt;
        prompt = Kind.None;
        var path = promptText.Trim();
        if (path.Length == 0) return;
        if (which == Kind.Open) session.Open(path);
        else session.Save(path);
    }

    public void Draw()
    {
        float k = ui.k;
        var box = new Rect(Screen.width * 0.5f - 320f * k, Screen.height * 0.4f, 640f * k, 110f * k);
        Fill(new Rect(0, 0, Screen.width, Screen.height), new Color(0, 0, 0, 120));
        Fill(box, panel);
        ui.Label(prompt == Kind.Open ? "Open level file (Enter opens, Esc cancels):" : "Save as (Enter saves, Esc cancels):",
            new Rect(box.x + 16f * k, box.y + 12f * k, box.width - 32f * k, 24f * k), 17f * k, ink);
        var field = new Rect(box.x + 16f * k, box.y + 48f * k, box.width - 32f * k, 40f * k);
        Fill(field, new Color(12, 14, 20, 255));
        text.DrawInBox(promptLine, promptText + "_", Inset(field, 8f * k), 17f * k, TextAlign.Left, ink, false, none);
    }
}
