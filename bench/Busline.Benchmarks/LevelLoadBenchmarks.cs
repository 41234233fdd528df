using System.Text;
using BenchmarkDotNet.Attributes;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// Opening a stage, from its text to the built "Game" scene, for a shipped stage and for the largest file the
/// level checker accepts: a board of the largest side with the most passengers, every cell listed (fixed colour,
/// hidden), the tunnels' colours given, padded with blanks to the reader's size bound.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks : IDisposable
{
    private HeadlessHost host = null!;
    private string json = "";

    [Params("level10_1", "largest")]
    public string stage = "";

    [GlobalSetup]
    public void Setup()
    {
        json = stage == "largest"
            ? LargestAccepted()
            : File.ReadAllText(Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, stage + LevelPaths.fileExtension));
        var read = LevelReader.Read(stage, json);
        if (!read.isValid) throw new InvalidOperationException(read.error);
        host = new HeadlessHost(new HostOptions
        {
            install = GameScenes.Install,
            logToConsole = false,
            extraResources = new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = json },
        });
        host.prefs.SetInt(Util.currentLevelPrefKey, 1);
        host.prefs.SetInt(Util.seenTutorialPrefKey, 1);
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
    }

    /// <summary>Reading and checking the text alone.</summary>
    [Benchmark]
    public bool Read() => LevelReader.Read(stage, json).isValid;

    /// <summary>Loading the scene: read, check, board, passengers, scenery, first frame.</summary>
    [Benchmark]
    public void LoadScene()
    {
        host.LoadScene(GameScenes.gameScene);
        host.Step();
        if (GridGenerator.instance.loadError != null) throw new InvalidOperationException(GridGenerator.instance.loadError);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host?.Dispose();
        GC.SuppressFinalize(this);
    }

    internal static string LargestAccepted()
    {
        int side = LevelValidator.maxBoardSide;
        int[] queues = [LevelValidator.maxSpawnAmount, LevelValidator.maxSpawnAmount, LevelValidator.maxSpawnAmount,
            LevelValidator.maxPassengers - (side * side - 4) - 3 * LevelValidator.maxSpawnAmount];
        var counts = new int[7];
        var fixedTiles = new List<string>();
        var hidden = new List<string>();
        int n = 0;
        for (int x = 0; x < side; x++)
        {
            for (int y = 0; y < side; y++)
            {
                if (y == side - 1 && x < 4) continue;
                int colour = n++ % 7;
                counts[colour]++;
                fixedTiles.Add($$"""{ "tileColor": {{colour}}, "coord": { "x": {{x}}, "y": {{y}} } }""");
                hidden.Add($$"""{ "x": {{x}}, "y": {{y}} }""");
            }
        }
        var tunnelColours = queues.Select(q => "[ " + string.Join(", ", Enumerable.Range(0, q).Select(_ => { int c = n++ % 7; counts[c]++; return c.ToString(System.Globalization.CultureInfo.InvariantCulture); })) + " ]");
        var tunnelList = string.Join(", ", tunnelColours);
        var text = new StringBuilder($$"""
            {
              "height": {{side}}, "width": {{side}}, "stationSize": {{LevelValidator.maxStationSize}},
              "colorCountData": [ {{string.Join(", ", counts.Select((c, i) => $$"""{ "tileColor": {{i}}, "colorCount": {{c}} }"""))}} ],
              "walls": [], "cellsNextToStation": [], "emptySpaceCells": [], "cellsEmptyOnStart": [], "cellsEmptyOnStartAndStationAdjacent": [],
              "hiddenCells": [ {{string.Join(", ", hidden)}} ],
              "undergroundCells": [ {{string.Join(", ", Enumerable.Range(0, 4).Select(x => $$"""{ "x": {{x}}, "y": {{side - 1}} }"""))}} ],
              "undergroundSpawnAmounts": [ {{string.Join(", ", queues)}} ], "undergroundSpawnDirections": [ 1, 1, 1, 1 ],
              "undergroundPredeterminedTiles": [ {{tunnelList}} ],
              "predeterminedTileData": [ {{string.Join(", ", fixedTiles)}} ]
            }
            """);
        // Blanks up to the reader's bound: the most text an accepted file can be.
        text.Append(' ', LevelReader.maxTextLength - text.Length);
        return text.ToString();
    }
}
