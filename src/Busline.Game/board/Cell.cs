using System.Globalization;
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
public sealed partial class Cell : Component
{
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
    public Template wallTemplate = null!;
    public Template cornerTemplate = null!;
    public Template pinTemplate = null!;
    public Transform[] wallParents = new Transform[4];
    public Transform upLeftCornerParent = null!;
    public Transform upRightCornerParent = null!;
    public Transform downLeftCornerParent = null!;
    public Transform downRightCornerParent = null!;
    public GameObject ground = null!;
    public GameObject undergroundExit = null!;
    public TextMesh undergroundText = null!;
    public Template?[] previewTemplates = [];
    public Cell? blockedUnderGroundCell;
    public Cell? blockingCell;
    public bool isCellChecked;
    public Cell? blockedPinCell;
    public Cell? blockingPinCell;
    public Material[] materials = [];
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
    public GameObject? predeterminedTileObject;
    public GameObject? pin;
    public List<GameObject> pinParticles = new();
    public List<WallDirection> walls = new();
    public List<GameObject> pinWallObjects = new();
    public MeshRenderer rend = null!;

    /// <summary>Dense index the path search gives the cell at its Init (board and queue cells only).</summary>
    internal int searchIndex = -1;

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
        if (undergroundExit != null)
        {
            undergroundExit.SetActive(true);
            float turn = direction switch
            {
                UndergroundSpawnDirection.Up => 180f,
                UndergroundSpawnDirection.Right => -90f,
                UndergroundSpawnDirection.Left => 90f,
                _ => 0f,
            };
            TurnAboutLocalZ(undergroundExit.transform, turn);
            if (undergroundText != null) TurnAboutLocalZ(undergroundText.transform, turn);
        }
        if (undergroundText != null) undergroundText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    private static void TurnAboutLocalZ(Transform t, float degrees)
    {
        if (degrees != 0f) t.Rotate(System.Numerics.Vector3.UnitZ, degrees);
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

    /// <summary>Shows how many passengers are still queued.</summary>
    public void UpdateUndergroundText()
    {
        if (undergroundText != null) undergroundText.text = undergroundTileCount.ToString(CultureInfo.InvariantCulture);
    }
}
