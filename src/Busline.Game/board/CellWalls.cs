using System.Numerics;
using Busline.Platform;

/// <summary>Wall and corner pieces of one cell: decoration only, no rule reads them. The scene content sets the
/// templates and the points the pieces hang from before the board is built.</summary>
public sealed class CellWalls
{
    /// <summary>The sides that carry a wall piece (pin end walls included).</summary>
    public List<WallDirection> sides = new();
    /// <summary>The pieces that mark a pin's ends; they go when the pin goes.</summary>
    public List<GameObject> pinWallObjects = new();
    public Template wallTemplate = null!;
    public Template cornerTemplate = null!;
    /// <summary>Four points indexed by <see cref="WallDirection"/>.</summary>
    public Transform[] wallParents = new Transform[4];
    public Transform upLeftCornerParent = null!;
    public Transform upRightCornerParent = null!;
    public Transform downLeftCornerParent = null!;
    public Transform downRightCornerParent = null!;

    /// <summary>Creates wall pieces on <paramref name="sides"/> and an outer corner wherever two of them meet.</summary>
    public void GenerateWalls(List<WallDirection> sides, bool isPinWalls)
    {
        this.sides.AddRange(sides);
        foreach (var side in sides)
        {
            var piece = CreatePiece(wallTemplate, WallParent(side));
            if (isPinWalls && piece != null) pinWallObjects.Add(piece);
        }
        bool up = sides.Contains(WallDirection.Up), down = sides.Contains(WallDirection.Down);
        bool left = sides.Contains(WallDirection.Left), right = sides.Contains(WallDirection.Right);
        if (up && left) CreatePiece(cornerTemplate, upLeftCornerParent);
        if (up && right) CreatePiece(cornerTemplate, upRightCornerParent);
        if (down && left) CreatePiece(cornerTemplate, downLeftCornerParent);
        if (down && right) CreatePiece(cornerTemplate, downRightCornerParent);
    }

    /// <summary>A pin's end wall on <paramref name="side"/> of its head: one piece, no corners.</summary>
    public void AddPinEndWall(WallDirection side)
    {
        var headPiece = CreatePiece(wallTemplate, wallParents[(int)side]);
        if (headPiece != null) pinWallObjects.Add(headPiece);
        sides.Add(side);
    }

    /// <summary>An inner corner piece, turned to close the gap between this cell's wall and a neighbour's.</summary>
    public void PlaceInnerCornerWall(CornerDirection corner)
    {
        var at = corner switch
        {
            CornerDirection.UpLeft => upLeftCornerParent,
            CornerDirection.UpRight => upRightCornerParent,
            CornerDirection.DownLeft => downLeftCornerParent,
            _ => downRightCornerParent,
        };
        if (at == null) return;
        float turn = corner is CornerDirection.UpRight or CornerDirection.DownLeft ? 90f : -90f;
        at.Rotate(Vector3.UnitZ, turn);
        CreatePiece(cornerTemplate, at);
    }

    /// <summary>Removes the wall pieces that marked a pin's ends; the sides stay listed in <see cref="sides"/>.</summary>
    public void DestroyPinWalls()
    {
        foreach (var piece in pinWallObjects) GameObject.Destroy(piece);
        pinWallObjects.Clear();
    }

    private Transform? WallParent(WallDirection side)
    {
        int i = (int)side;
        return i >= 0 && i < wallParents.Length ? wallParents[i] : null;
    }

    private static GameObject? CreatePiece(Template? template, Transform? at)
    {
        if (template == null || at == null) return null;
        var piece = template.Instantiate(at);
        piece.transform.localPosition = Vector3.Zero;
        return piece;
    }
}
