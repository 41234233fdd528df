using Busline.Platform;

/// <summary>
/// One square of the board; also a slot of a tunnel's queue (a logical cell) and an extra cell beside the
/// station.
/// <para>What a cell template must provide (the scene content sets these editor fields before Awake):
/// <see cref="tileContainer"/> (where a passenger stands), <see cref="wallParents"/> (four points indexed by
/// <see cref="WallDirection"/>), the four corner parents, <see cref="ground"/>, <see cref="undergroundExit"/>
/// (hidden until the cell becomes a tunnel), <see cref="undergroundText"/> (a <see cref="TextMesh"/> beside
/// the exit, not under it: both are turned to the exit's side), <see cref="rend"/>, <see cref="materials"/> (ten editor looks, see the toggles),
/// <see cref="wallTemplate"/>, <see cref="cornerTemplate"/>, <see cref="pinTemplate"/> and, for the level
/// editor only, <see cref="previewTemplates"/> by colour. A pin object built from <see cref="pinTemplate"/>
/// carries an <see cref="Animator"/> with the state "PinDissapearing"; its second child is the bar that is
/// stretched to the pin's length and its third child is the particle template (hidden until the pin goes).</para>
/// </summary>
public sealed class Cell : Component
{
    /// <summary>The wall and corner pieces drawn around the cell.</summary>
    public readonly CellWalls wallPieces;

    /// <summary>The cell as a tunnel mouth or a pin head in play: the queue's release, the pin's look and its going.</summary>
    public readonly CellSpecial special;

    /// <summary>What only the level editor uses: the editor looks, the preview passenger and the kind toggles.</summary>
    public readonly CellEditor editor;

    public Tile? tile;
    public GridCoord coord;
    public int coordZ;
    public bool isLogicalCell;
    public bool isEgoCell;
    public List<Cell> logicalCellChildren = new();
    public Cell? logicalParent;
    public List<Cell> pinExtensionCells = new();
    public Cell? pinParent;
    public int pinID = -1;
    public int gCost;
    public int hCost;
    public Cell? parent;
    public Transform tileContainer = null!;
    public GameObject ground = null!;
    public Cell? blockedUnderGroundCell;
    public Cell? blockingCell;
    public bool isCellChecked;
    public Cell? blockedPinCell;
    public Cell? blockingPinCell;
    public bool isWall;
    public bool isNextToStation;
    public bool isEmptySpace;
    public bool isEmptyOnStart;
    public bool isEmptyOnStartAndNextToStation;
    public bool isHidden;
    public bool isUnderground;
    public int spawnedTileCount;
    public UndergroundSpawnDirection underGroundSpawnDirection;
    public bool isTilePredetermined;
    public TileColor predeterminedTileColor;
    public bool isUndergroundPredetermined;
    public List<TileColor> undergroundPredeterminedTiles = new();
    public bool isPin;
    public bool isPinExtension;
    public int pinLength;
    public PinBlockerDirection pinBlockerDirection;
    public MeshRenderer rend = null!;

    /// <summary>Dense index the path search gives the cell at its Init (board and queue cells only).</summary>
    internal int searchIndex = -1;

    public Cell()
    {
        wallPieces = new CellWalls();
        special = new CellSpecial(this);
        editor = new CellEditor(this);
    }

    public int fCost => gCost + hCost;

    /// <summary>Can be stood on or crossed: not a wall, not a hole, not a tunnel mouth (queue slots are walkable).</summary>
    public bool isWalkable => !isWall && !isEmptySpace && !isUnderground;

    // ----- set-up during board construction -----

    /// <summary>A hole: no ground, nothing drawn.</summary>
    public void SetEmpty()
    {
        isEmptySpace = true;
        if (rend != null) rend.enabled = false;
        ground?.SetActive(false);
    }

    public void SetEmptyOnStart() => isEmptyOnStart = true;

    public void SetHidden() => isHidden = true;

    public void SetPredeterminedTile(TileColor color)
    {
        isTilePredetermined = true;
        predeterminedTileColor = color;
    }

    /// <summary>Turns the cell into a tunnel mouth that releases <paramref name="count"/> passengers on the
    /// <paramref name="direction"/> side.</summary>
    public void SetUnderground(int count, UndergroundSpawnDirection direction)
    {
        isUnderground = true;
        spawnedTileCount = count;
        underGroundSpawnDirection = direction;
        special.ShowTunnelMouth(count, direction);
    }

    // ----- queues of tunnel cells -----

    /// <summary>0 for a cell that is not a tunnel; else how many of its queue slots hold a passenger.</summary>
    public int undergroundTileCount
    {
        get
        {
            if (!isUnderground) return 0;
            int n = 0;
            foreach (var slot in logicalCellChildren)
                if (slot.tile != null) n++;
            return n;
        }
    }

