/*
 * Builds the interface drawn over a level, and the panel for a level that fails to load, by
 * creating nodes in code and wiring them into the components that run them. Hud.Build makes the
 * widgets first, many at a zero position, then hands their rectangles to HudLayout and returns the
 * pieces that the scene builder connects elsewhere. The helpers below it each build one widget and
 * return the objects to be toggled or rewritten later. Parts that depend on game state are created
 * up front and switched off, so later code only has to show them.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using UI;
using static UI.UiKit;

namespace Scenes;

/// <summary>
/// The in-level display: lives, coins, the settings button, the level label with the stage indicator, and
/// the boosters bar. Where each piece sits is the layout component's business; this only builds them.
/// </summary>
public sealed class Hud
{
    public required Canvas canvas;
    /// <summary>
    /// Shared beyond the HUD: the scene builder gives this same object to the board builder, which
    /// writes it, and to the settings screen, which copies its text.
    /// </summary>
    public required Text levelText;
    public required GameObject lifeStat;
    /// <summary>
    /// The success screen receives this counter's rectangle, so it has to remain a UI node with a
    /// RectTransform.
    /// </summary>
    public required GameObject coinStat;
    public required BoostersPanel boosters;
    public required StageContainer stages;
    public required Button settingsButton;

    /// <summary>The boosters' prices and unlock levels: content of this game.</summary>
    public static readonly BoosterItem[] boosterItems =
    [
        new(BoosterType.Undo, 50, 2),
        new(BoosterType.TilesBack, 90, 4),
        new(BoosterType.Shuffle, 70, 6),
    ];

    /// <summary>
    /// Returns a finished HUD. The scene builder must call it before the board is built, because
    /// the board needs the level label.
    /// </summary>
    public static Hud Build()
    {
        var canvas = Canvas("HUD", UiStyle.hudSortingOrder);
        // Everything hangs below this full-size node rather than the canvas itself, and the HUD's
        // components are attached to it too.
        var root = Fill("SafeArea", canvas.transform).transform;
        var level = HudWidgets.BuildLevelLabel(root, top, new Vector2(0f, 96f));
        var life = HudWidgets.BuildLifeCounter(root, topLeft, new Vector2(180f, 96f));
        // Position zero is provisional, as HudLayout is given this rectangle below. The
        // CoinCounter component goes on the text, not on the pill around it.
        var (coins, coinText) = Counter(root, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, topLeft, Vector2.Zero);
        coinText.gameObject.AddComponent<CoinCounter>();
        var settings = RoundIconButton(root, "SettingsButton", UiStyle.gearSprite, UiStyle.hudButtonSize, UiStyle.counterPill, UiStyle.counterPillEdge);
        settings.gameObject.AddComponent<SettingsButton>();
        var stages = BuildStageIndicator(root);
        var (boosters, buttons) = BuildBoosters(root);
        // A radius of half the height gives the banner round ends. It ignores taps, so it does not
        // get in the way of the board when shown.
        var banner = Panel(root, "UnlockBanner", top, Vector2.Zero, UiStyle.bannerSize, UiStyle.bannerUnlock, UiStyle.bannerSize.Y / 2f, blocksTaps: false);
        var bannerText = Label(banner.transform, "Title", "NEW BOOSTER!", UiStyle.bodySize, UiStyle.textLight, center, Vector2.Zero, UiStyle.bannerSize, bold: true,
            outline: UiStyle.boosterButtonEdge);
        // Attached to the root, which stays active, and not to the banner, which is switched off a
        // few lines down; the component can then show it again.
        var unlock = root.gameObject.AddComponent<BoosterUnlockBanner>();
        unlock.banner = banner.gameObject;
        unlock.title = bannerText;
        boosters.unlockBanner = unlock;
        banner.gameObject.SetActive(false);

        // Added after all the widgets exist, since it needs a reference to each one it places. A
        // new HUD piece that should move with the screen has to be registered here as well.
        var layout = root.gameObject.AddComponent<HudLayout>();
        layout.lifeCounter = life.GetComponent<RectTransform>();
        layout.coinCounter = coins.GetComponent<RectTransform>();
        layout.settingsButton = settings.GetComponent<RectTransform>();
        layout.levelLabel = level.GetComponent<RectTransform>();
        layout.stageIndicator = stages.GetComponent<RectTransform>();
        layout.boostersPanel = boosters.GetComponent<RectTransform>();
        // In the order Undo, Three Tiles Back, Shuffle, as BuildBoosters fills the array.
        layout.boosterButtons = buttons;
        layout.unlockBanner = banner.GetComponent<RectTransform>();

        // Works on the same panel as the on-screen buttons, whose corner hints read 1, 2 and 3.
        root.gameObject.AddComponent<LevelKeyboard>().boosters = boosters;
        root.gameObject.AddComponent<HardLevelIntro>();
        return new Hud
        {
            canvas = canvas, levelText = level, lifeStat = life, coinStat = coins, boosters = boosters, stages = stages,
            settingsButton = settings,
        };
    }

    /// <summary>
    /// Size should be square: the corner radius is half the width, which makes a circle only then.
    /// The Button sits on the background panel, so the whole disc is the target and the caller can
    /// read the button's RectTransform from the same object.
    /// </summary>
    private static Button RoundIconButton(Transform parent, string name, string sprite, Vector2 size, Color fill, Color edge)
    {
        var bg = Panel(parent, name, topLeft, Vector2.Zero, size, fill, size.X / 2f, edge, UiStyle.buttonEdgeWidth);
        Picture(bg.transform, "Icon", sprite, center, Vector2.Zero, size * 0.62f, Color.white);
        return bg.gameObject.AddComponent<Button>();
    }

    /// <summary>The three booster buttons (Undo, Three Tiles Back, Shuffle), each with its lock, badge and price tag.</summary>
    private static (BoostersPanel, RectTransform?[]) BuildBoosters(Transform root)
    {
        // The buttons are children of this 700 by 240 node. They start at its top left corner and
        // are spread out by HudLayout.
        var node = Node("Boosters", root, bottom, Vector2.Zero, new Vector2(700, 240));
        var panel = node.AddComponent<BoostersPanel>();
        // A list of the panel's own, so adding or removing entries there leaves the static price
        // table as it is.
        panel.boosters = boosterItems.ToList();
        // The last argument is only the key hint painted on the button; changing it does not
        // change which key works.
        panel.undoControls = BoosterButton(node.transform, "UndoButton", UiStyle.undoSprite, "1");
        panel.threeTilesBackControls = BoosterButton(node.transform, "ThreeTilesBackButton", UiStyle.tilesBackSprite, "2");
        panel.shuffleControls = BoosterButton(node.transform, "ShuffleButton", UiStyle.shuffleSprite, "3");
        // Its centre lies 40 units above the node's top edge, since y grows downward, which keeps
        // the message clear of the buttons.
        panel.notice = Label(node.transform, "Notice", BoostersPanel.notEnoughCoinsText, UiStyle.bodySize * 0.85f, UiStyle.textLight, top, new Vector2(0, -40),
            new Vector2(700, 64), bold: true, outline: UiStyle.levelLabelOutline);
        // Text above the buttons must not swallow taps meant for the board behind it.
        panel.notice.raycastTarget = false;
        panel.notice.gameObject.SetActive(false);
        // Taken from the Button objects, which are also the background panels, so moving one
        // carries its icon, lock and tags along.
        RectTransform?[] rects =
        [
            panel.undoControls.button.GetComponent<RectTransform>(),
            panel.threeTilesBackControls.button.GetComponent<RectTransform>(),
            panel.shuffleControls.button.GetComponent<RectTransform>(),
        ];
        return (panel, rects);
    }

    /// <summary>
    /// Builds one booster as a stack of layers on a round background, from back to front. Only the
    /// background takes taps; the panels above it are created with blocksTaps off so that they
    /// reach the button. The layers to be switched or rewritten go out in the BoosterControls.
    /// </summary>
    private static BoosterControls BoosterButton(Transform parent, string name, string sprite, string key)
    {
        var size = UiStyle.boosterButtonSize;
        var bg = Panel(parent, name, topLeft, Vector2.Zero, size, UiStyle.boosterButton, size.X / 2f, UiStyle.boosterButtonEdge, UiStyle.buttonEdgeWidth);
        var t = bg.transform;
        // A clear fill with a half-transparent edge leaves only a ring, inset 13 units on each
        // side.
        var active = Panel(t, "Active", center, Vector2.Zero, size - new Vector2(26, 26), Color.clear, size.X / 2f, Color.Hex("#FFFFFF80"), 5f, blocksTaps: false);
        Picture(t, "Icon", sprite, center, new Vector2(0, -4), size * 0.56f, Color.white);
        var keyHint = Label(t, "Key", key, UiStyle.bodySize * 0.7f, Color.Hex("#FFFFFFB0"), topLeft, new Vector2(34, 30), new Vector2(50, 50), bold: true);
        keyHint.raycastTarget = false;

        // Covers the full disc and is created after the icon, so it darkens it. The padlock and
        // level text are its children and appear or vanish with it.
        var locked = Panel(t, "Lock", center, Vector2.Zero, size, UiStyle.boosterLocked, size.X / 2f, blocksTaps: false);
        Picture(locked.transform, "LockIcon", UiStyle.lockSprite, center, new Vector2(0, -18), size * 0.46f, Color.white);
        var lockText = Label(locked.transform, "Level", "LV 2", UiStyle.bodySize * 0.72f, UiStyle.textLight, center, new Vector2(0, 52), new Vector2(size.X, 50), bold: true,
            outline: UiStyle.levelLabelOutline);
        locked.gameObject.SetActive(false);

        // Looks like the lock's cover but without padlock or text. It is a separate object, so
        // being too expensive and being locked can be shown independently.
        var unaffordable = Panel(t, "Unaffordable", center, Vector2.Zero, size, UiStyle.boosterLocked, size.X / 2f, blocksTaps: false);
        unaffordable.gameObject.SetActive(false);

        // A circle of 72 units, its centre 22 units in from the top and right edges. It starts
        // visible, while the price tag below starts hidden.
        var badge = Panel(t, "Count", topRight, new Vector2(-22, 22), new Vector2(72, 72), UiStyle.badge, 36f, Color.white, 4f, blocksTaps: false);
        var count = Label(badge.transform, "Text", "1", UiStyle.bodySize * 0.8f, UiStyle.textLight, center, Vector2.Zero, new Vector2(72, 72), bold: true);

        // The centre is 14 units below the button's bottom edge, so the 56-unit tag straddles it,
        // reaching 14 above and 42 below.
        var price = Panel(t, "Price", bottom, new Vector2(0, 14), new Vector2(150, 56), UiStyle.priceTag, 28f, blocksTaps: false);
        // Coin and number share the 150-unit tag: the coin covers -64 to -20 from the middle, the
        // text box -25 to 65.
        Picture(price.transform, "Coin", UiStyle.coinSprite, center, new Vector2(-42, 0), new Vector2(44, 44), UiStyle.coinTint);
        var priceText = Label(price.transform, "Text", "50", UiStyle.bodySize * 0.75f, UiStyle.textLight, center, new Vector2(20, 0), new Vector2(90, 56), bold: true);
        price.gameObject.SetActive(false);

        var button = bg.gameObject.AddComponent<Button>();
        return new BoosterControls
        {
            button = button, levelLock = locked.gameObject, levelLockText = lockText, activeMarker = active.gameObject,
            countBadge = badge.gameObject, countText = count, priceTag = price.gameObject, priceText = priceText,
            unaffordable = unaffordable.gameObject,
        };
    }

    /// <summary>Dots, checkmarks and bars of a two- and a three-stage level; both containers start hidden.</summary>
    private static StageContainer BuildStageIndicator(Transform root)
    {
        // Both variants lie centred in this node, one over the other, so only one of them should
        // be active at a time.
        var node = Node("StageIndicator", root, top, Vector2.Zero, UiStyle.stageIndicatorSize);
        var c = node.AddComponent<StageContainer>();

        var two = Node("TwoStages", node.transform, center, Vector2.Zero, UiStyle.stageIndicatorSize);
        // The track comes first so that the filler bar and the dots are laid over it. From -150 to
        // 150 gives a centre of 0 and a length of 300.
        Track(two.transform, -150f, 150f);
        c.twoStageFillerBar = Bar(two.transform, "FillerBar", -150f, 150f);
        // The number is a child of the dot here and needs no reference of its own, which is why
        // the middle result is dropped.
        var (d1, _, k1) = Spot(two.transform, "First", -150f, "1", innerSeparate: false);
        // This number is kept apart from the dot, so it can still be read on the grey base while
        // the dot is hidden.
        var (d2, s2, k2) = Spot(two.transform, "Second", 150f, "2", innerSeparate: true);
        c.twoStageFirstDot = d1; c.twoStageFirstCheckmark = k1;
        c.twoStageSecondDot = d2; c.twoStageSecondDotInnerSign = s2; c.twoStageSecondCheckmark = k2;
        // The first dot is left on, so a level opens with stage one reached and stage two still
        // grey.
        d2.SetActive(false);
        c.twoStageContainer = two;
        two.SetActive(false);

        var three = Node("ThreeStages", node.transform, center, Vector2.Zero, UiStyle.stageIndicatorSize);
        Track(three.transform, -170f, 170f);
        // Two separate bars, so each step fills by itself: this one is centred at -85, the next at
        // 85, both 170 long.
        c.threeStageFirstBar = Bar(three.transform, "FirstBar", -170f, 0f);
        c.threeStageSecondBar = Bar(three.transform, "SecondBar", 0f, 170f);
        // Unlike in the two-stage row, the first number is separate too, because StageContainer
        // has a field for it.
        var (e1, i1, m1) = Spot(three.transform, "First", -170f, "1", innerSeparate: true);
        var (e2, i2, m2) = Spot(three.transform, "Second", 0f, "2", innerSeparate: true);
        var (e3, i3, m3) = Spot(three.transform, "Third", 170f, "3", innerSeparate: true);
        c.threeStageFirstDot = e1; c.threeStageFirstDotInnerSign = i1; c.threeStageFirstCheckmark = m1;
        c.threeStageSecondDot = e2; c.threeStageSecondDotInnerSign = i2; c.threeStageSecondCheckmark = m2;
        c.threeStageThirdDot = e3; c.threeStageThirdDotInnerSign = i3; c.threeStageThirdCheckmark = m3;
        // As above, only the first dot starts visible.
        e2.SetActive(false);
        e3.SetActive(false);
        c.threeStageContainer = three;
        three.SetActive(false);
        return c;
    }

    /// <summary>
    /// Turns two end positions into the centre and width a panel needs. At 18 units it is 4 taller
    /// than the bar over it, leaving a 2-unit rim above and below.
    /// </summary>
    private static void Track(Transform parent, float from, float to) =>
        Panel(parent, "Track", center, new Vector2((from + to) / 2f, 0), new Vector2(to - from, 18), UiStyle.stageTrack, 9f, blocksTaps: false);

    /// <summary>
    /// Spans the same ends as a track but starts hidden, to be switched on as progress is made.
    /// </summary>
    private static GameObject Bar(Transform parent, string name, float from, float to)
    {
        var bar = Panel(parent, name, center, new Vector2((from + to) / 2f, 0), new Vector2(to - from, 14), UiStyle.stageDone, 7f, blocksTaps: false).gameObject;
        bar.SetActive(false);
        return bar;
    }

    /// <summary>One stage's place: a grey base, the reached dot, the stage number and the checkmark of a stage done.</summary>
    private static (GameObject dot, GameObject? inner, GameObject check) Spot(Transform parent, string name, float x, string number, bool innerSeparate)
    {
        // The 30-unit radius used below is half of this size; change both together or the spots
        // stop being circles.
        var dotSize = new Vector2(60, 60);
        // Not returned, as it stays visible throughout and shows through wherever the dot is
        // hidden.
        Panel(parent, name + "Base", center, new Vector2(x, 0), dotSize, UiStyle.stageTrack, 30f, Color.white, 4f, blocksTaps: false);
        var dot = Panel(parent, name + "Dot", center, new Vector2(x, 0), dotSize, UiStyle.stageDot, 30f, Color.white, 4f, blocksTaps: false).gameObject;
        GameObject? inner = null;
        // A separate label sits under the row and needs the spot's x; one inside the dot is
        // already placed by it and uses zero.
        var numberParent = innerSeparate ? parent : dot.transform;
        var numberPos = innerSeparate ? new Vector2(x, 0) : Vector2.Zero;
        var label = Label(numberParent, name + "InnerSign", number, UiStyle.bodySize * 0.7f, UiStyle.textLight, center, numberPos, dotSize, bold: true,
            outline: UiStyle.levelLabelOutline);
        // Stays null when the number belongs to the dot, telling the caller there is nothing to
        // toggle separately.
        if (innerSeparate) inner = label.gameObject;
        // Created after the number and of the same size with a white fill, so once shown it covers
        // the number completely.
        var check = Panel(parent, name + "Checkmark", center, new Vector2(x, 0), dotSize, Color.white, 30f, UiStyle.stageDone, 4f, blocksTaps: false);
        Picture(check.transform, "Tick", UiStyle.checkSprite, center, Vector2.Zero, dotSize * 0.7f, Color.white);
        check.gameObject.SetActive(false);
        return (dot, inner, check.gameObject);
    }
}

/// <summary>The panel shown instead of a level that cannot be read.</summary>
public static class LoadErrorLayout
{
    /// <summary>The hidden panel on its own canvas above everything.</summary>
    public static LevelLoadErrorView Build()
    {
        // Three levels above the confetti canvas, which uses the same base plus 2, so the error is
        // not hidden by screens or effects.
        var canvas = Canvas("LoadError", UiStyle.screensSortingOrder + 5);
        // Sits on the canvas, which stays active, so it can open the panel that is switched off at
        // the end.
        var view = canvas.gameObject.AddComponent<LevelLoadErrorView>();
        var screen = Fill("Panel", canvas.transform);
        // Fills the whole screen behind the box and dims whatever is there.
        var dim = screen.AddComponent<Image>();
        dim.color = UiStyle.backdrop;
        var panel = Panel(screen.transform, "Box", center, Vector2.Zero, new Vector2(920, 900), Palette.errorPanel, UiStyle.panelRadius,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth).transform;
        Label(panel, "Title", "CAN'T OPEN THIS LEVEL", UiStyle.headingSize, Palette.errorText, top, new Vector2(0, 110), new Vector2(860, 90), bold: true);
        // The reason fills the room between the title (down to 155) and the button (from 710), with a margin to each.
        view.message = Label(panel, "Reason", "", UiStyle.bodySize * 0.8f, UiStyle.textMuted, top, new Vector2(0, 430), new Vector2(820, 480));
        // Centred 130 units above the bottom of the 900-unit box, at 770 from its top. The reason
        // text ends at 670, which leaves 40 units before the button begins.
        view.menuButton = TextButton(panel, "MenuButton", "MENU", bottom, new Vector2(0, -130), UiStyle.buttonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        view.panel = screen;
        // Hidden only after the view holds its references. The view's panel field is the
        // full-screen node, so showing it brings back the dimming and the box together.
        screen.SetActive(false);
        return view;
    }
}
