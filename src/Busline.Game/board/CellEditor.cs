/*
 * Holds no board state of its own: it flips flags on the cell it is given and changes that cell's
 * renderer to match. A kind toggle flips its own flag, picks a look through ShowEditorMaterial and
 * then clears the rival kind flags, so the last kind toggled replaces the one before. The fixed
 * passenger works apart from this, as it owns a preview object that OnPredeterminedTileChanged
 * destroys and rebuilds whenever the colour changes. Pin length, direction and extension are plain
 * writes to the cell that leave its kind flags alone.
 */
using Busline.Platform;

/// <summary>What only the level editor uses of a cell: its editor looks, the preview passenger of a fixed cell,
/// and the operations for building levels. The game never calls them (except ToggleStationAdjacency(false) while
/// the board is built); each shows the editor look of its kind from <see cref="materials"/>.</summary>
public sealed class CellEditor(Cell cell)
{
    /// <summary>Indices into <see cref="materials"/>.</summary>
    public const int plainMaterial = 0, emptyOnStartMaterial = 1, emptySpaceMaterial = 2, nextToStationMaterial = 3,
        wallMaterial = 4, emptyOnStartAndNextToStationMaterial = 5, hiddenMaterial = 6, undergroundMaterial = 7,
        pinMaterial = 8, pinExtensionMaterial = 9;

    /// <summary>Ten editor looks, see the toggles.</summary>
    public Material[] materials = [];
    /// <summary>Preview passengers by colour, for the level editor only.</summary>
    public Template?[] previewTemplates = [];
    /// <summary>The preview passenger standing on a fixed cell.</summary>
    public GameObject? predeterminedTileObject;

    public void ToggleWall(bool isLevelEditor)
    {
        cell.isWall = !cell.isWall;
        // Outside the editor only the wall flag flips; the look and the other kind flags stay as
        // they were.
        if (!isLevelEditor) return;
        ShowEditorMaterial(cell.isWall, wallMaterial);
        // The rivals are cleared when the wall is switched off too, so the cell then ends as a
        // plain one.
        cell.isTilePredetermined = cell.isPin = cell.isNextToStation = cell.isEmptySpace = cell.isEmptyOnStart = cell.isEmptyOnStartAndNextToStation = cell.isHidden = cell.isUnderground = false;
    }

    public void ToggleStationAdjacency(bool isLevelEditor)
    {
        // This flips rather than sets, so a second call on the same cell undoes the first.
        cell.isNextToStation = !cell.isNextToStation;
        if (!isLevelEditor) return;
        ShowEditorMaterial(cell.isNextToStation, nextToStationMaterial);
        // isTilePredetermined is left out of this list, so a fixed passenger can stand on a cell
        // next to the station.
        cell.isWall = cell.isPin = cell.isEmptySpace = cell.isEmptyOnStart = cell.isEmptyOnStartAndNextToStation = cell.isHidden = cell.isUnderground = false;
    }

    public void ToggleEmptySpace()
    {
        cell.isEmptySpace = !cell.isEmptySpace;
        // Unlike Cell.SetEmpty, this keeps the renderer on, so the hole's look can be seen and
        // toggled back.
        ShowEditorMaterial(cell.isEmptySpace, emptySpaceMaterial);
        cell.isWall = cell.isNextToStation = cell.isTilePredetermined = cell.isPin = cell.isEmptyOnStart = cell.isEmptyOnStartAndNextToStation = cell.isHidden = cell.isUnderground = false;
    }

    public void ToggleEmptyOnStart()
    {
        cell.isEmptyOnStart = !cell.isEmptyOnStart;
        ShowEditorMaterial(cell.isEmptyOnStart, emptyOnStartMaterial);
        cell.isWall = cell.isNextToStation = cell.isEmptySpace = cell.isEmptyOnStartAndNextToStation = cell.isHidden = cell.isUnderground = cell.isTilePredetermined = cell.isPin = false;
    }

