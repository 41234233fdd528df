using System.Text;
using Busline.Platform;

namespace LevelEditor;

/// <summary>
/// The level file being edited: its stage, its text as the editor would save it, what the level checker says
/// about that text, and the undo and redo history. Every edit is a change of the stage followed by a fresh
/// check of the written text through the game's own reader, so what the editor calls valid is exactly what the
/// game loads; a file is saved only while the checker finds nothing wrong.
/// </summary>
public sealed class EditorDocument
{
    public const int maxHistory = 500;
    public const string untitledName = "untitled.json";

    private readonly Stack<string> undo = new();
    private readonly Stack<string> redo = new();
    private string savedText;

    public EditorStage stage { get; private set; }

    /// <summary>The file as the editor would write it now.</summary>
    public string text { get; private set; } = "";

    /// <summary>The checker's answer for <see cref="text"/>.</summary>
    public LevelReadResult check { get; private set; } = null!;

    /// <summary>Where the file was opened from or last saved to; null for a new file.</summary>
    public string? path { get; private set; }

    /// <summary>Bumped on every change of the text, so views know when to rebuild.</summary>
    public int version { get; private set; }

    public bool isValid => check.isValid;
    public bool isDirty => text != savedText;
    public bool canUndo => undo.Count > 0;
    public bool canRedo => redo.Count > 0;
    public string name => path != null ? Path.GetFileName(path) : untitledName;

    private EditorDocument(EditorStage stage, string? path)
    {
        this.stage = stage;
        this.path = path;
        Refresh();
        savedText = path != null ? text : "";
    }

    /// <summary>An empty board: every cell plain, no passengers counted yet.</summary>
    public static EditorDocument New(int width, int height) => new(new EditorStage(width, height), null);

    /// <summary>Opens a level file. Null with <paramref name="error"/> when the file cannot be read, is not a
    /// level file, or its board is larger than the editor's; a file the checker refuses opens (to be mended) and
    /// its problems show.</summary>
    public static EditorDocument? Open(string path, out string error)
    {
        error = "";
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot be read ({e.Message})";
            return null;
        }
        return FromText(json, path, out error);
    }

    public static EditorDocument? FromText(string json, string? path, out string error)
    {
        var name = path != null ? Path.GetFileName(path) : untitledName;
        if (!LevelReader.TryParseUnchecked(name, json, out var level, out error)) return null;
        if (level.width is < 1 or > EditorStage.maxSide || level.height is < 1 or > EditorStage.maxSide)
        {
            error = $"{name}: the board is {level.width} × {level.height}; the editor opens boards of 1 to {EditorStage.maxSide} cells a side";
            return null;
        }
        return new EditorDocument(EditorStage.FromLevel(level), path);
    }

    // ----- edits -----

    /// <summary>Paints a cell; false when it changed nothing (no history entry then).</summary>
    public bool Paint(GridCoord c, EditorBrush brush) => Edit(s => s.Paint(c, brush));

    /// <summary>Any change of the stage's settings, as one step of the history.</summary>
    public bool Edit(Action<EditorStage> change)
    {
        var before = text;
        change(stage);
        return Record(before);
    }

    /// <summary>Sets each colour's count to what the board places: the passengers already fixed to a colour stay
    /// with it and the rest are dealt to the colours in use, whole busloads first, so the totals add up.</summary>
    public bool FitColourCounts() => Edit(s => ColourFit.Fit(s));

    /// <summary>Grows or shrinks the board from its far sides (columns on the right, rows away from the station);
    /// what falls off the board goes with it.</summary>
    public bool Resize(int width, int height)
    {
        if (width is < 1 or > EditorStage.maxSide || height is < 1 or > EditorStage.maxSide) return false;
        var before = text;
        stage = stage.Resized(width, height);
        return Record(before);
    }

    /// <summary>Keeps <paramref name="before"/> as an undo step when the change just made altered the stage.</summary>
    private bool Record(string before)
    {
        Refresh();
        if (text == before) return false;
        undo.Push(before);
        redo.Clear();
        Trim();
        return true;
    }

    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    private bool Step(Stack<string> from, Stack<string> to)
    {
        if (from.Count == 0) return false;
        var target = from.Pop();
        to.Push(text);
        Load(target);
        return true;
    }

    private void Load(string json)
    {
        // The history holds only texts the editor wrote, which always read back.
        if (!LevelReader.TryParseUnchecked(name, json, out var level, out var error))
            throw new InvalidOperationException("The editor's history holds a text it cannot read: " + error);
        stage = EditorStage.FromLevel(level);
        Refresh();
    }

    private void Trim()
    {
        if (undo.Count <= maxHistory) return;
        var keep = undo.Take(maxHistory).Reverse().ToList();
        undo.Clear();
        foreach (var t in keep) undo.Push(t);
    }

    private void Refresh()
    {
        text = LevelFileWriter.Write(stage.ToLevel());
        check = LevelReader.Read(name, text);
        version++;
    }

    // ----- files -----

    /// <summary>Writes the file in one step (a crash leaves the old or the new file, never half of one). Refused,
    /// with the reason, while the checker finds problems, or when the target is one of the game's shipped level
    /// files and <paramref name="overwriteShipped"/> was not given.</summary>
    public SaveResult Save(string target, string? contentRoot, bool overwriteShipped = false)
    {
        if (!isValid) return SaveResult.Refused("not saved: the level checker refuses this stage — " + check.problems[0]);
        string full;
        try
        {
            full = Path.GetFullPath(target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return SaveResult.Refused($"not saved: \"{target}\" is not a usable file name ({e.Message})");
        }
        if (!full.EndsWith(LevelPaths.fileExtension, StringComparison.OrdinalIgnoreCase))
            return SaveResult.Refused($"not saved: a level file name ends in {LevelPaths.fileExtension}");
        if (Directory.Exists(full)) return SaveResult.Refused($"not saved: {full} is a folder");
        if (!overwriteShipped && File.Exists(full) && IsShipped(full, contentRoot))
            return SaveResult.NeedsConfirmation(full);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            AtomicFile.Write(full, s => s.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SaveResult.Refused($"not saved: {full} cannot be written ({e.Message})");
        }
        path = full;
        savedText = text;
        // The name in the checker's lines follows the file.
        check = LevelReader.Read(name, text);
        return SaveResult.Saved(full);
    }

    /// <summary>Whether the file is one of the level files the game ships: in a level folder of the content folder
    /// the game runs from, or in a folder named like one (the repository's own content folder, a copy of it).</summary>
    public static bool IsShipped(string fullPath, string? contentRoot)
    {
        var folder = Path.GetFileName(Path.GetDirectoryName(fullPath));
        if (folder is LevelPaths.rootFolder or LevelPaths.testFolder) return true;
        if (contentRoot == null) return false;
        var root = Path.GetFullPath(contentRoot);
        foreach (var levels in new[] { LevelPaths.rootFolder, LevelPaths.testFolder })
        {
            var dir = Path.Combine(root, levels) + Path.DirectorySeparatorChar;
            if (fullPath.StartsWith(dir, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

public enum SaveOutcome
{
    Saved,
    Refused,
    NeedsConfirmation,
}

public readonly record struct SaveResult(SaveOutcome outcome, string message, string? path)
{
    public static SaveResult Saved(string path) => new(SaveOutcome.Saved, "saved " + path, path);

    public static SaveResult Refused(string why) => new(SaveOutcome.Refused, why, null);

    public static SaveResult NeedsConfirmation(string path) =>
        new(SaveOutcome.NeedsConfirmation, $"{Path.GetFileName(path)} is a level the game ships: press Y to overwrite it, N to keep it", path);
}
