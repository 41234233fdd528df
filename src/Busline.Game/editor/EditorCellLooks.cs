using Busline.Platform;

namespace LevelEditor;

/// <summary>In the editor's view, tints each board cell with the editor look of its kind, so a cell that starts
/// empty, hides its passenger or lies under a pin shows what it is even where no passenger stands.</summary>
public sealed class EditorCellLooks : Component
{
    private readonly Resolved<GridGenerator> stage = new();

    protected internal override void Start()
    {
        if (stage.optional is not { loadError: null } board) return;
        foreach (var cell in board.grid)
        {
            if (cell == null || cell.rend == null || cell.rend.materials.Length == 0) continue;
            int look = LookOf(cell);
            if (look >= cell.materials.Length || cell.materials[look] == null) continue;
            // The template's material list may be shared between cells: each cell gets its own.
            var list = (Material[])cell.rend.materials.Clone();
            list[0] = cell.materials[look];
            cell.rend.materials = list;
        }
    }

    public static int LookOf(Cell cell) =>
        cell.isPin ? Cell.pinMaterial
        : cell.isPinExtension ? Cell.pinExtensionMaterial
        : cell.isUnderground ? Cell.undergroundMaterial
        : cell.isEmptyOnStart || cell.isEmptyOnStartAndNextToStation ? Cell.emptyOnStartMaterial
        : cell.isHidden ? Cell.hiddenMaterial
        : Cell.plainMaterial;
}