    /// <summary>The passengers still queued, in slot order.</summary>
    public List<Tile> GetUndergroundTiles()
    {
        var list = new List<Tile>();
        foreach (var slot in logicalCellChildren)
            if (slot.tile != null) list.Add(slot.tile);
        return list;
    }

    // ----- reached through the cell by the board, the editor and the scene content -----

    public List<WallDirection> walls { get => wallPieces.sides; set => wallPieces.sides = value; }
    public List<GameObject> pinWallObjects { get => wallPieces.pinWallObjects; set => wallPieces.pinWallObjects = value; }
    public Template wallTemplate { get => wallPieces.wallTemplate; set => wallPieces.wallTemplate = value; }
    public Template cornerTemplate { get => wallPieces.cornerTemplate; set => wallPieces.cornerTemplate = value; }
    public Transform[] wallParents { get => wallPieces.wallParents; set => wallPieces.wallParents = value; }
    public Transform upLeftCornerParent { get => wallPieces.upLeftCornerParent; set => wallPieces.upLeftCornerParent = value; }
    public Transform upRightCornerParent { get => wallPieces.upRightCornerParent; set => wallPieces.upRightCornerParent = value; }
    public Transform downLeftCornerParent { get => wallPieces.downLeftCornerParent; set => wallPieces.downLeftCornerParent = value; }
    public Transform downRightCornerParent { get => wallPieces.downRightCornerParent; set => wallPieces.downRightCornerParent = value; }
    public void GenerateWalls(List<WallDirection> sides, bool isPinWalls) => wallPieces.GenerateWalls(sides, isPinWalls);
    public void PlaceInnerCornerWall(CornerDirection corner) => wallPieces.PlaceInnerCornerWall(corner);
    public void DestroyPinWalls() => wallPieces.DestroyPinWalls();

    public const string pinDisappearState = CellSpecial.pinDisappearState;
    public Template pinTemplate { get => special.pinTemplate; set => special.pinTemplate = value; }
    public GameObject? pin { get => special.pin; set => special.pin = value; }
    public List<GameObject> pinParticles { get => special.pinParticles; set => special.pinParticles = value; }
    public GameObject undergroundExit { get => special.undergroundExit; set => special.undergroundExit = value; }
    public TextMesh undergroundText { get => special.undergroundText; set => special.undergroundText = value; }
    public void SpawnTileFromUnderground(Cell spawnCell) => special.SpawnTileFromUnderground(spawnCell);
    public void OnPinBlockingTileMoved() => special.OnPinBlockingTileMoved();
    public void SetPin(PinBlockerDirection direction, int length, Func<GridCoord, Cell?> cellAt) => special.SetPin(direction, length, cellAt);
    public void UpdateUndergroundText() => special.UpdateUndergroundText();

    public const int plainMaterial = CellEditor.plainMaterial, emptyOnStartMaterial = CellEditor.emptyOnStartMaterial,
        hiddenMaterial = CellEditor.hiddenMaterial, undergroundMaterial = CellEditor.undergroundMaterial,
        pinMaterial = CellEditor.pinMaterial, pinExtensionMaterial = CellEditor.pinExtensionMaterial;
    public Material[] materials { get => editor.materials; set => editor.materials = value; }
    public Template?[] previewTemplates { get => editor.previewTemplates; set => editor.previewTemplates = value; }
    public GameObject? predeterminedTileObject { get => editor.predeterminedTileObject; set => editor.predeterminedTileObject = value; }
    public void ToggleWall(bool isLevelEditor) => editor.ToggleWall(isLevelEditor);
    public void ToggleStationAdjacency(bool isLevelEditor) => editor.ToggleStationAdjacency(isLevelEditor);
    public void ToggleEmptySpace() => editor.ToggleEmptySpace();
    public void ToggleEmptyOnStart() => editor.ToggleEmptyOnStart();
    public void ToggleEmptyOnStartAndStationAdjacency() => editor.ToggleEmptyOnStartAndStationAdjacency();
    public void ToggleHiddenCell() => editor.ToggleHiddenCell();
    public void ToggleUndergroundCell() => editor.ToggleUndergroundCell();
    public void TogglePin() => editor.TogglePin();
    public void SetPinExtension(bool value) => editor.SetPinExtension(value);
    public void OnPinLengthChanged(int oldLength, int newLength) => editor.OnPinLengthChanged(oldLength, newLength);
    public void OnPinDirectionChanged(PinBlockerDirection oldDirection, PinBlockerDirection newDirection) => editor.OnPinDirectionChanged(oldDirection, newDirection);
    public void TogglePredeterminedTile() => editor.TogglePredeterminedTile();
    public void OnPredeterminedTileChanged() => editor.OnPredeterminedTileChanged();
}
