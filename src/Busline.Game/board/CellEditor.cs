/*
 * Switches a cell between its kinds while a level is edited and shows the current kind by a
 * material. Each kind is a flag: a toggle flips its own, shows the matching look or the plain one
 * through ShowEditorMaterial, then clears the flags of other kinds so that they don't pile up on
 * one cell. The predetermined passenger works differently: its toggle leaves the kinds alone and
 * creates or destroys a preview object.
 */
using Busline.Platform;

// Operations for building levels. The game never calls them (except ToggleStationAdjacency(false) while the
// board is built); each shows the editor look of its kind from `materials`.
public sealed partial class Cell
{
    /// <summary>Indices into <see cref="materials"/>.</summary>
    public const int plainMaterial = 0, emptyOnStartMaterial = 1, emptySpaceMaterial = 2, nextToStationMaterial = 3,
        wallMaterial = 4, emptyOnStartAndNextToStationMaterial = 5, hiddenMaterial = 6, undergroundMaterial = 7,
        pinMaterial = 8, pinExtensionMaterial = 9;

    public void ToggleWall(bool isLevelEditor)
    {
        isWall = !isWall;
        if (!isLevelEditor) return;
        ShowEditorMaterial(isWall, wallMaterial);
        // Runs after switching off as well as on, so removing a wall leaves a plain cell and does
        // not bring back an earlier kind.
        isTilePredetermined = isPin = isNextToStation = isEmptySpace = isEmptyOnStart = isEmptyOnStartAndNextToStation = isHidden = isUnderground = false;
    }

    public void ToggleStationAdjacency(bool isLevelEditor)
    {
        // Flips rather than sets: board construction calls this once on a new cell, whose flag is
        // still false, to turn it on.
        isNextToStation = !isNextToStation;
        // Board construction stops here, so neither the look nor the other flags of the cell are
        // touched.
        if (!isLevelEditor) return;
        ShowEditorMaterial(isNextToStation, nextToStationMaterial);
        // isTilePredetermined is left out of this list, so a cell beside the station can keep its
        // predetermined passenger.
        isWall = isPin = isEmptySpace = isEmptyOnStart = isEmptyOnStartAndNextToStation = isHidden = isUnderground = false;
    }

    public void ToggleEmptySpace()
    {
        isEmptySpace = !isEmptySpace;
        ShowEditorMaterial(isEmptySpace, emptySpaceMaterial);
        isWall = isNextToStation = isTilePredetermined = isPin = isEmptyOnStart = isEmptyOnStartAndNextToStation = isHidden = isUnderground = false;
    }

    public void ToggleEmptyOnStart()
    {
        isEmptyOnStart = !isEmptyOnStart;
        ShowEditorMaterial(isEmptyOnStart, emptyOnStartMaterial);
        isWall = isNextToStation = isEmptySpace = isEmptyOnStartAndNextToStation = isHidden = isUnderground = isTilePredetermined = isPin = false;
    }

    public void ToggleEmptyOnStartAndStationAdjacency()
    {
        isEmptyOnStartAndNextToStation = !isEmptyOnStartAndNextToStation;
        ShowEditorMaterial(isEmptyOnStartAndNextToStation, emptyOnStartAndNextToStationMaterial);
        isHidden = isUnderground = isTilePredetermined = isPin = isWall = isNextToStation = isEmptySpace = isEmptyOnStart = false;
    }

    public void ToggleHiddenCell()
    {
        isHidden = !isHidden;
        ShowEditorMaterial(isHidden, hiddenMaterial);
        // As with station adjacency, isTilePredetermined survives: a hidden cell may also have a
        // predetermined passenger.
        isUnderground = isPin = isWall = isNextToStation = isEmptySpace = isEmptyOnStart = isEmptyOnStartAndNextToStation = false;
    }

    public void ToggleUndergroundCell()
    {
        isUnderground = !isUnderground;
        ShowEditorMaterial(isUnderground, undergroundMaterial);
        isTilePredetermined = isPin = isWall = isNextToStation = isEmptySpace = isEmptyOnStart = isEmptyOnStartAndNextToStation = isHidden = false;
    }

    public void TogglePin()
    {
        isPin = !isPin;
        ShowEditorMaterial(isPin, pinMaterial);
        isTilePredetermined = isWall = isNextToStation = isEmptySpace = isEmptyOnStart = isEmptyOnStartAndNextToStation = isHidden = isUnderground = false;
    }

    /// <summary>
    /// Takes the wanted value instead of flipping, so repeating a call is harmless, and clears no
    /// other kind.
    /// </summary>
    public void SetPinExtension(bool value)
    {
        isPinExtension = value;
        ShowEditorMaterial(value, pinExtensionMaterial);
    }

    /// <summary>
    /// Stores the number only; the old length is ignored, and no extension cell or pin object is
    /// changed here.
    /// </summary>
    public void OnPinLengthChanged(int oldLength, int newLength) => pinLength = newLength;

    public void OnPinDirectionChanged(PinBlockerDirection oldDirection, PinBlockerDirection newDirection) => pinBlockerDirection = newDirection;

    public void TogglePredeterminedTile()
    {
        isTilePredetermined = !isTilePredetermined;
        if (isTilePredetermined)
        {
            OnPredeterminedTileChanged();
        }
        else
        {
            GameObject.DestroyImmediate(predeterminedTileObject);
            predeterminedTileObject = null;
        }
    }

    /// <summary>Replaces the editor's preview passenger with one of <see cref="predeterminedTileColor"/>.</summary>
    public void OnPredeterminedTileChanged()
    {
        // The old preview goes first, so a colour without a template leaves the cell with no
        // preview instead of the previous colour's.
        GameObject.DestroyImmediate(predeterminedTileObject);
        predeterminedTileObject = null;
        int i = (int)predeterminedTileColor;
        // A colour value outside the array counts as having no template: with 5 templates, value 5
        // gives null, not an exception.
        var template = i >= 0 && i < previewTemplates.Length ? previewTemplates[i] : null;
        if (template == null || tileContainer == null) return;
        predeterminedTileObject = template.Instantiate(tileContainer);
        predeterminedTileObject.transform.position = tileContainer.position;
    }

    private void ShowEditorMaterial(bool on, int index)
    {
        // A pin switched on shows index 8; switched off it shows index 0, whatever the cell looked
        // like before.
        int i = on ? index : plainMaterial;
        if (rend == null || i >= materials.Length || materials[i] == null) return;
        // An empty array has no element 0 to overwrite, so a one-element array is assigned
        // instead.
        if (rend.materials.Length == 0) rend.materials = [materials[i]];
        else rend.materials[0] = materials[i];
    }
}
