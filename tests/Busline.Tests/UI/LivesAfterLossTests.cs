/*
 * Loses a small level in the real scenes and compares the lives on display with the lives saved.
 * Host prepares the level and the preferences, PlayAndLose plays from a loading scene to the shown
 * loss, and Pill reads the number on display. Entering a level takes a life from the save at once,
 * while the level's own display still counts it as borrowed, so the two differ by one until the
 * player is back in the menu.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Busline.Tests.Board;
using LifeSystem;
using Managers;
using UI;

namespace Busline.Tests.UI;

/// <summary>The lives shown after a lost level, in the real scenes: the menu's pill and the lives popup follow the save.</summary>
[Collection("Scenes")]
public sealed class LivesAfterLossTests
{
    private const int r = 0, b = 1;

    /// <summary>The Blues fill a three-slot station while a Red bus waits: lost after three taps.</summary>
    private static readonly LevelJson losing = new()
    {
        width = 3, height = 2, stationSize = 3, colorCounts = [3, 3], busColors = [r, b],
        fixedTiles = [(b, 0, 0), (b, 1, 0), (b, 2, 0), (r, 0, 1), (r, 1, 1), (r, 2, 1)],
    };

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new HostOptions
        {
            extraResources = new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = losing.ToString() },
            install = GameScenes.Install,
        });
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
        host.prefs.SetInt(Util.seenTutorialPrefKey, 1);
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, MechanicCards.allSeen);
        return host;
    }

    /// <summary>
    /// Expects the game scene to be loaded or on its way. The controller may not exist yet when
    /// coming from the menu, so it is polled through World.Get and a pattern that is simply false
    /// for null.
    /// </summary>
    private static void PlayAndLose(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => World.Get<GameController>() is { currentBus.isInStation: true }, 60 * 20), "the first bus never arrived");
        var board = GridGenerator.instance;
        for (int x = 0; x < 3; x++)
        {
            var tile = board.grid[x, 0].tile!;
            host.TapWorld(tile.transform.position + new System.Numerics.Vector3(0f, 0.2f, 0f));
            host.Steps(2);
        }
        Assert.True(host.StepUntil(() => GameController.instance.isFailShown, 60 * 10), "the stage was not lost");
        host.StepSeconds(0.5f);
    }

    /// <summary>
    /// More than one scene can have a counter, so only the one in the active scene counts; Single
    /// fails if there is none or more than one.
    /// </summary>
    private static string Pill(HeadlessHost host) =>
        host.FindAll<LifeCountTracker>().Single(t => t.gameObject.scene == SceneManager.activeSceneName).GetComponent<Text>()!.text;

    [Fact]
    public void After_a_lost_level_the_menu_and_its_lives_popup_show_the_lives_saved_not_one_more()
    {
        using var host = Host();
        for (int loss = 1; loss <= 2; loss++)
        {
            // The first round loads the scene directly; the second starts from the menu, where the
            // first one ended.
            if (loss == 1) host.LoadScene(GameScenes.gameScene);
            else host.TapUi(host.Find<Menu.PlayButton>()!.playButton.GetComponent<RectTransform>()!);
            PlayAndLose(host);
            // In the level the life is still shown as borrowed.
            Assert.Equal((6 - loss).ToString(System.Globalization.CultureInfo.InvariantCulture), Pill(host));

            var fail = host.Find<LevelFailPanel>()!;
            host.TapUi(fail.menuButton!.GetComponent<RectTransform>()!);
            Assert.True(host.StepUntil(() => SceneManager.activeSceneName == GameScenes.menuScene, 30));
            // A count that crept up again some time after the menu opened would show by the end of
            // these five seconds.
            host.StepSeconds(5f);
            int saved = host.prefs.GetInt(Util.lifeAmountPrefKey, -1);
            // First loss: 5 shown in the level, 4 saved and "+1" in the popup. Second loss: 4
            // shown, 3 saved and "+2".
            Assert.Equal(5 - loss, saved);
            Assert.Equal(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), Pill(host));

            // Asks for the popup by its type, because lives are left and the test needs it
            // regardless.
            EventManager.instance.TriggerEvent(EventNames.ShowScreenRequested, typeof(NoLifeScreen), null);
            host.Step();
            var popup = host.FindAll<NoLifeScreen>().Single(s => s.gameObject.activeInHierarchy);
            Assert.Equal("+" + (5 - saved).ToString(System.Globalization.CultureInfo.InvariantCulture), popup.livesToGainText!.text);
            // Closed so that it does not cover the play button in the next round.
            popup.OnCloseClicked();
            host.StepSeconds(0.5f);
        }
    }

    [Fact]
    public void A_retried_lost_level_takes_one_new_life_and_shows_it_as_borrowed()
    {
        using var host = Host();
        host.LoadScene(GameScenes.gameScene);
        PlayAndLose(host);
        var lost = GameController.instance;
        lost.OnRetryClicked();
        // The comparison with the lost controller matters: its bus may still be in the station,
        // and the wait would then end before the new level exists.
        Assert.True(host.StepUntil(() => World.Get<GameController>() != lost && World.Get<GameController>() is { currentBus.isInStation: true }, 60 * 20));
        // The first entry took 5 to 4 and the retry 4 to 3. With the one borrowed life on top, the
        // display says 4.
        Assert.Equal((3, 1), (host.prefs.GetInt(Util.lifeAmountPrefKey, -1), LifeHelper.borrowedLife));
        Assert.Equal("4", Pill(host));
    }
}
