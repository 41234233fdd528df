using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using Menu;
using UI;
using static Scenes.Shapes;
using static UI.UiKit;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>
/// Builds the "Menu" scene: a small diorama of the bus stop behind the title, the
/// player's level, the counters, and a big PLAY button that starts the level.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>The colours of the little crowd waiting at the stop, front first.</summary>
    private static readonly TileColor[] crowd = [TileColor.Red, TileColor.Blue, TileColor.Yellow, TileColor.Green, TileColor.Pink];
    private const TileColor busColor = TileColor.Red;
    /// <summary>The bus stands left of its usual stop so the crowd beside it is in view.</summary>
    private const float menuBusShift = -1.1f;
    private const float crowdStartX = -0.3f;
    private const float crowdSpacing = 0.48f;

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
        var set = sets[EnvironmentManager.ChooseSetIndex(arena, arenas, sets.Length)];
        set.staticEnvironment?.Instantiate(null);
        if (set.groundMaterial != null) ground.GetComponent<MeshRenderer>()!.material = set.groundMaterial;
        Decorate(set);
        SkinPortraits.Build(looks, passengers, buses);

        BuildInterface();
        ScreenLayouts.BuildMenuScreens();

        // Last, so the screen manager is listening before the first refill check runs.
        var managers = ScreenLayouts.BuildManagers();
        GameSceneBuilder.SetSounds(managers.GetComponent<SoundManager>()!);
    }

    private static void BuildStop(Looks looks, PassengerTemplates passengers, BusTemplates buses)
    {
        var stop = Point(null, "BusStop", L.busStop + new Vector3(menuBusShift, 0f, 0f));
        var waiting = new GameObject("Crowd").AddComponent<MenuCrowd>();
        waiting.busTemplates = buses.skins;
        waiting.tileTemplates = passengers.skins;
        waiting.tileHelper = looks.tileHelper;
        waiting.busStop = stop;
        waiting.busColor = busColor;
        waiting.colors = (TileColor[])crowd.Clone();
        waiting.spots = crowd.Select((_, i) => new Vector3(crowdStartX + i * crowdSpacing, L.platformTop, L.platformFrontZ + 0.45f)).ToArray();
    }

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
            var data = set.environmentObjectData[kind % set.environmentObjectData.Length];
            var go = data.environmentObject.Instantiate(null);
            go.transform.position = at;
            go.transform.rotation = MathUtil.Euler(0f, turn, 0f);
            go.transform.localScale = new Vector3(scale, scale, scale);
        }
    }

    private static void BuildInterface()
    {
        var canvas = Canvas("MenuUI", UiStyle.hudSortingOrder);
        var root = Fill("SafeArea", canvas.transform).transform;
        var menu = canvas.gameObject.AddComponent<PlayButton>();

        Label(root, "Title", "Busline", 190f, Palette.menuTitle, top, new Vector2(0f, 330f), new Vector2(1000f, 230f), bold: true,
            outline: Palette.menuTitleOutline);
        Label(root, "Tagline", "Get everyone on the right bus!", UiStyle.bodySize, Palette.menuTitle, top, new Vector2(0f, 470f),
            new Vector2(1000f, 70f), bold: true, outline: Palette.menuTitleOutline);
        HudWidgets.BuildLifeCounter(root, topLeft, new Vector2(180f, 96f));
        HudWidgets.BuildCoinCounter(root, topRight, new Vector2(-180f, 96f));

        var plate = Panel(root, "LevelPlate", bottom, new Vector2(0f, -470f), new Vector2(520f, 120f), Palette.menuPanel, 60f,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth, blocksTaps: false);
        menu.levelText = Label(plate.transform, "Level", "LEVEL 1", UiStyle.headingSize, UiStyle.textDark, center, Vector2.Zero,
            new Vector2(500f, 110f), bold: true);
        var play = TextButton(root, "PlayButton", "PLAY", bottom, new Vector2(0f, -260f), new Vector2(640f, 200f),
            UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        play.GetComponentInChildren<Text>()!.fontSize = 96f;
        menu.playButton = play;
        Label(root, "Version", "v" + AppInfo.version, 30f, Palette.menuTitle, new Vector2(1f, 1f), new Vector2(-160f, -34f),
            new Vector2(280f, 44f), align: TextAlign.Right, outline: Palette.menuTitleOutline);

        // The skin page's way in, until the menu's page navigation takes it.
        var skins = TextButton(root, "SkinButton", "SKINS", bottom, new Vector2(0f, -640f), new Vector2(360f, 120f),
            UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        Picture(skins.transform, "Icon", UiStyle.personSprite, center, new Vector2(-125f, 0f), new Vector2(80f, 80f), Color.white);
        skins.gameObject.AddComponent<SkinButton>().button = skins;
    }
}
