/*
 * Picks the level with the largest board and turns level JSON into a built board for benchmarks to
 * search. LargestContentLevel supplies the text; Build starts a headless host that serves it as a
 * resource, registers BuildScene under a scene name and loads that scene. BuildScene wires a
 * GridGenerator to the shared templates, and Build returns that generator with its host, which the
 * caller has to dispose.
 */
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>Builds a content level with the game's board builder in a headless host, with bare templates
/// (the search reads cells and passengers only).</summary>
internal static class BenchBoard
{
    private const string scene = "BenchBoard";

    /// <summary>The level file with the largest board (width × height; the first by name among equals).</summary>
    public static (string name, string json) LargestContentLevel()
    {
        var folder = Path.Combine(FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder);
        (string name, string json, int area) best = ("", "", -1);
        // Ordinal order and the strict comparison below settle ties: of two boards with area 120,
        // the one whose name sorts first stays.
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var json = File.ReadAllText(file);
            if (!LevelReader.TryRead(Path.GetFileNameWithoutExtension(file), json, out var level, out _)) continue;
            int area = level.width * level.height;
            if (area > best.area) best = (Path.GetFileNameWithoutExtension(file), json, area);
        }
        // Area is still -1 when the folder held no level that parsed, since unreadable files are
        // skipped without an error.
        if (best.area < 0) throw new InvalidOperationException($"no readable level file in {folder}");
        return (best.name, best.json);
    }

    public static (HeadlessHost host, GridGenerator board) Build(string json)
    {
        // The JSON is served under one fixed level key, whichever level file it came from.
        var host = new HeadlessHost(new HostOptions
        {
            extraResources = new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = json },
            logToConsole = false,
            install = () => SceneManager.Register(scene, BuildScene),
        });
        host.prefs.SetInt(Util.abGroupPrefKey, 0);
        host.LoadScene(scene);
        var board = GridGenerator.instance;
        // A level that failed to build leaves its reason in loadError, so it stops here and no
        // caller measures a broken board.
        if (board.loadError != null) throw new InvalidOperationException(board.loadError);
        return (host, board);
    }

    private static readonly Template cell = new("Cell", p =>
    {
        var go = new GameObject("Cell", p);
        var c = go.AddComponent<Cell>();
        c.tileContainer = new GameObject("TileContainer", go.transform).transform;
        return go;
    });

    private static readonly Template passenger = new("Passenger", p =>
    {
        var go = new GameObject("Passenger", p);
        go.AddComponent<Tile>();
        return go;
    });

    private static readonly Template slot = new("Slot", p => new GameObject("Slot", p));

    private static void BuildScene()
    {
        var root = new GameObject("Board");
        var g = root.AddComponent<GridGenerator>();
        g.cellTemplate = cell;
        g.tileTemplates = [passenger];
        // The same bare passenger template serves here too, as the slot template does for both
        // station and waiting line.
        g.haterTemplate = passenger;
        g.stationSlotTemplate = slot;
        g.waitingLineSlotTemplate = slot;
        g.gridContainer = root.transform;
        g.stationContainer = root.transform;
        g.waitingLineContainer = root.transform;
        g.egoCellsContainer = root.transform;
        g.stationFirstSlotSpawnTransform = new GameObject("StationStart", root.transform).transform;
        var m = Enumerable.Range(0, 8).Select(i => new Material($"m{i}")).ToArray();
        g.tileHelper = new TileHelper { baseMaterials = m, activeMaterials = m };
    }
}
