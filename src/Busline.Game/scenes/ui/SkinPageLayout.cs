/*
 * Builds the skin selection screen as a tree of UI nodes and wires the parts into MenuSkinSelect
 * and SkinCardItem, which hold the references once building is done. Build creates the screen, Tab
 * makes a button with two faces, Page lays out one row of cards per skin type, and Card assembles
 * a single card with its pictures, state nodes and tooltip. The class keeps no state of its own:
 * results travel through return values and through the card lists that Page fills. Card pictures
 * are requested by the same sprite names that SkinPortraits gives its model holders, so skin ids
 * must mean the same skin in both.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Scenes;
using static UI.UiKit;

namespace UI;

/// <summary>The skin page: two tabs (characters, buses), three cards each, pictures photographed from the models.</summary>
public static class SkinPageLayout
{
    /// <summary>
    /// Returns the screen inactive and fully transparent, so showing it takes both activating the
    /// object and raising the CanvasGroup's alpha.
    /// </summary>
    public static MenuSkinSelect Build(Transform parent)
    {
        var screen = Fill("MenuSkinSelect", parent);
        // Switched off before the components are added, so that none of them wakes while its
        // references are still unset.
        screen.SetActive(false);
        screen.AddComponent<CanvasGroup>().alpha = 0f;
        var bg = screen.AddComponent<Image>();
        bg.color = UiStyle.page;
        var c = screen.AddComponent<MenuSkinSelect>();
        var t = screen.transform;

        var ribbon = Panel(t, "Ribbon", top, new Vector2(0, 200), new Vector2(700, 150), UiStyle.ribbonInfo, UiStyle.ribbonRadius,
            UiStyle.ribbonInfo.Scaled(0.75f), UiStyle.buttonEdgeWidth);
        Label(ribbon.transform, "Title", "SKINS", UiStyle.titleSize, UiStyle.textLight, center, Vector2.Zero, new Vector2(680, 140), bold: true,
            outline: UiStyle.ribbonInfo.Scaled(0.6f));
        c.exitButton = TextButton(t, "ExitButton", "X", topRight, new Vector2(-110, 200), UiStyle.closeButtonSize, UiStyle.buttonClose, UiStyle.buttonCloseEdge);

        (c.characterTabButton, c.tab1Active, c.tab1Deactive) = Tab(t, "CharacterTab", "CHARACTERS", new Vector2(-235, 400), active: true);
        (c.busTabButton, c.tab2Active, c.tab2Deactive) = Tab(t, "BusTab", "BUSES", new Vector2(235, 400), active: false);

        // Page appends to the list it is handed, so in a list that starts empty a card's index
        // equals its skinId.
        c.characterPage = Page(t, "CharacterPage", SkinType.Character, Util.totalCharacterSkinCount, c.characterItems);
        c.busPage = Page(t, "BusPage", SkinType.Bus, Util.totalBusSkinCount, c.busItems);
        // Must agree with the active flags given to the two tabs above: characters start selected,
        // so the bus row starts hidden.
        c.busPage.SetActive(false);

        c.hintText = Label(t, "Hint", MenuSkinSelect.giftHint, UiStyle.bodySize * 0.75f, UiStyle.textMuted,
            bottom, new Vector2(0, -200), new Vector2(940, 130));
        return c;
    }

    /// <summary>
    /// Builds both faces at once and shows exactly one, so switching tabs only means toggling two
    /// objects. The tuple's order is button, selected face, idle face, and Build unpacks it by
    /// position.
    /// </summary>
    private static (Button, GameObject, GameObject) Tab(Transform parent, string name, string label, Vector2 position, bool active)
    {
        var size = new Vector2(440, 130);
        var node = Node(name, parent, top, position, size);
        var button = node.AddComponent<Button>();
        var hit = node.AddComponent<Image>();
        // Invisible, but it gives the button a tap area of the full 440 by 130; the faces are
        // drawn with blocksTaps off so they don't cover it.
        hit.color = Color.clear;
        GameObject Face(string n, Color fill, Color text)
        {
            var img = Panel(node.transform, n, center, Vector2.Zero, size, fill, 50f, fill.Scaled(0.75f), UiStyle.buttonEdgeWidth, blocksTaps: false);
            Label(img.transform, "Label", label, UiStyle.buttonTextSize * 0.8f, text, center, Vector2.Zero, size, bold: true);
            return img.gameObject;
        }
        var on = Face("Active", UiStyle.tabActive, UiStyle.textLight);
        var off = Face("Deactive", UiStyle.tabIdle, UiStyle.textDark);
        on.SetActive(active);
        off.SetActive(!active);
        return (button, on, off);
    }

    private static GameObject Page(Transform parent, string name, SkinType type, int count, List<SkinCardItem> cards)
    {
        var page = Node(name, parent, top, new Vector2(0, 900), new Vector2(1000, 700));
        var size = UiStyle.skinCardSize;
        for (int id = 0; id < count; id++)
        {
            // Centres the row on x 0 for any count. With three cards the factors are -1, 0 and 1;
            // with two they are -0.5 and 0.5, which is why the division is by 2f and not by an
            // integer. Neighbours stay 30 units apart.
            float x = (id - (count - 1) / 2f) * (size.X + 30f);
            cards.Add(Card(page.transform, type, id, new Vector2(x, 0)));
        }
        return page;
    }

    /// <summary>
    /// Fills images and states in the same order: locked, owned, equipped. Keep both lists parallel
    /// when adding a state. Card switches none of the entries off, so the state to show is chosen
    /// after building.
    /// </summary>
    private static SkinCardItem Card(Transform parent, SkinType type, int id, Vector2 position)
    {
        var size = UiStyle.skinCardSize;
        var node = Node("Card" + id, parent, center, position, size);
        var c = node.AddComponent<SkinCardItem>();
        c.skinId = id;
        c.cardType = type;
        c.backColorIdle = UiStyle.cardBackIdle;
        c.frontColorIdle = UiStyle.cardFrontIdle;
        c.backColorEquipped = UiStyle.cardBackEquipped;
        c.frontColorEquipped = UiStyle.cardFrontEquipped;
        c.frameBackImage = Panel(node.transform, "FrameBack", center, Vector2.Zero, size, UiStyle.cardBackIdle, 44f, blocksTaps: false);
        // 20 units smaller in both directions, which leaves a 10-unit rim of the back colour
        // visible all round.
        c.frameFrontImage = Panel(node.transform, "FrameFront", center, Vector2.Zero, size - new Vector2(20, 20), UiStyle.cardFrontIdle, 36f, blocksTaps: false);

        string sprite = type == SkinType.Bus ? ModelPortrait.BusSprite(id) : ModelPortrait.CharacterSprite(id);
        var picturePos = new Vector2(0, -50);
        var pictureSize = new Vector2(270, 270);
        // By state: a dark silhouette while locked, the full picture once owned.
        c.images.Add(Picture(node.transform, "LockedPicture", sprite, center, picturePos, pictureSize, UiStyle.lockedPortraitTint).gameObject);
        c.images.Add(Picture(node.transform, "Picture", sprite, center, picturePos, pictureSize, Color.white).gameObject);
        c.images.Add(Picture(node.transform, "EquippedPicture", sprite, center, picturePos, pictureSize, Color.white).gameObject);

        var locked = Node("Locked", node.transform, center, Vector2.Zero, size);
        var lockHit = locked.AddComponent<Image>();
        // A clear image as large as the card, so a tap anywhere on a locked card reaches
        // lockButton.
        lockHit.color = Color.clear;
        c.lockButton = locked.AddComponent<Button>();
        Picture(locked.transform, "Lock", UiStyle.lockSprite, center, new Vector2(0, -50), new Vector2(120, 120), Color.white);
        Label(locked.transform, "Caption", "LOCKED", UiStyle.bodySize * 0.8f, UiStyle.textMuted, bottom, new Vector2(0, -70), new Vector2(size.X - 20, 60), bold: true);
        c.states.Add(locked);

        var equip = TextButton(node.transform, "EquipButton", "EQUIP", bottom, new Vector2(0, -70), new Vector2(240, 100), UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        // Relies on TextButton naming its caption child "Label"; under another name the lookup
        // would fail here while the page is being built.
        equip.transform.Find("Label")!.gameObject.GetComponent<Text>()!.fontSize = UiStyle.bodySize * 0.9f;
        c.equipButton = equip;
        c.states.Add(equip.gameObject);

        var equipped = Node("Equipped", node.transform, bottom, new Vector2(0, -70), new Vector2(260, 100));
        Picture(equipped.transform, "Check", UiStyle.checkSprite, center, new Vector2(-90, 0), new Vector2(64, 64), UiStyle.cardBackEquipped);
        Label(equipped.transform, "Caption", "IN USE", UiStyle.bodySize * 0.85f, UiStyle.cardBackEquipped, center, new Vector2(30, 0), new Vector2(180, 90), bold: true);
        c.states.Add(equipped);

        var tooltip = Node("Tooltip", node.transform, top, new Vector2(0, -60), new Vector2(320, 110));
        tooltip.AddComponent<CanvasGroup>().alpha = 0f;
        var bubble = Panel(tooltip.transform, "Bubble", center, Vector2.Zero, new Vector2(320, 110), UiStyle.tooltip, 30f, blocksTaps: false);
        c.tooltipText = Label(bubble.transform, "Text", "Unlocks soon", UiStyle.bodySize * 0.62f, UiStyle.textLight, center, Vector2.Zero, new Vector2(300, 100), bold: true);
        var rig = tooltip.AddComponent<UiRig>();
        rig.parts.Add(tooltip.GetComponent<RectTransform>());
        // Reads back the CanvasGroup added above with alpha 0, so that line has to come first. The
        // rig therefore holds the very group that keeps the tooltip hidden at the start.
        rig.groups.Add(tooltip.GetComponent<CanvasGroup>());
        var anim = tooltip.AddComponent<Animator>();
        anim.controller = FlowClips.Tooltip();
        c.tooltipAnimation = anim;
        return c;
    }
}
