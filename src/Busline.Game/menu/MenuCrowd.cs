using Busline.Platform;

namespace Menu;

/// <summary>The menu's waiting crowd: bright and eager, as if their bus had just arrived.</summary>
public sealed class MenuCrowd : Component
{
    public readonly List<Tile> tiles = new();

    protected internal override void Start()
    {
        foreach (var tile in tiles)
        {
            tile.ShowBrightLook();
            tile.PLayActiveIdleAnimation(false);
        }
    }
}
