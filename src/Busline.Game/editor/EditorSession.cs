using Busline.Platform;

namespace LevelEditor;

/// <summary>
/// The level editor in a window: the document and its history, the brush, the scene that shows the stage, the
/// play-test and the verdict. Hosts feed it clicks on cells and commands; it keeps the "Editor" scene in step with
/// the document and switches to the "Game" scene for a play-test and back, keeping the history.
/// </summary>
public sealed class EditorSession
{
    public const int newWidth = 5, newHeight = 6;

    public EditorDocument document { get; private set; }
    public readonly EditorBrush brush = new();

    /// <summary>The game's content folder, whose shipped level files are saved over only when confirmed.</summary>
    public readonly string? contentRoot;

    /// <summary>The last thing the editor has to say (saved, refused, opened...).</summary>
    public string status = "";

    public StageVerdict? verdict { get; private set; }

    /// <summary>A save that waits for the designer's yes or no (overwriting a shipped level).</summary>
    public string? pendingOverwrite { get; private set; }

    /// <summary>A new or opened stage that waits for the designer's yes or no because the current one has unsaved edits.</summary>
    public EditorDocument? pendingReplacement { get; private set; }

    /// <summary>Leaving the editor waits for the designer's yes or no because the stage has unsaved edits.</summary>
    public bool pendingLeave { get; private set; }

    /// <summary>Some question waits for Y or N.</summary>
    public bool isAsking => pendingOverwrite != null || pendingReplacement != null || pendingLeave;

    /// <summary>The designer closed the editor and the menu took its place; the host lets the session go.</summary>
    public bool hasLeft { get; private set; }

    public bool isPlayTesting { get; private set; }

    private const string workingOnVerdict = "working out the verdict...";

    private int shownVersion = -1;
    private EditorDocument? shownDocument;
    /// <summary>The play-test's own profile while it lasts, so the player's progress is never touched.</summary>
    private PreferencesScope? scratchProfile;

    public EditorSession(EditorDocument document, string? contentRoot)
    {
        this.document = document;
        this.contentRoot = contentRoot;
    }

    /// <summary>Runs once a frame before the engine steps: rebuilds the view when the stage changed, and comes back
    /// to editing when a play-test left the game scene.</summary>
    public void Update()
    {
        if (hasLeft) return;
        if (isPlayTesting)
        {
            if (SceneManager.activeSceneName is { Length: > 0 } scene && scene != GameScenes.gameScene && scene != EditorSceneBuilder.sceneName) BackToEditor();
            return;
        }
        if (verdict is { isDone: true } && status == workingOnVerdict) status = "verdict ready";
        if (shownDocument == document && shownVersion == document.version) return;
        shownDocument = document;
        shownVersion = document.version;
        EditedStage.Show(document.text, document.name);
        SceneManager.LoadScene(EditorSceneBuilder.sceneName);
    }

    // ----- editing -----

    public void Click(GridCoord c, bool erase)
    {
        if (isPlayTesting) return;
        var tool = brush.tool;
        if (erase) brush.tool = EditorTool.Normal;
        document.Paint(c, brush);
        brush.tool = tool;
    }

    public void Edit(Action<EditorStage> change)
    {
        if (!isPlayTesting) document.Edit(change);
    }

    public void FitColourCounts()
    {
        if (!isPlayTesting && document.FitColourCounts()) status = "colour counts set to what the board places";
    }

    public void Undo()
    {
        if (!isPlayTesting) status = document.Undo() ? "undone" : "nothing to undo";
    }

    public void Redo()
    {
        if (!isPlayTesting) status = document.Redo() ? "redone" : "nothing to redo";
    }

    // ----- files -----

    public void New(int width = newWidth, int height = newHeight) => Replace(EditorDocument.New(width, height), "new stage");

    public bool Open(string path)
    {
        var opened = EditorDocument.Open(path, out var error);
        if (opened == null)
        {
            status = error;
            return false;
        }
        Replace(opened, "opened " + opened.path);
        return true;
    }

    /// <summary>Puts another stage in place; unsaved edits are never dropped without the designer's yes.</summary>
    private void Replace(EditorDocument next, string message)
    {
        if (isPlayTesting) return;
        if (document.isDirty && document.canUndo)
        {
            pendingReplacement = next;
            pendingMessage = message;
            status = document.name + " has unsaved changes: press Y to drop them, N to keep editing";
            return;
        }
        document = next;
        DropVerdict();
        pendingOverwrite = null;
        pendingReplacement = null;
        status = message;
    }

