using System.Numerics;
using Busline.Platform;

// Wall and corner pieces of one cell: decoration only, no rule reads them.
public sealed partial class Cell
{
    /// <summary>Creates wall pieces on <paramref name="sides"/> and an outer corner wherever two of them meet.</summary>
    public void GenerateWalls(List<WallDirection> sides, bool isPinWalls)
    {
        walls.AddRange(sides);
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

    private Transform? WallParent(WallDirection side)
    {
        int i = (int)side;
        return i >= 0 && i < wallParents.Length ? wallParents[i] : null;
    }
}
