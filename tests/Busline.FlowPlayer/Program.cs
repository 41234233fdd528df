using System.Globalization;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using LevelEndSuccessFlow;

// Usage: Busline.FlowPlayer <data folder>
// Plays level after level headless with the auto-play solver, on small one-bus stages standing in for every
// level file, and goes through the success screens as a player would: next on the bars screen, the gift when
// there is one, next on the reward cards. Prints "level N stage S" as each level scene starts. A test kills it
// at random moments and checks what the preferences file kept.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Busline.FlowPlayer <data folder>");
    return 2;
}

const string stage = """
    {"height":1,"width":3,"stationSize":5,"colorCountData":[{"tileColor":0,"colorCount":3}],"walls":[],"cellsNextToStation":[],
     "emptySpaceCells":[],"cellsEmptyOnStart":[],"cellsEmptyOnStartAndStationAdjacent":[],"hiddenCells":[],"undergroundCells":[],
     "undergroundSpawnAmounts":[],"undergroundSpawnDirections":[],
     "predeterminedTileData":[{"tileColor":0,"coord":{"x":0,"y":0}},{"tileColor":0,"coord":{"x":1,"y":0}},{"tileColor":0,"coord":{"x":2,"y":0}}],
     "predefinedBusColors":[0]}
    """;
var fixtures = new Dictionary<string, string>();
for (int level = 1; level <= LevelPaths.levelCount; level++)
    for (int s = 1; s <= 3; s++)
        if (s == 1 || File.Exists(Path.Combine(AppContext.BaseDirectory, "content", LevelPaths.GetStageResource(level, s) + ".json")))
            fixtures[LevelPaths.GetStageResource(level, s)] = stage;

using var host = new HeadlessHost(new HostOptions { dataDir = args[0], install = GameScenes.Install, extraResources = fixtures });
Log.echoToConsole = false;
if (host.prefs.GetInt(Util.abGroupPrefKey, -1) == -1) host.prefs.SetInt(Util.abGroupPrefKey, 1);
// Every kill in a level spends its borrowed life; this player always comes back with full lives.
host.prefs.SetInt(Util.lifeAmountPrefKey, 5);
SolverSettings.enabled = true;
SolverSettings.depthLimit = 3;
SceneManager.sceneLoaded += scene =>
{
    if (scene != GameScenes.gameScene || GridGenerator.instance == null) return;
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {GridGenerator.instance.currentLevelIndex} stage {GridGenerator.instance.currentStageIndex}"));
    Console.Out.Flush();
};
host.LoadScene(GameScenes.gameScene);

static bool Showing(Button? b) =>
    b != null && b.isActiveAndEnabled && b.interactable && Busline.Platform.UI.UiSystem.GroupAlpha(b) > 0.9f;

while (true)
{
    host.Step();
    var bars = host.Find<BarFillsScreen>();
    if (bars != null && Showing(bars.nextButton)) host.TapUi(bars.nextButton!.GetComponent<RectTransform>()!);
    var rewards = host.Find<CollectAllReward>();
    if (rewards != null && Showing(rewards.nextButton)) host.TapUi(rewards.nextButton!.GetComponent<RectTransform>()!);
}
