using System.Numerics;
using Busline.Platform;
using UI;

namespace Scenes;

/// <summary>
/// The hidden portrait models of every skin, from the same templates the board and the bus stop use: a
/// passenger in blue with its bright look, a bus in red. Nothing in them ever wakes; a drawing host photographs them.
/// </summary>
public static class SkinPortraits
{
    private const TileColor characterColor = TileColor.Blue;
    private const TileColor busColor = TileColor.Red;

    public static GameObject Build(Looks looks, PassengerTemplates passengers, BusTemplates buses)
    {
        var root = new GameObject("SkinPortraits");
        // Inactive before anything is added, so no part of the models wakes, moves or takes a tap.
        root.SetActive(false);
        for (int id = 0; id < passengers.skins.Length; id++)
        {
            // The drop shadow widens the model's box: a figure may fill the whole picture.
            var holder = Holder(root, ModelPortrait.CharacterSprite(id), new Vector3(-0.35f, 0.3f, -1f), 1f);
            var tile = passengers.skins[id].Instantiate(holder.transform).GetComponent<Tile>()!;
            var (baseMat, activeMat) = looks.tileHelper.GetTileMaterials(characterColor);
            tile.InitTile(baseMat, activeMat, characterColor, id);
            tile.ShowBrightLook();
            Link(holder);
        }
        for (int id = 0; id < buses.skins.Length; id++)
        {
            var holder = Holder(root, ModelPortrait.BusSprite(id), new Vector3(-0.8f, 0.45f, -1f), 0.95f);
            var bus = buses.skins[id].Instantiate(holder.transform).GetComponent<Bus>()!;
            bus.InitColor(busColor, looks.tileHelper.GetBusMaterials(busColor), id);
            Link(holder);
        }
        return root;
    }

    private static GameObject Holder(GameObject root, string sprite, Vector3 view, float fill)
    {
        var go = new GameObject(sprite, root.transform);
        var p = go.AddComponent<ModelPortrait>();
        p.spriteId = sprite;
        p.viewDirection = view;
        p.fill = fill;
        return go;
    }

    private static void Link(GameObject holder)
    {
        foreach (var link in holder.GetComponentsInChildren<MaterialLink>(includeInactive: true)) link.CopyNow();
    }
}
