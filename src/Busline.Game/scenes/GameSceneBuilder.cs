using System.Numerics;
using Busline.Platform;
using Managers;
using UI;
using static Scenes.Shapes;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>
/// Builds the "Game" scene: creates its objects and sets their editor fields, nothing else. The order
/// matters only where one object reads another when it is created: the camera and the level label exist
/// before the board builder, which fits the one and writes the other.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The clip names of the sound effects, by <see cref="SoundType"/> number.</summary>
    public static readonly string[] soundClipNames =
        ["BusReady", "CharacterStep", "CharacterClimb", "BusEngine", "LevelSuccess", "CharacterReveal", "BusCheer", "CoinGain", "TapRefused"];

    public static readonly float[] soundVolumes = [0.8f, 0.45f, 0.6f, 0.7f, 1f, 0.6f, 0.8f, 0.9f, 0.5f];

    public static void Build()
    {
        var looks = new Looks();
        var board = new BoardTemplates(looks);
        var passengers = new PassengerTemplates(looks);
        var buses = new BusTemplates(looks);
        var scenery = new SceneryTemplates(looks);

        var camera = BuildCamera(L.cameraPosition, L.cameraPitch, L.cameraFieldOfView);
        var keeper = camera.gameObject.AddComponent<CameraFitKeeper>();
        // The seven station slots and the stop sign beside them, as a 9:16 screen shows them.
        keeper.stationPoint = L.stationFirstSlot;
        keeper.stationHalfWidth = L.stationHalfWidthInView;
        keeper.restPosition = L.cameraPosition;
        keeper.viewForward = MathUtil.Rotate(MathUtil.Euler(L.cameraPitch, 0f, 0f), Vector3.UnitZ);
        keeper.nearestContent = L.busStop + new Vector3(0f, 0f, -0.75f);

        Diorama.Ground(looks);
        Diorama.Station(looks);
        Diorama.Road(looks);

        var environment = new GameObject("EnvironmentManager").AddComponent<EnvironmentManager>();
        environment.environmentData = scenery.BuildSets();

        var hud = Hud.Build();
        TutorialLayout.Build(hud);
        hud.canvas.gameObject.AddComponent<MechanicCardIntro>();

        var grid = BuildBoard(looks, board, passengers);
        grid.levelText = hud.levelText;

        new GameObject("StationController").AddComponent<StationController>();
        new GameObject("Pathfinder").AddComponent<Pathfinder>();

        var busStop = Point(null, "BusStop", L.busStop);
        var controllerObject = new GameObject("GameController");
        var factory = controllerObject.AddComponent<BusFactory>();
        factory.busTemplates = buses.skins;
        factory.busContainer = busStop;
        factory.tileHelper = looks.tileHelper;
        var controller = controllerObject.AddComponent<GameController>();
        controller.busFactory = factory;
        // A stage handed over by the level editor replaces the player's level, and a play-test's end goes back to it.
        if (LevelEditor.EditedStageSource.ForScene() is { } edited)
        {
            grid.stageSource = edited;
            if (LevelEditor.EditedStage.isPlayTest) controller.outcomeSink = edited;
        }
        controller.cameraAnimation = camera.gameObject.GetComponent<Animator>();
        // The counters are not handed to the controller, which would hide them: in a level that sells boosters
        // and continues for coins the player must see the coins (and the lives).
        // The auto-play switch and depth limit, as the host's command line set them.
        SolverSettings.ApplyTo(controller);

        var screens = ScreenLayouts.BuildGameScreens();
        controller.levelFailv121 = screens.levelFailv121;
        controller.levelSuccessv121 = screens.levelSuccessv121;
        screens.success.levelEnd.hudCoinCounter = hud.coinStat.GetComponent<Busline.Platform.UI.RectTransform>();
        controller.confettiContainer = BuildConfetti();

        LoadErrorLayout.Build();
        SkinPortraits.Build(looks, passengers, buses);

        screens.settings.levelLabel!.gameObject.GetComponent<TextCloner>()!.textSource = hud.levelText;

        // Last, so the screen manager is listening before the first refill check runs.
        var managers = ScreenLayouts.BuildManagers();
        var sound = managers.GetComponent<SoundManager>()!;
        SetSounds(sound);
        sound.soundButtonImage = screens.settings.soundImage;
        sound.musicButtonImage = screens.settings.musicImage;
    }


    /// <summary>The board builder and its containers: the grid at the origin, the station row in front of it.</summary>
    public static GridGenerator BuildBoard(Looks looks, BoardTemplates board, PassengerTemplates passengers)
    {
        var boardRoot = new GameObject("Board");
        var grid = boardRoot.AddComponent<GridGenerator>();
        grid.cellTemplate = board.cell;
        grid.tileTemplates = passengers.skins;
        grid.haterTemplate = passengers.hater;
        grid.stationSlotTemplate = board.stationSlot;
        grid.waitingLineSlotTemplate = board.waitingLineSlot;
        grid.gridContainer = Point(boardRoot.transform, "Grid", Vector3.Zero);
        grid.stationContainer = Point(boardRoot.transform, "Station", Vector3.Zero);
        grid.waitingLineContainer = Point(boardRoot.transform, "WaitingLine", Vector3.Zero);
        grid.egoCellsContainer = Point(boardRoot.transform, "ExtraCells", Vector3.Zero);
        grid.stationFirstSlotSpawnTransform = Point(boardRoot.transform, "StationFirstSlot", L.stationFirstSlot);
        grid.tileHelper = looks.tileHelper;
        return grid;
    }
    /// <summary>The main camera, with its animator for the dive between stages.</summary>
    public static Camera BuildCamera(Vector3 position, float pitch, float fieldOfView, float yaw = 0f)
    {
        var go = new GameObject("Main Camera");
        go.transform.position = position;
        go.transform.rotation = MathUtil.Euler(pitch, yaw, 0f);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.backgroundColor = Palette.sky;
        camera.farClipPlane = 120f;
        var animator = go.AddComponent<Animator>();
        animator.controller = Clips.Camera(position, pitch);
        return camera;
    }

    public static void SetSounds(SoundManager sound)
    {
        sound.clips = soundClipNames.Select(n => (AudioClip?)new AudioClip(n)).ToArray();
        sound.volumeScales = (float[])soundVolumes.Clone();
    }

    /// <summary>Confetti over everything, the success popup included; hidden until the level is won. It never
    /// takes a tap.</summary>
    private static GameObject BuildConfetti()
    {
        var canvas = UiKit.Canvas("Confetti", UiStyle.screensSortingOrder + 2);
        var go = canvas.gameObject;
        var rig = go.AddComponent<ConfettiRig>();
        var colors = Palette.confetti;
        const int count = 70;
        for (int i = 0; i < count; i++)
        {
            // Spread evenly but without a pattern (golden-ratio steps), so no randomness is drawn for looks.
            float u = (i * 0.618034f) % 1f, v = (i * 0.381966f + 0.17f) % 1f;
            var size = new Vector2(22f + 18f * v, 34f + 14f * u);
            var piece = UiKit.Panel(go.transform, "Piece", UiKit.topLeft, Vector2.Zero, size, colors[i % colors.Length], 4f, blocksTaps: false);
            rig.pieces.Add(piece.GetComponent<Busline.Platform.UI.RectTransform>()!);
            rig.lanes.Add(new Vector2(u, 30f + 50f * v));
            rig.phases.Add((i * 0.137f) % 1f);
            rig.sizes.Add(size);
        }
        go.AddComponent<Animator>().controller = Clips.Confetti();
        go.SetActive(false);
        return go;
    }
}
