using Busline.Platform.Headless;
using Busline.Tests.Board;

namespace Busline.Tests.Scenes;

/// <summary>Hosts running the game's own scenes, with a stage from the content folder or a fixture.</summary>
internal static class SceneHosts
{
    public const string fixtureResource = "Levels0_v1.7/level1_1";

    /// <summary>A host with the game's scenes whose next level is <paramref name="level"/>, stage <paramref name="stage"/>.</summary>
    public static HeadlessHost At(int level, int stage, int abGroup = 1, int screenWidth = 1080, int screenHeight = 1920)
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, screenWidth = screenWidth, screenHeight = screenHeight });
        Prefs(host, level, stage, abGroup);
        return host;
    }

    /// <summary>A host whose level 1 is the fixture <paramref name="level"/>.</summary>
    public static HeadlessHost With(LevelJson level, int abGroup = 1, int screenWidth = 1080, int screenHeight = 1920)
    {
        var host = new HeadlessHost(new HostOptions
        {
            install = GameScenes.Install,
            extraResources = new Dictionary<string, string> { [fixtureResource] = level.ToString() },
            screenWidth = screenWidth,
            screenHeight = screenHeight,
        });
        Prefs(host, 1, 1, abGroup);
        return host;
    }

    private static void Prefs(HeadlessHost host, int level, int stage, int abGroup)
    {
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        host.prefs.SetInt(Util.currentStagePrefKey, stage);
        host.prefs.SetInt(Util.useCurrentStagePrefKey, 1);
        host.prefs.SetInt(Util.abGroupPrefKey, abGroup);
        // Level 1 of a fresh profile is the tutorial, and a new mechanic brings a card; these tests play on freely.
        host.prefs.SetInt(Util.seenTutorialPrefKey, 1);
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, MechanicCards.allSeen);
    }
}