    private string pendingMessage = "";

    /// <summary>Closes the editor for the menu; unsaved edits are never dropped without the designer's yes.</summary>
    public void Leave()
    {
        if (isPlayTesting || hasLeft) return;
        if (document.isDirty && document.canUndo)
        {
            pendingLeave = true;
            pendingOverwrite = null;
            pendingReplacement = null;
            status = document.name + " has unsaved changes: press Y to leave without saving, N to keep editing";
            return;
        }
        LeaveNow();
    }

    private void LeaveNow()
    {
        pendingLeave = false;
        hasLeft = true;
        End();
        status = "left the editor";
        SceneManager.LoadScene(GameScenes.menuScene);
    }

    /// <summary>The designer's answer to the question that waits (dropping unsaved edits, or overwriting a shipped level).</summary>
    public void Answer(bool yes)
    {
        if (pendingLeave)
        {
            pendingLeave = false;
            if (yes) LeaveNow();
            else status = "kept " + document.name;
            return;
        }
        if (pendingReplacement is { } next)
        {
            pendingReplacement = null;
            if (!yes)
            {
                status = "kept " + document.name;
                return;
            }
            document = next;
            DropVerdict();
            status = pendingMessage;
            return;
        }
        ConfirmOverwrite(yes);
    }

    /// <summary>Saves to <paramref name="path"/>, or to the document's own file when null.</summary>
    public SaveResult? Save(string? path = null)
    {
        if (isPlayTesting) return null;
        var target = path ?? document.path;
        if (target == null)
        {
            status = "no file yet: use Save as";
            return null;
        }
        var result = document.Save(target, contentRoot);
        pendingOverwrite = result.outcome == SaveOutcome.NeedsConfirmation ? result.path : null;
        status = result.message;
        return result;
    }

    /// <summary>The designer's answer to the shipped-file question.</summary>
    public void ConfirmOverwrite(bool yes)
    {
        if (pendingOverwrite == null) return;
        var target = pendingOverwrite;
        pendingOverwrite = null;
        if (!yes)
        {
            status = "not saved; the shipped file stays as it was";
            return;
        }
        status = document.Save(target, contentRoot, overwriteShipped: true).message;
    }

    // ----- play-test and verdict -----

    /// <summary>Plays the stage in the game scene, on a scratch profile so the player's progress is never touched.</summary>
    public bool StartPlayTest()
    {
        if (isPlayTesting) return false;
        if (!document.isValid)
        {
            status = "cannot play-test: " + document.check.problems[0];
            return false;
        }
        isPlayTesting = true;
        scratchProfile = PlayerPrefs.OpenScope(new MemoryPreferencesStore());
        EditedStage.PlayTest(document.text, document.name);
        SceneManager.LoadScene(GameScenes.gameScene);
        status = "play-test";
        return true;
    }

    /// <summary>Plays the same stage again from its start.</summary>
    public void RestartPlayTest()
    {
        if (!isPlayTesting) return;
        EditedStage.PlayTest(document.text, document.name);
        SceneManager.LoadScene(GameScenes.gameScene);
    }

    public void BackToEditor()
    {
        if (!isPlayTesting) return;
        status = EditedStage.outcome switch
        {
            PlayTestOutcome.Won => "play-test won",
            PlayTestOutcome.Lost => "play-test lost",
            _ => "play-test left",
        };
        isPlayTesting = false;
        EndScratchProfile();
        shownVersion = -1;
        Update();
    }

    /// <summary>The host is closing: a play-test's scratch profile ends with it.</summary>
    public void End()
    {
        DropVerdict();
        EndScratchProfile();
        EditedStage.Clear();
    }

    private void DropVerdict()
    {
        verdict?.Cancel();
        verdict = null;
    }

    private void EndScratchProfile()
    {
        scratchProfile?.Dispose();
        scratchProfile = null;
    }

    public void AskVerdict()
    {
        if (isPlayTesting) return;
        if (!document.isValid)
        {
            status = "no verdict: " + document.check.problems[0];
            return;
        }
        // Asked again for the same stage: the one under way answers it.
        if (verdict is { isDone: false } running && running.version == document.version) return;
        DropVerdict();
        verdict = StageVerdict.Start(document.text, document.name, document.version);
        status = workingOnVerdict;
    }
}
