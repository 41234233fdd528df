/*
 * Tests EditorDocument by painting cells on small boards and checking what its text, its saved
 * file and the game's own LevelReader say afterwards. The usual path is to create or open a
 * document, paint through Brush, call FitColourCounts and then save or reopen. Where the stage has
 * to be valid, FitColourCounts comes after the last paint, since painting can change how many
 * passengers the board needs. xUnit builds a new instance for each test case, so no two cases
 * share the temporary folder, and Dispose removes it with its files.
 */
using LevelEditor;

namespace Busline.Tests.Editor;

/// <summary>The editor's document: painting through the cell operations, saving, the checker and the history.</summary>
public sealed class EditorDocumentTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busline-editor-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath(string name) => Path.Combine(folder, name);

    private static EditorBrush Brush(EditorTool tool, Action<EditorBrush>? set = null)
    {
        var b = new EditorBrush { tool = tool };
        set?.Invoke(b);
        return b;
    }

    /// <summary>Each paint operation, with the cell it paints and what the file must then say about that cell.</summary>
    public static TheoryData<string, int, int, string> PaintCases => new()
    {
        { "hole", 1, 2, "emptySpaceCells" },
        { "empty at start", 0, 1, "cellsEmptyOnStart" },
        { "hidden", 2, 2, "hiddenCells" },
        { "tunnel with dealt colours", 0, 2, "undergroundCells" },
        { "tunnel with fixed colours", 2, 1, "undergroundCells" },
        { "pin", 1, 1, "pinCellData" },
        { "fixed passenger", 2, 0, "predeterminedTileData" },
        { "fixed passenger on a hidden cell", 2, 2, "predeterminedTileData" },
        { "normal over a hole", 1, 2, "none" },
    };

    /// <summary>
    /// Brushes are painted in array order on one cell, so a case with two of them checks what the
    /// second makes of the first: Normal over Hole must leave no hole in the file. The names have
    /// to match PaintCases exactly; a name with no arm throws instead of painting nothing.
    /// </summary>
    private static EditorBrush[] BrushesFor(string name) => name switch
    {
        "hole" => [Brush(EditorTool.Hole)],
        "empty at start" => [Brush(EditorTool.EmptyOnStart)],
        "hidden" => [Brush(EditorTool.Hidden)],
        "tunnel with dealt colours" => [Brush(EditorTool.Tunnel, b => { b.tunnelDirection = UndergroundSpawnDirection.Right; b.tunnelAmount = 4; })],
        "tunnel with fixed colours" => [Brush(EditorTool.Tunnel, b => { b.tunnelDirection = UndergroundSpawnDirection.Left; b.tunnelAmount = 2; b.tunnelColors = [TileColor.Green, TileColor.Pink]; })],
        "pin" => [Brush(EditorTool.Pin, b => { b.pinDirection = PinBlockerDirection.Down; b.pinLength = 3; })],
        "fixed passenger" => [Brush(EditorTool.Fixed, b => b.color = TileColor.Orange)],
        "fixed passenger on a hidden cell" => [Brush(EditorTool.Hidden), Brush(EditorTool.Fixed, b => b.color = TileColor.Purple)],
        "normal over a hole" => [Brush(EditorTool.Hole), Brush(EditorTool.Normal)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(PaintCases))]
    public void Every_paint_operation_comes_back_the_same_after_save_and_load(string name, int x, int y, string listedIn)
    {
        // The coordinates in PaintCases must fit this board of 3 columns and 4 rows. The pin
        // reaches furthest: from (1, 1) Down with length 3 it ends at (1, 3), in the last row.
        var doc = EditorDocument.New(3, 4);
        var at = new GridCoord(x, y);
        foreach (var brush in BrushesFor(name)) doc.Paint(at, brush);
        // Counts that add up, so the checker lets the file be saved.
        doc.FitColourCounts();
        Assert.True(doc.isValid, string.Join("\n", doc.check.problems));

        var path = FilePath("stage.json");
        Assert.Equal(SaveOutcome.Saved, doc.Save(path, null).outcome);
        var reopened = EditorDocument.Open(path, out var error);
        Assert.NotNull(reopened);
        Assert.Equal("", error);
        Assert.Equal(doc.text, reopened!.text);
        Assert.Equal(File.ReadAllText(path), reopened.text);

        // Equal texts would not reveal a setting that the writer leaves out, since it would be
        // absent from both. Comparing the cells themselves catches such a loss.
        var cell = reopened.stage[at];
        var original = doc.stage[at];
        Assert.Equal(EditorStage.KindOf(original), EditorStage.KindOf(cell));
        Assert.Equal(original.isHidden, cell.isHidden);
        Assert.Equal((original.spawnedTileCount, original.underGroundSpawnDirection), (cell.spawnedTileCount, cell.underGroundSpawnDirection));
        Assert.Equal(original.undergroundPredeterminedTiles, cell.undergroundPredeterminedTiles);
        Assert.Equal((original.pinLength, original.pinBlockerDirection), (cell.pinLength, cell.pinBlockerDirection));
        Assert.Equal((original.isTilePredetermined, original.predeterminedTileColor), (cell.isTilePredetermined, cell.predeterminedTileColor));

        // The file says what was painted, and the game reads it as the same stage.
        var level = LevelReader.Parse(File.ReadAllText(path));
        // Looks for the painted coordinate in the game's parsed lists, not in the editor's cells.
        // The case "none" reaches the last arm, which wants no hole at the cell and no fixed
        // passenger on the whole board.
        var listed = listedIn switch
        {
            "emptySpaceCells" => level.emptySpaceCells.Contains(at),
            "cellsEmptyOnStart" => level.cellsEmptyOnStart.Contains(at),
            "hiddenCells" => level.hiddenCells.Contains(at),
            "undergroundCells" => level.undergroundCells.Contains(at),
            "pinCellData" => level.pinCellData!.Exists(p => p.coord == at),
            "predeterminedTileData" => level.predeterminedTileData.Exists(p => p.coord == at),
            _ => !level.emptySpaceCells.Contains(at) && level.predeterminedTileData.Count == 0,
        };
        Assert.True(listed, $"{name}: {at} in {listedIn}\n{doc.text}");
    }

    [Fact]
    public void A_pin_covers_the_cells_behind_its_head_and_the_file_keeps_its_side_and_length()
    {
        var doc = EditorDocument.New(3, 4);
        doc.Paint(new GridCoord(1, 1), Brush(EditorTool.Pin, b => { b.pinDirection = PinBlockerDirection.Down; b.pinLength = 3; }));
        // Painting the head alone marks the cells after it. Length 3 counts the head, so (1, 2)
        // and (1, 3) are extensions, while (1, 0) lies before the head and outside the pin.
        Assert.True(doc.stage[new GridCoord(1, 2)].isPinExtension);
        Assert.True(doc.stage[new GridCoord(1, 3)].isPinExtension);
        Assert.False(doc.stage[new GridCoord(1, 0)].isPinExtension);
        doc.FitColourCounts();
        // Single fails if an extension cell is written as a pin of its own; the file must hold one
        // entry, at the head.
        var pin = Assert.Single(LevelReader.Parse(doc.text).pinCellData!);
        Assert.Equal(new PinCellData(new GridCoord(1, 1), PinBlockerDirection.Down, 3), pin);
    }

    [Fact]
    public void A_stage_the_checker_refuses_is_never_saved_and_the_old_file_stays()
    {
        var doc = EditorDocument.New(3, 3);
        doc.FitColourCounts();
        var path = FilePath("keep.json");
        Assert.Equal(SaveOutcome.Saved, doc.Save(path, null).outcome);
        var saved = File.ReadAllText(path);

        // A tunnel whose exit is off the board: the checker refuses it.
        doc.Paint(new GridCoord(0, 0), Brush(EditorTool.Tunnel, b => b.tunnelDirection = UndergroundSpawnDirection.Down));
        // Down lowers y for a tunnel, so the exit from (0, 0) would be (0, -1), whereas a pin's
        // Down raises y. Refitting the counts keeps a count mismatch from being the reason for the
        // refusal.
        doc.FitColourCounts();
        Assert.False(doc.isValid);
        Assert.Contains(doc.check.problems, p => p.Contains("off the board", StringComparison.Ordinal));

        var result = doc.Save(path, null);
        Assert.Equal(SaveOutcome.Refused, result.outcome);
        Assert.Contains("refuses", result.message, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllText(path));
        // A refused save must leave no temporary file beside the target, and the refusal is the
        // same when the target does not exist yet.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(SaveOutcome.Refused, doc.Save(FilePath("new.json"), null).outcome);
        Assert.False(File.Exists(FilePath("new.json")));
    }

    [Fact]
    public void Undo_and_redo_give_back_the_exact_file_of_each_step()
    {
        var doc = EditorDocument.New(4, 4);
        // texts[i] is the document after i edits, with the untouched stage at index 0; the loops
        // below rely on that numbering.
        var texts = new List<string> { doc.text };
        var edits = new Action[]
        {
            () => doc.Paint(new GridCoord(0, 3), Brush(EditorTool.Hole)),
            () => doc.Paint(new GridCoord(1, 2), Brush(EditorTool.Tunnel, b => { b.tunnelAmount = 2; b.tunnelColors = [TileColor.Blue, TileColor.Red]; })),
            () => doc.Paint(new GridCoord(2, 0), Brush(EditorTool.Fixed, b => b.color = TileColor.Yellow)),
            () => doc.Paint(new GridCoord(3, 1), Brush(EditorTool.Pin, b => b.pinLength = 2)),
            () => doc.Edit(s => { s.stationSize = 5; s.busSequence.Add(TileColor.Blue); s.levelTag = LevelTag.Hard; }),
            () => doc.FitColourCounts(),
            () => doc.Resize(3, 4),
        };
        foreach (var edit in edits)
        {
            edit();
            texts.Add(doc.text);
        }
        // An edit that left the text unchanged would add no history step, and the undo count would
        // fall out of line with the indexes. Seven edits must therefore give eight different
        // texts.
        Assert.Equal(texts.Count, texts.Distinct().Count());

        // The current text is at index 7, so the walk back starts at 6 and reaches 0 after seven
        // undos; one more has nothing to take back and returns false.
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(texts[i], doc.text);
        }
        Assert.False(doc.Undo());
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.True(doc.Redo());
            Assert.Equal(texts[i], doc.text);
        }
        Assert.False(doc.Redo());

        // A new edit after an undo drops what could have been redone.
        doc.Undo();
        doc.Paint(new GridCoord(0, 0), Brush(EditorTool.EmptyOnStart));
        Assert.False(doc.canRedo);
    }

    [Fact]
    public void An_edit_that_changes_nothing_adds_no_step_to_the_history()
    {
        var doc = EditorDocument.New(3, 3);
        doc.Paint(new GridCoord(1, 1), Brush(EditorTool.Hole));
        // Paint returns whether the document changed. A single Undo then empties the history,
        // which shows that the repeated hole was not recorded.
        Assert.False(doc.Paint(new GridCoord(1, 1), Brush(EditorTool.Hole)));
        Assert.True(doc.Undo());
        Assert.False(doc.canUndo);
    }

    [Fact]
    public void A_shipped_level_is_overwritten_only_when_confirmed()
    {
        var content = Path.Combine(folder, "content");
        var shipped = Path.Combine(content, LevelPaths.rootFolder, "level9_1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        File.WriteAllText(shipped, "shipped");
        var doc = EditorDocument.New(3, 3);
        doc.FitColourCounts();

        var asked = doc.Save(shipped, content);
        Assert.Equal(SaveOutcome.NeedsConfirmation, asked.outcome);
        Assert.Equal("shipped", File.ReadAllText(shipped));

        Assert.Equal(SaveOutcome.Saved, doc.Save(shipped, content, overwriteShipped: true).outcome);
        Assert.Equal(doc.text, File.ReadAllText(shipped));
        // A new file beside the shipped ones needs no question.
        Assert.Equal(SaveOutcome.Saved, doc.Save(Path.Combine(content, LevelPaths.rootFolder, "level99_1.json"), content).outcome);

        // A level folder of another content folder (the repository's, when the game runs from its build folder) is shipped too.
        File.WriteAllText(shipped, "shipped");
        // The file counts as shipped even when the content folder passed is a different one or
        // null, so leaving that argument out of account does not skip the question.
        Assert.Equal(SaveOutcome.NeedsConfirmation, doc.Save(shipped, Path.Combine(folder, "elsewhere")).outcome);
        Assert.Equal(SaveOutcome.NeedsConfirmation, doc.Save(shipped, null).outcome);
        Assert.Equal("shipped", File.ReadAllText(shipped));
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "width": 40 }""", "the editor opens boards")]
    [InlineData("""{ "colorCountData": "$delete" }""", "\"colorCountData\" is missing")]
    public void A_file_that_is_not_an_editable_level_does_not_open_and_says_why(string overrides, string why)
    {
        var path = FilePath("bad.json");
        // Text starting with a brace is laid over the fixture level by With, so one key is wrong
        // and the rest is a good level; other text goes into the file as it is. The value
        // "$delete" takes the key out, which leads to the "is missing" message.
        File.WriteAllText(path, overrides.StartsWith('{') ? Level.LevelFixtures.With(overrides) : overrides);
        Assert.Null(EditorDocument.Open(path, out var error));
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.Null(EditorDocument.Open(FilePath("missing.json"), out error));
        Assert.Contains("cannot be read", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_the_checker_refuses_opens_to_be_mended_and_shows_its_problem()
    {
        var path = FilePath("short.json");
        // The fixture level needs 6 passengers, so a count of 4 makes a file that parses but fails
        // the check. Open must still return the document, or it could not be repaired in the
        // editor.
        File.WriteAllText(path, Level.LevelFixtures.With("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 4 } ] }"""));
        var doc = EditorDocument.Open(path, out _);
        Assert.NotNull(doc);
        Assert.False(doc!.isValid);
        Assert.Contains("add up to 4 passengers", doc.check.problems[0], StringComparison.Ordinal);
        Assert.True(doc.FitColourCounts());
        Assert.True(doc.isValid);
    }

    [Fact]
    public void A_shipped_level_opens_as_the_stage_the_game_builds()
    {
        // Takes the first level with both pins and tunnels that fits the editor's largest board.
        // The order of EnumerateFiles is not guaranteed, so the level chosen can differ between
        // machines, and First throws when none fits.
        var file = Directory.EnumerateFiles(Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder), "*.json")
            .Select(f => (f, level: LevelReader.Parse(File.ReadAllText(f))))
            .First(x => x.level.pinCellData is { Count: > 0 } && x.level.undergroundCells.Count > 0 && x.level.width <= EditorStage.maxSide && x.level.height <= EditorStage.maxSide);
        var doc = EditorDocument.Open(file.f, out var error);
        Assert.NotNull(doc);
        Assert.True(doc!.isValid, error + string.Join("\n", doc.check.problems));
        var a = file.level;
        var b = LevelReader.Parse(doc.text);
        Assert.Equal((a.width, a.height, a.stationSize), (b.width, b.height, b.stationSize));
        // Both sides are sorted, so the document may write its lists in another order than the
        // shipped file.
        Assert.Equal(a.undergroundCells.OrderBy(Key), b.undergroundCells.OrderBy(Key));
        Assert.Equal(a.pinCellData!.Select(p => p.coord).OrderBy(Key), b.pinCellData!.Select(p => p.coord).OrderBy(Key));
        Assert.Equal(a.predeterminedTileData.Count, b.predeterminedTileData.Count);
        // The pool cells follow from holes, tunnels, empty cells, fixed passengers and pins
        // together, so this comparison also covers lists not compared above.
        Assert.Equal(new LevelLayout(a).poolCells, new LevelLayout(b).poolCells);
    }

    /// <summary>
    /// Turns a coordinate into a tuple, which OrderBy can compare: by x first, then by y.
    /// </summary>
    private static (int, int) Key(GridCoord c) => (c.x, c.y);
}
