/*
 * Assembles the menu scene in code: a bus stop diorama seen by a fixed camera, with the page
 * interface laid over it. Build runs the steps in order, sharing one Looks between the templates,
 * the diorama and the crowd. BuildInterface then makes two pages, home and skins, and hands their
 * objects to the components that drive them; these builders only create and wire, and hold no
 * state of their own. The skin screen arrives inside the MenuScreens argument and is moved out of
 * its manager's list into a page. The managers are created after the interface.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using Menu;
using Menu.ArenaSelection;
using Menu.Navigation;
using Menu.Navigation.Items;
using UI;
using static Scenes.Shapes;
using static UI.UiKit;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>
/// Builds the "Menu" scene: a small diorama of the bus stop behind the home page (the title, the arena cards,
/// the player's level and a big PLAY button), the skin page, the navigation bar between them, and the counters.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>The colours of the little crowd waiting at the stop, front first.</summary>
    private static readonly TileColor[] crowd = [TileColor.Red, TileColor.Blue, TileColor.Yellow, TileColor.Green, TileColor.Pink];
    /// <summary>
    /// The same colour as the first entry of crowd, so the passenger at the front matches the
    /// waiting bus.
    /// </summary>
    private const TileColor busColor = TileColor.Red;
    /// <summary>The bus stands left of its usual stop so the crowd beside it is in view.</summary>
    private const float menuBusShift = -1.1f;
    /// <summary>
    /// World x of the front passenger. The shifted stop is at -0.65 - 1.1 = -1.75, so the line
    /// begins to the right of the bus's middle.
    /// </summary>
    private const float crowdStartX = -0.3f;
    private const float crowdSpacing = 0.48f;

    /// <summary>
    /// Needs nothing built beforehand. The ground has to exist before the scenery set is chosen,
    /// because the set may replace its material.
    /// </summary>
    public static void Build()
    {
        var looks = new Looks();
        var passengers = new PassengerTemplates(looks);
        var buses = new BusTemplates(looks);
        var scenery = new SceneryTemplates(looks);

        var camera = GameSceneBuilder.BuildCamera(L.menuCameraPosition, L.menuCameraPitch, L.menuFieldOfView, L.menuCameraYaw);
        camera.gameObject.AddComponent<MenuCameraFit>().menuFieldOfView = L.menuFieldOfView;
        var ground = Diorama.Ground(looks);
        Diorama.Station(looks);
        Diorama.Road(looks);
        BuildStop(looks, passengers, buses);
        // The stop stands in the scenery of the player's arena.
        var sets = scenery.BuildSets();
        var (arena, arenas) = (Managers.ArenaHelper.GetCurrentArenaIndex(false), Managers.ArenaHelper.arenaCount);
        // The result is used directly as an index, so it must lie between 0 and sets.Length - 1;
        // sets must therefore not be empty.
        var set = sets[EnvironmentManager.ChooseSetIndex(arena, arenas, sets.Length)];
        // Both parts of a set are optional: without a static environment nothing extra is placed,
        // and without a ground material the ground keeps the one Diorama.Ground gave it.
        set.staticEnvironment?.Instantiate(null);
        if (set.groundMaterial != null) ground.GetComponent<MeshRenderer>()!.material = set.groundMaterial;
        Decorate(set);
        SkinPortraits.Build(looks, passengers, buses);

        // The argument is evaluated first, so the popup screens and their manager already exist
        // when BuildInterface takes the skin screen away from them.
        BuildInterface(ScreenLayouts.BuildMenuScreens());

        // Last, so the screen manager is listening before the first refill check runs.
        var managers = ScreenLayouts.BuildManagers();
        GameSceneBuilder.SetSounds(managers.GetComponent<SoundManager>()!);
    }

    /// <summary>
    /// Sets up the stop point and hands MenuCrowd what it needs to fill it: templates, colours and
    /// places. No passenger or bus is created here.
    /// </summary>
    private static void BuildStop(Looks looks, PassengerTemplates passengers, BusTemplates buses)
    {
        var stop = Point(null, "BusStop", L.busStop + new Vector3(menuBusShift, 0f, 0f));
        var waiting = new GameObject("Crowd").AddComponent<MenuCrowd>();
        waiting.busTemplates = buses.skins;
        waiting.tileTemplates = passengers.skins;
        waiting.tileHelper = looks.tileHelper;
        waiting.busStop = stop;
        waiting.busColor = busColor;
        // A copy, so that a change MenuCrowd makes to its array cannot reach the static crowd
        // list.
        waiting.colors = (TileColor[])crowd.Clone();
        // One spot per colour, with matching indexes. For five colours x runs -0.3, 0.18, 0.66,
        // 1.14, 1.62; z is -2.52 + 0.45 = -2.07, just inside the platform's front edge.
        waiting.spots = crowd.Select((_, i) => new Vector3(crowdStartX + i * crowdSpacing, L.platformTop, L.platformFrontZ + 0.45f)).ToArray();
    }

    /// <summary>
    /// Places copies of the set's objects at fixed spots. The set needs at least one entry in
    /// environmentObjectData, since the index is taken modulo its length.
    /// </summary>
    private static void Decorate(EnvironmentData set)
    {
        // A fixed arrangement (the menu draws nothing at random): trees and lamps along the platform.
        (int kind, Vector3 at, float turn, float scale)[] spots =
        [
            (0, new Vector3(-4.6f, 0f, -0.6f), 0f, 1.2f), (1, new Vector3(3.6f, 0f, -0.2f), 30f, 1.1f), (2, new Vector3(2.4f, 0f, -0.7f), 0f, 1f),
            (5, new Vector3(2.0f, L.platformTop, -2.2f), 0f, 1f), (4, new Vector3(-3.2f, L.platformTop, -1.2f), 180f, 1f),
            (0, new Vector3(5.6f, 0f, 1.6f), 0f, 1.3f), (6, new Vector3(-2.4f, 0f, 0.1f), 0f, 1f), (3, new Vector3(4.6f, 0f, -1.2f), 0f, 1f),
            (1, new Vector3(-6.2f, 0f, 1.2f), 0f, 1.2f), (2, new Vector3(0.6f, 0f, 0.2f), 0f, 0.9f),
        ];
        foreach (var (kind, at, turn, scale) in spots)
        {
            // The modulo lets a set with fewer kinds fill the same spots: with four entries, kind
            // 6 becomes 6 % 4 = 2 and kind 4 becomes 0.
            var data = set.environmentObjectData[kind % set.environmentObjectData.Length];
            var go = data.environmentObject.Instantiate(null);
            go.transform.position = at;
            go.transform.rotation = MathUtil.Euler(0f, turn, 0f);
            go.transform.localScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>
    /// Anchors here have y 0 at the top and 1 at the bottom, and offsets grow downwards: the
    /// title's 250 lies below the top edge, the button's -380 above the bottom one. The navigation
    /// bar is attached beside Pages, not inside it, so it belongs to neither page.
    /// </summary>
    private static void BuildInterface(MenuScreens screens)
    {
        var canvas = Canvas("MenuUI", UiStyle.hudSortingOrder);
        var root = Fill("SafeArea", canvas.transform).transform;
        var pages = Fill("Pages", root).transform;
        var homePage = Fill("HomePage", pages);
        var skinPage = Fill("SkinPage", pages);
        // The page's colour runs down behind the navigation bar, under the skin screen that stops above it.
        skinPage.AddComponent<Image>().color = UiStyle.page;
        var home = homePage.transform;

        Label(home, "Title", "Busline", 150f, Palette.menuTitle, top, new Vector2(0f, 250f), new Vector2(1000f, 180f), bold: true,
            outline: Palette.menuTitleOutline);
        BuildArenaCards(home);

        // This component sits on the page itself; the level label and the tappable button are made
        // below and handed to it.
        var menu = homePage.AddComponent<PlayButton>();
        var plate = Panel(home, "LevelPlate", bottom, new Vector2(0f, -560f), new Vector2(520f, 110f), Palette.menuPanel, 55f,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth, blocksTaps: false);
        menu.levelText = Label(plate.transform, "Level", "Level 1", UiStyle.headingSize, UiStyle.textDark, center, Vector2.Zero,
            new Vector2(500f, 100f), bold: true);
        var play = TextButton(home, "PlayButton", "PLAY", bottom, new Vector2(0f, -380f), new Vector2(600f, 180f),
            UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        play.GetComponentInChildren<Text>()!.fontSize = 90f;
        menu.playButton = play;

        // The skin page is a page of the menu, not a popup: it slides with the navigation bar.
        var skins = screens.skins;
        // Taken off the list so that the screen manager no longer counts it among its popups.
        screens.manager.screens.Remove(skins.gameObject);
        skins.transform.SetParent(skinPage.transform, false);
        // With the manager no longer holding it, the screen is made active and fully opaque here
        // instead of waiting to be opened.
        skins.gameObject.SetActive(true);
        skins.canvasGroup.alpha = 1f;
        // Its content ends above the navigation bar and the highlight that rises out of it.
        var skinRect = skins.GetComponent<RectTransform>()!;
        // For a rect stretched about its centre, losing height h takes h/2 off each end; moving it
        // up by h/2 then puts the top edge back and leaves the whole gap h at the bottom. The two
        // lines must change together.
        skinRect.sizeDelta = new Vector2(0f, -SelectIndicator.height);
        skinRect.anchoredPosition = new Vector2(0f, -SelectIndicator.height / 2f);

        var (homeItem, skinItem) = BuildNavigationBar(root, homePage, skinPage);
        var keys = canvas.gameObject.AddComponent<MenuKeyboard>();
        // This is the PlayButton component on the page, not the Button that was stored in play.
        keys.playButton = menu;
        keys.homeItem = homeItem;
        _ = skinItem;

        HudWidgets.BuildLifeCounter(home, topLeft, new Vector2(180f, 96f));
        HudWidgets.BuildCoinCounter(home, topRight, new Vector2(-180f, 96f));
        // Anchored to the bottom right corner and lifted by the indicator's height plus 24, which
        // keeps it clear of the navigation highlight.
        Label(home, "Version", "v" + AppInfo.version, 30f, Palette.menuTitle, new Vector2(1f, 1f), new Vector2(-150f, -24f - SelectIndicator.height),
            new Vector2(200f, 40f), align: TextAlign.Right, outline: Palette.menuTitleOutline);
    }

    private const float navigationBarHeight = 190f;
    /// <summary>
    /// Shared by the selection area, both cards and the arrow positions, so resizing the cards
    /// moves the arrows too.
    /// </summary>
    private static readonly Vector2 cardSize = new(860f, 360f);

    /// <summary>The two arena cards that take turns, and the arrows beside them.</summary>
    private static void BuildArenaCards(Transform page)
    {
        // The two cards lie at the same place in this area, and the controller receives one as
        // focused and one as pooled. The arrows are children of the page instead and repeat the
        // 560 offset, so both values must be changed together.
        var area = Node("ArenaSelection", page, top, new Vector2(0f, 560f), new Vector2(cardSize.X, cardSize.Y));
        var controller = area.AddComponent<ArenaSelectionController>();
        controller.focusedItem = ArenaCard(area.transform, "ArenaCard A");
        controller.pooledItem = ArenaCard(area.transform, "ArenaCard B");
        // The arrow's centre is 860 / 2 + 20 = 450 from the middle. Being 110 wide, it reaches in
        // to 395 and overlaps the card's edge by 35.
        controller.leftButton = Arrow(page, "ArenaLeft", "arrow_left", -(cardSize.X / 2f + 20f));
        controller.rightButton = Arrow(page, "ArenaRight", "arrow_right", cardSize.X / 2f + 20f);
    }

    private static Button Arrow(Transform page, string name, string sprite, float x)
    {
        var size = new Vector2(110f, 110f);
        // A corner radius of half the width turns the square panel into a circle.
        var bg = Panel(page, name, top, new Vector2(x, 560f), size, UiStyle.buttonSecondary, size.X / 2f, UiStyle.buttonSecondaryEdge, UiStyle.buttonEdgeWidth);
        Picture(bg.transform, "Icon", sprite, center, Vector2.Zero, size * 0.6f, Color.white);
        return bg.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Builds one card with starting contents, an empty title and the first arena picture, and
    /// stores in ArenaItem the references needed to change them.
    /// </summary>
    private static ArenaItem ArenaCard(Transform parent, string name)
    {
        var card = Panel(parent, name, center, Vector2.Zero, cardSize, Palette.menuPanel, 44f, UiStyle.panelOutline, UiStyle.panelOutlineWidth, blocksTaps: false);
        var item = card.gameObject.AddComponent<ArenaItem>();
        var t = card.transform;
        item.image = Picture(t, "Picture", "arena_0", center, new Vector2(0f, -8f), new Vector2(170f, 170f), Color.white);
        // Same place and size as the picture, so it covers it exactly. The lock is its child, so
        // switching shadowImage off hides both.
        var shadow = Picture(t, "Shadow", "circle", center, new Vector2(0f, -8f), new Vector2(170f, 170f), new Color(0.12f, 0.14f, 0.2f, 0.85f));
        Picture(shadow.transform, "Lock", UiStyle.lockSprite, center, Vector2.Zero, new Vector2(90f, 90f), Color.white);
        item.shadowImage = shadow.gameObject;
        item.titleText = Label(t, "Title", "", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0f, 46f), new Vector2(800f, 76f), bold: true);
        var barSize = UiStyle.arenaBarSize * 0.85f;
        var barNode = Node("ProgressBar", t, bottom, new Vector2(0f, -48f), barSize);
        var bar = barNode.AddComponent<ProgressBarMenu>();
        Panel(barNode.transform, "Track", center, Vector2.Zero, barSize, UiStyle.barTrack, barSize.Y / 2, UiStyle.counterPillEdge, 3f, blocksTaps: false);
        // Both sets of parts are laid out over the same barSize, so the bar keeps its width
        // whether it is split into ten or twenty.
        bar.parts = SuccessLayouts.Parts(barNode.transform, "Parts10", 10, barSize);
        bar.parts_20 = SuccessLayouts.Parts(barNode.transform, "Parts20", 20, barSize);
        item.progressBar = bar;
        return item;
    }

    /// <summary>The bar at the bottom: HOME and SKINS, each with the page it shows, and the highlight under the chosen one.</summary>
    private static (HomeNavigationItem, SkinNavigationItem) BuildNavigationBar(Transform root, GameObject homePage, GameObject skinPage)
    {
        var bar = Panel(root, "NavigationBar", new Vector2(0.5f, 1f), new Vector2(0f, -navigationBarHeight / 2f), new Vector2(1080f, navigationBarHeight),
            UiStyle.counterPill, 0f);
        // Replaces the single anchor point with one that spans the parent's width. A sizeDelta.X
        // of 0 then means exactly as wide as the parent, so the 1080 above no longer counts.
        bar.GetComponent<RectTransform>()!.anchorMin = new Vector2(0f, 1f);
        bar.GetComponent<RectTransform>()!.anchorMax = new Vector2(1f, 1f);
        bar.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0f, navigationBarHeight);
        var indicator = Panel(bar.transform, "SelectIndicator", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(540f, SelectIndicator.height),
            UiStyle.buttonSecondary, 40f, UiStyle.buttonSecondaryEdge, UiStyle.buttonEdgeWidth, blocksTaps: false);
        // The pivot becomes the lower left corner, so the highlight extends upwards from the bar's
        // bottom edge and its x position names its left side.
        indicator.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        var select = indicator.gameObject.AddComponent<SelectIndicator>();

        // The 540 wide buttons are centred at -270 and 270, so they cover -540 to 0 and 0 to 540
        // and meet in the middle without a gap.
        var homeItem = NavigationButton<HomeNavigationItem>(bar.transform, "HomeItem", "HOME", UiStyle.homeSprite, -270f, homePage);
        var skinItem = NavigationButton<SkinNavigationItem>(bar.transform, "SkinItem", "SKINS", UiStyle.personSprite, 270f, skinPage);
        select.homeItem = homeItem.GetComponent<RectTransform>();
        return (homeItem, skinItem);
    }

    /// <summary>
    /// Builds one half of the bar and ties it to its page. The item type is the only difference in
    /// behaviour between the buttons; page must carry a RectTransform.
    /// </summary>
    private static T NavigationButton<T>(Transform bar, string name, string label, string sprite, float x, GameObject page) where T : BaseNavigationItem, new()
    {
        var size = new Vector2(540f, navigationBarHeight);
        var node = Node(name, bar, new Vector2(0.5f, 1f), new Vector2(x, -navigationBarHeight / 2f), size);
        // An invisible image over the whole node, so that the tap area is the full half of the bar
        // and not just the icon and label.
        var hit = node.AddComponent<Image>();
        hit.color = Color.clear;
        Picture(node.transform, "Icon", sprite, center, new Vector2(0f, -26f), new Vector2(96f, 96f), Color.white);
        Label(node.transform, "Label", label, UiStyle.bodySize, UiStyle.textLight, center, new Vector2(0f, 56f), new Vector2(500f, 60f), bold: true);
        var item = node.AddComponent<T>();
        item.button = node.AddComponent<Button>();
        item.screenTransform = page.GetComponent<RectTransform>();
        return item;
    }
}
