using Busline.Platform.Headless;
using Busline.Platform.UI;
using LevelEndSuccessFlow;

namespace Busline.TestPlayers;

/// <summary>What the headless child players share: small one-bus stages standing in for every level file, and
/// going through the success screens as a player would.</summary>
internal static class OneBusPlay
{
    private const string stage = """
        {"height":1,"width":3,"stationSize":5,"colorCountData":[{"tileColor":0,"colorCount":3}],"walls":[],"cellsNextToStation":[],
         "emptySpaceCells":[],"cellsEmptyOnStart":[],"cellsEmptyOnStartAndStationAdjacent":[],"hiddenCells":[],"undergroundCells":[],
         "undergroundSpawnAmounts":[],"undergroundSpawnDirections":[],
         "predeterminedTileData":[{"tileColor":0,"coord":{"x":0,"y":0}},{"tileColor":0,"coord":{"x":1,"y":0}},{"tileColor":0,"coord":{"x":2,"y":0}}],
         "predefinedBusColors":[0]}
        """;

    /// <summary>The one-bus stage under the name of every stage the shipped levels have.</summary>
    public static Dictionary<string, string> StageFixtures()
    {
        var fixtures = new Dictionary<string, string>();
        for (int level = 1; level <= LevelPaths.levelCount; level++)
            for (int s = 1; s <= 3; s++)
                if (s == 1 || File.Exists(Path.Combine(AppContext.BaseDirectory, "content", LevelPaths.GetStageResource(level, s) + ".json")))
                    fixtures[LevelPaths.GetStageResource(level, s)] = stage;
        return fixtures;
    }

    /// <summary>Taps next on the bars screen and on the reward cards once they are shown and take taps.</summary>
    public static void PassSuccessScreens(HeadlessHost host)
    {
        var bars = host.Find<BarFillsScreen>();
        if (bars != null && Showing(bars.nextButton)) host.TapUi(bars.nextButton!.GetComponent<RectTransform>()!);
        var rewards = host.Find<CollectAllReward>();
        if (rewards != null && Showing(rewards.nextButton)) host.TapUi(rewards.nextButton!.GetComponent<RectTransform>()!);
    }

    private static bool Showing(Button? b) => b != null && b.isActiveAndEnabled && b.interactable && UiSystem.GroupAlpha(b) > 0.9f;
}
