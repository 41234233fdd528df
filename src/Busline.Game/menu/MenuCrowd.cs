using System.Numerics;
using Busline.Platform;
using Managers;

namespace Menu;

/// <summary>
/// The menu's bus stop: the player's own bus, and a few passengers in the player's skin waiting beside it,
/// bright and eager, as if their bus had just arrived.
/// </summary>
public sealed class MenuCrowd : Component
{
    public Template[] busTemplates = [];
    public Template[] tileTemplates = [];
    public TileHelper tileHelper = null!;
    /// <summary>Where the bus stands.</summary>
    public Transform busStop = null!;
    public TileColor busColor;
    /// <summary>The waiting passengers' colours, front first, and where each stands (facing the road).</summary>
    public TileColor[] colors = [];
    public Vector3[] spots = [];

    public readonly List<Tile> tiles = new();

    protected internal override void Awake()
    {
        int busSkin = Math.Clamp(PersistenceManager.GetCurrentBusSkinId(), 0, busTemplates.Length - 1);
        var bus = busTemplates[busSkin].Instantiate(busStop).GetComponent<Bus>()!;
        bus.InitColor(busColor, tileHelper.GetBusMaterials(busColor), busSkin);

        int skin = Math.Clamp(PersistenceManager.GetCurrentCharacterSkinId(), 0, tileTemplates.Length - 1);
        for (int i = 0; i < colors.Length && i < spots.Length; i++)
        {
            var go = tileTemplates[skin].Instantiate(null);
            go.transform.position = spots[i];
            go.transform.LookAt(go.transform.position + new Vector3(0f, 0f, -1f));
            var tile = go.GetComponent<Tile>()!;
            var (baseMat, activeMat) = tileHelper.GetTileMaterials(colors[i]);
            tile.InitTile(baseMat, activeMat, colors[i], skin);
            tiles.Add(tile);
        }
    }

    protected internal override void Start()
    {
        foreach (var tile in tiles)
        {
            tile.ShowBrightLook();
            tile.PLayActiveIdleAnimation(false);
        }
    }
}