    public void ToggleEmptyOnStartAndStationAdjacency()
    {
        // The combination has a flag of its own: both single flags end up false, so code that
        // tests only those does not see it.
        cell.isEmptyOnStartAndNextToStation = !cell.isEmptyOnStartAndNextToStation;
        ShowEditorMaterial(cell.isEmptyOnStartAndNextToStation, emptyOnStartAndNextToStationMaterial);
        cell.isHidden = cell.isUnderground = cell.isTilePredetermined = cell.isPin = cell.isWall = cell.isNextToStation = cell.isEmptySpace = cell.isEmptyOnStart = false;
    }

    public void ToggleHiddenCell()
    {
        cell.isHidden = !cell.isHidden;
        ShowEditorMaterial(cell.isHidden, hiddenMaterial);
        // isTilePredetermined is kept, so a hidden cell can also have a fixed passenger.
        cell.isUnderground = cell.isPin = cell.isWall = cell.isNextToStation = cell.isEmptySpace = cell.isEmptyOnStart = cell.isEmptyOnStartAndNextToStation = false;
    }

    public void ToggleUndergroundCell()
    {
        // Only the flag changes; the passenger count, exit side and tunnel mouth are set by
        // Cell.SetUnderground.
        cell.isUnderground = !cell.isUnderground;
        ShowEditorMaterial(cell.isUnderground, undergroundMaterial);
        cell.isTilePredetermined = cell.isPin = cell.isWall = cell.isNextToStation = cell.isEmptySpace = cell.isEmptyOnStart = cell.isEmptyOnStartAndNextToStation = cell.isHidden = false;
    }

    public void TogglePin()
    {
        // Marks the head only; the pin's body and end walls are built by SetPin.
        cell.isPin = !cell.isPin;
        ShowEditorMaterial(cell.isPin, pinMaterial);
        cell.isTilePredetermined = cell.isWall = cell.isNextToStation = cell.isEmptySpace = cell.isEmptyOnStart = cell.isEmptyOnStartAndNextToStation = cell.isHidden = cell.isUnderground = false;
    }

    public void SetPinExtension(bool value)
    {
        cell.isPinExtension = value;
        ShowEditorMaterial(value, pinExtensionMaterial);
    }

    /// <summary>
    /// Stores the new length and nothing else; the old one is not read.
    /// </summary>
    public void OnPinLengthChanged(int oldLength, int newLength) => cell.pinLength = newLength;

    public void OnPinDirectionChanged(PinBlockerDirection oldDirection, PinBlockerDirection newDirection) => cell.pinBlockerDirection = newDirection;

    public void TogglePredeterminedTile()
    {
        // No kind flag is cleared here, so the cell keeps its kind.
        cell.isTilePredetermined = !cell.isTilePredetermined;
        if (cell.isTilePredetermined)
        {
            OnPredeterminedTileChanged();
        }
        else
        {
            GameObject.DestroyImmediate(predeterminedTileObject);
            predeterminedTileObject = null;
        }
    }

    /// <summary>Replaces the editor's preview passenger with one of <see cref="Cell.predeterminedTileColor"/>.</summary>
    public void OnPredeterminedTileChanged()
    {
        // The old preview goes before the template is looked up, so a colour without a template
        // leaves the cell with no preview.
        GameObject.DestroyImmediate(predeterminedTileObject);
        predeterminedTileObject = null;
        int i = (int)cell.predeterminedTileColor;
        // With three templates, colour values 0 to 2 can give a preview and 3 gives null instead
        // of an index error.
        var template = i >= 0 && i < previewTemplates.Length ? previewTemplates[i] : null;
        if (template == null || cell.tileContainer == null) return;
        predeterminedTileObject = template.Instantiate(cell.tileContainer);
        predeterminedTileObject.transform.position = cell.tileContainer.position;
    }

    private void ShowEditorMaterial(bool on, int index)
    {
        int i = on ? index : plainMaterial;
        // A short or empty materials array leaves the current look in place; the pin extension
        // look, index 9, needs all ten entries.
        if (cell.rend == null || i >= materials.Length || materials[i] == null) return;
        // An empty array has no slot 0 to write to, so it is replaced whole; otherwise only the
        // first slot is written.
        if (cell.rend.materials.Length == 0) cell.rend.materials = [materials[i]];
        else cell.rend.materials[0] = materials[i];
    }
}
