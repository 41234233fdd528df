using System.Globalization;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.TestPlayers;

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

var fixtures = OneBusPlay.StageFixtures();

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

while (true)
{
    host.Step();
    OneBusPlay.PassSuccessScreens(host);
}
