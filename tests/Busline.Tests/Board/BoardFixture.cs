/*
 * Builds the small world the board tests run in. BoardTemplates makes bare objects with the
 * points, components and animation states that board code looks up, and BuildScene puts them
 * together as a scene. BoardHost registers that scene with a headless host and serves level text
 * as resources; a test creates the host, calls Load and works on the GridGenerator it returns.
 * LevelJson writes such level text from plain lists, and BoardMoves.Leave takes a passenger off
 * its cell without walking.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;

namespace Busline.Tests.Board;

/// <summary>Board-side steps of a move, without the walk.</summary>
internal static class BoardMoves
{
    /// <summary>What a departing passenger does to its cell before walking (the walk itself is the play loop's).</summary>
    public static void Leave(Cell cell)
    {
        // The cell must hold a passenger; an empty one ends in a null reference on the next line.
        var tile = cell.tile!;
        // The tile keeps its old cell here, because its cell link is cut two lines below.
        tile.cellCache = cell;
        // Both directions of the link are cut before the tunnel is called, so it finds the cell
        // free for the passenger it puts there.
        cell.tile = null;
        tile.cell = null;
        if (tile.blockedUnderground is { } tunnel)
        {
            // Cleared before the call, so this passenger sets off its tunnel once. The pin below
            // is handled the same way.
            tile.blockedUnderground = null;
            tunnel.SpawnTileFromUnderground(cell);
        }
        if (tile.blockedPin is { } head)
        {
            tile.blockedPin = null;
            head.OnPinBlockingTileMoved();
        }
    }
}

/// <summary>Tiny stand-ins for the scene's templates: every point and component the board expects, no looks.</summary>
internal static class BoardTemplates
{
    /// <summary>
    /// Materials("cell", 10) gives new objects named cell0 to cell9, so tests can tell them apart
    /// by identity or name.
    /// </summary>
    public static Material[] Materials(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new Material($"{prefix}{i}")).ToArray();

    /// <summary>
    /// The delegate runs when the template is instantiated, with the wanted parent as p, so every
    /// copy is a new object.
    /// </summary>
    public static readonly Template wall = new("Wall", p => new GameObject("Wall", p));
    public static readonly Template corner = new("Corner", p => new GameObject("Corner", p));

    public static readonly Template pin = new("Pin", p =>
    {
        var go = new GameObject("Pin", p);
        // The second state takes its name from the constant in Cell, so a renamed state is
        // followed here. It does not loop and lasts 0.5 s, so waiting for its end is possible.
        var controller = new AnimatorController()
            .AddState(new AnimationClip { name = "PinIdle", loop = true })
            .AddState(new AnimationClip { name = Cell.pinDisappearState, duration = 0.5f });
        go.AddComponent<Animator>().controller = controller;
        new GameObject("Head", go.transform);
        new GameObject("Bar", go.transform);
        var particles = new GameObject("Particles", go.transform);
        particles.AddComponent<MeshRenderer>();
        particles.transform.localPosition = new Vector3(-0.33f, 0f, 0f);
        // Starts switched off, so the effect counts as not yet shown.
        particles.SetActive(false);
        return go;
    });

    /// <summary>
    /// The position in the array is the number of the TileColor, and the colour is in the name as
    /// well, which lets a test read from an object which preview was chosen.
    /// </summary>
    public static readonly Template[] previews = Enumerable.Range(0, 8)
        .Select(c => new Template($"Preview {(TileColor)c}", p => new GameObject($"Preview {(TileColor)c}", p))).ToArray();

    public static readonly Template cell = new("Cell", p =>
    {
        var go = new GameObject("Cell", p);
        var cell = go.AddComponent<Cell>();
        cell.rend = go.AddComponent<MeshRenderer>();
        // Ten looks, because cell code picks them by number: the editor tests expect 0 for a plain
        // cell and numbers up to 9 for a pin extension.
        cell.materials = Materials("cell", 10);
        cell.rend.materials = [cell.materials[0]];
        var container = new GameObject("TileContainer", go.transform);
        // Raised by 0.05 so that what is put in the container stands a little above the cell's
        // origin.
        container.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        cell.tileContainer = container.transform;
        var ground = new GameObject("Ground", go.transform);
        ground.AddComponent<MeshRenderer>();
        cell.ground = ground;
        string[] sides = ["WallRight", "WallLeft", "WallUp", "WallDown"];
        // The order of the names above becomes the index order of wallParents: 0 right, 1 left, 2
        // up, 3 down. Changing it would move walls to other sides.
        cell.wallParents = sides.Select(s => new GameObject(s, go.transform).transform).ToArray();
        cell.upLeftCornerParent = new GameObject("CornerUpLeft", go.transform).transform;
        cell.upRightCornerParent = new GameObject("CornerUpRight", go.transform).transform;
        cell.downLeftCornerParent = new GameObject("CornerDownLeft", go.transform).transform;
        cell.downRightCornerParent = new GameObject("CornerDownRight", go.transform).transform;
        var exit = new GameObject("UndergroundExit", go.transform);
        // Off until something turns it on, so a plain cell shows no tunnel exit.
        exit.SetActive(false);
        cell.undergroundExit = exit;
        cell.undergroundText = new GameObject("UndergroundCount", go.transform).AddComponent<TextMesh>();
        cell.wallTemplate = wall;
        cell.cornerTemplate = corner;
        cell.pinTemplate = pin;
        cell.previewTemplates = previews;
        return go;
    });

    public static AnimatorController BodyController()
    {
        var c = new AnimatorController();
        // Standing, walking and climbing go on until another state is played, so they loop; the
        // reactions in the next loop end after 0.5 s.
        foreach (var state in new[] { Tile.idlePassiveState, Tile.activeIdleAnimation, Tile.walkAnimation, Tile.climbAnimation })
            c.AddState(new AnimationClip { name = state, loop = true });
        foreach (var state in new[] { Tile.clickUnclickableState, Tile.loseState, Tile.loseAngryState })
            c.AddState(new AnimationClip { name = state, duration = 0.5f });
        c.OnTrigger(null, Tile.activeTrigger, Tile.activeIdleAnimation);
        return c;
    }

    /// <summary>
    /// Makes a template per name, so the four ordinary kinds and the hater share one build and
    /// differ in name only.
    /// </summary>
    public static Template Passenger(string name) => new(name, p =>
    {
        // The layer is set together with the collider below; both belong to what makes a passenger
        // findable by a ray.
        var go = new GameObject(name, p) { layer = Tile.tileLayer };
        var tile = go.AddComponent<Tile>();
        go.AddComponent<Animator>().controller = BodyController();
        tile.tileCollider = go.AddComponent<BoxCollider>();
        tile.rend = go.AddComponent<MeshRenderer>();
        tile.shadowMaterial = new Material("shadow");
        // One object serves two fields: its Animator is hatAnimation, and the object itself is the
        // blocker.
        var hat = new GameObject("Hat", go.transform);
        tile.hatAnimation = hat.AddComponent<Animator>();
        tile.hatAnimation.controller = new AnimatorController()
            .AddState(new AnimationClip { name = "HatIdle", loop = true })
            .AddState(new AnimationClip { name = Tile.hatDisappearState, duration = 0.5f });
        hat.AddComponent<HatAnimationStateBehaviour>();
        // Switched off last, when its components are in place; a passenger wears no hat until the
        // blocker is turned on.
        hat.SetActive(false);
        tile.blocker = hat;
        return go;
    });

    public static readonly Template slot = new("Slot", p =>
    {
        var go = new GameObject("Slot", p);
        go.AddComponent<StationSlot>();
        go.AddComponent<MeshRenderer>();
        // The slot has two renderers, its own and the marker's on a child, so a search through the
        // children finds both.
        new GameObject("Marker", go.transform).AddComponent<MeshRenderer>();
        return go;
    });

    /// <summary>
    /// Eight materials per list, as many as there are preview colours, so a colour number from 0 to
    /// 7 is a valid index in all five.
    /// </summary>
    public static TileHelper Helper() => new()
    {
        baseMaterials = Materials("base", 8),
        activeMaterials = Materials("active", 8),
        busMainMaterials = Materials("busMain", 8),
        busTopMaterials = Materials("busTop", 8),
        busSeatMaterials = Materials("busSeat", 8),
    };

    /// <summary>The board's part of the "Game" scene: camera, board builder with its editor fields, path search.</summary>
    public static void BuildScene()
    {
        // Placed above and in front of the board and turned to a point at z = 1.5, so screen
        // positions and rays have a real view to work with.
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 9f, -7f);
        cam.transform.LookAt(new Vector3(0f, 0f, 1.5f));

        var board = new GameObject("Board");
        var g = board.AddComponent<GridGenerator>();
        g.cellTemplate = cell;
        // Four templates named Passenger0 to Passenger3. Hater is kept apart in its own field.
        g.tileTemplates = Enumerable.Range(0, 4).Select(s => Passenger($"Passenger{s}")).ToArray();
        g.haterTemplate = Passenger("Hater");
        // Station and waiting line share one slot template; their containers below keep the two
        // rows apart.
        g.stationSlotTemplate = slot;
        g.waitingLineSlotTemplate = slot;
        g.gridContainer = new GameObject("Grid", board.transform).transform;
        g.stationContainer = new GameObject("Station", board.transform).transform;
        g.waitingLineContainer = new GameObject("WaitingLine", board.transform).transform;
        g.egoCellsContainer = new GameObject("ExtraCells", board.transform).transform;
        var stationStart = new GameObject("StationStart", board.transform);
        // The first station slot is placed from this point, in front of the grid on the negative z
        // side.
        stationStart.transform.position = new Vector3(0.1f, 0f, -1.2f);
        g.stationFirstSlotSpawnTransform = stationStart.transform;
        g.tileHelper = Helper();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        g.levelText = new GameObject("LevelText", canvas.transform).AddComponent<Text>();

        new GameObject("Pathfinder").AddComponent<Pathfinder>();
    }
}

/// <summary>A headless host whose "BoardTest" scene is the board, with level fixtures as resources.</summary>
internal sealed class BoardHost : IDisposable
{
    public const string scene = "BoardTest";
    public readonly HeadlessHost host;

    public BoardHost(Dictionary<string, string>? resources = null, Action<IPreferencesStore>? prefs = null, int seed = 1)
    {
        // The content directory is empty, so the host finds the level text that a test hands in
        // and not the game's own. The install callback makes the scene known by name, which Load
        // relies on.
        host = new HeadlessHost(new HostOptions
        {
            seed = seed,
            extraResources = resources ?? new Dictionary<string, string>(),
            contentDir = EmptyContent(),
            install = () => SceneManager.Register(scene, BoardTemplates.BuildScene),
        });
        // Group 0 keeps the scenery out of board tests.
        host.prefs.SetInt(Util.abGroupPrefKey, 0);
        // Runs after the group is set, so a test can override it, and before Load, so the board is
        // built with the test's values.
        prefs?.Invoke(host.prefs);
    }

    /// <summary>Level 1, stage 1 holding <paramref name="json"/>.</summary>
    public static BoardHost WithLevel(string json, Action<IPreferencesStore>? prefs = null, int seed = 1) =>
        new(new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = json }, prefs, seed);

    /// <summary>
    /// Has to be called before a test touches the board; the constructor registers the scene but
    /// does not load it.
    /// </summary>
    public GridGenerator Load()
    {
        host.LoadScene(scene);
        return GridGenerator.instance;
    }

    private static string EmptyContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-board-tests-empty-content");
        // Does nothing when the directory is there already, so hosts can share the one path.
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Writes level files for tests: a board of <c>width × height</c> and whatever lists a test sets.</summary>
internal sealed class LevelJson
{
    /// <summary>
    /// The defaults fit each other: 3 × 3 cells and nine passengers of one colour.
    /// </summary>
    public int width = 3, height = 3, stationSize = 5;
    /// <summary>
    /// The index is the colour: [6, 3] writes six of colour 0 and three of colour 1.
    /// </summary>
    public int[] colorCounts = [9];
    public List<(int x, int y)> walls = [], emptySpace = [], emptyOnStart = [], emptyOnStartAdjacent = [], hidden = [];
    /// <summary>
    /// One entry is spread over three arrays at the same index: (1, 2, 3, 0) writes the cell x 1, y
    /// 2, the amount 3 and the direction 0.
    /// </summary>
    public List<(int x, int y, int amount, int direction)> tunnels = [];
    /// <summary>
    /// Null and empty differ: null leaves the key out of the level, while an empty list writes an
    /// empty array. The same goes for pins and busColors.
    /// </summary>
    public List<int[]>? tunnelColors;
    public List<(int color, int x, int y)> fixedTiles = [];
    public List<(int x, int y, int direction, int length)>? pins;
    public int[]? busColors;

    /// <summary>
    /// Builds new nodes on each call, which is needed because a JsonNode can have only one parent.
    /// </summary>
    private static JsonArray Coords(IEnumerable<(int x, int y)> list) =>
        new(list.Select(c => (JsonNode)new JsonObject { ["x"] = c.x, ["y"] = c.y }).ToArray());

    public override string ToString()
    {
        // The keys in this first block are written in every case, with an empty array for a list
        // that a test left alone.
        var o = new JsonObject
        {
            ["height"] = height,
            ["width"] = width,
            ["stationSize"] = stationSize,
            ["colorCountData"] = new JsonArray(colorCounts.Select((n, i) => (JsonNode)new JsonObject { ["tileColor"] = i, ["colorCount"] = n }).ToArray()),
            ["walls"] = Coords(walls),
            ["cellsNextToStation"] = new JsonArray(),
            ["emptySpaceCells"] = Coords(emptySpace),
            ["cellsEmptyOnStart"] = Coords(emptyOnStart),
            ["cellsEmptyOnStartAndStationAdjacent"] = Coords(emptyOnStartAdjacent),
            ["hiddenCells"] = Coords(hidden),
            ["undergroundCells"] = Coords(tunnels.Select(t => (t.x, t.y))),
            ["undergroundSpawnAmounts"] = new JsonArray(tunnels.Select(t => (JsonNode)t.amount).ToArray()),
            ["undergroundSpawnDirections"] = new JsonArray(tunnels.Select(t => (JsonNode)t.direction).ToArray()),
            ["predeterminedTileData"] = new JsonArray(fixedTiles.Select(f => (JsonNode)new JsonObject
            {
                // Here the colour is given for one place, unlike colorCountData above, where the
                // same key stands beside a count.
                ["tileColor"] = f.color,
                ["coord"] = new JsonObject { ["x"] = f.x, ["y"] = f.y },
            }).ToArray()),
        };
        if (tunnelColors != null)
            o["undergroundPredeterminedTiles"] = new JsonArray(tunnelColors.Select(q => (JsonNode)new JsonArray(q.Select(c => (JsonNode)c).ToArray())).ToArray());
        if (pins != null)
            o["pinCellData"] = new JsonArray(pins.Select(p => (JsonNode)new JsonObject
            {
                ["coord"] = new JsonObject { ["x"] = p.x, ["y"] = p.y },
                ["pinBlockerDirection"] = p.direction,
                ["length"] = p.length,
            }).ToArray());
        if (busColors != null) o["predefinedBusColors"] = new JsonArray(busColors.Select(c => (JsonNode)c).ToArray());
        return o.ToJsonString();
    }
}
