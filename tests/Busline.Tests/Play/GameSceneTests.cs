/*
 * Plays small hand-laid levels in a headless host that loads the game scene, sending touches
 * through the camera instead of calling the controller. Host registers the level as stage 1 of
 * level 1, writes the profile, loads the scene and steps until the first bus stands in the
 * station. Tap then requires each touch to take the passenger off its cell. Controller and board
 * are reached through static instances, so a test reads them only after Host has returned.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Board;

namespace Busline.Tests.Play;

/// <summary>Whole stages in the real "Game" scene, played through the input path with scripted taps.</summary>
public class GameSceneTests
{
    /// <summary>
    /// Colour indexes, used both in busColors and as the first item of a fixedTiles entry (colour,
    /// x, y); they are also the positions in colorCounts.
    /// </summary>
    private const int r = 0, b = 1;

    private static HeadlessHost Host(LevelJson level, int abGroup)
    {
        var host = new HeadlessHost(new HostOptions
        {
            extraResources = new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = level.ToString() },
            install = GameScenes.Install,
        });
        // The profile has to be complete before LoadScene, because the scene starts from these
        // values.
        host.prefs.SetInt(Util.abGroupPrefKey, abGroup);
        // Level 1 of a fresh profile is the tutorial, and a new mechanic brings a card; these tests play on freely.
        host.prefs.SetInt(Util.seenTutorialPrefKey, 1);
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, MechanicCards.allSeen);
        host.LoadScene(GameScenes.gameScene);
        // The step limit turns a bus that never arrives into a failure with a message instead of
        // an endless wait.
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 20), "the first bus never arrived");
        return host;
    }

    /// <summary>Taps the passenger through the camera and checks that the tap reached it.</summary>
    private static void Tap(HeadlessHost host, Tile tile)
    {
        // Aims 0.2 above the passenger's position. The cleared cell is the proof of an accepted
        // tap, since a refused one leaves the passenger on its cell.
        host.TapWorld(tile.transform.position + new System.Numerics.Vector3(0f, 0.2f, 0f));
        host.Steps(2);
        Assert.True(tile.cell == null, $"the tap did not reach {tile.gameObject.name}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_stage_played_to_success(int abGroup)
    {
        var level = new LevelJson
        {
            width = 3, height = 2, stationSize = 5, colorCounts = [3, 3], busColors = [r, b],
            fixedTiles = [(r, 0, 0), (r, 1, 0), (r, 2, 0), (b, 0, 1), (b, 1, 1), (b, 2, 1)],
        };
        using var host = Host(level, abGroup);
        var gc = GameController.instance;
        var board = GridGenerator.instance;

        // The Reds in front for the Red bus, then the Blues behind them for the Blue one.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                Tap(host, board.grid[x, y].tile!);

        Assert.True(host.StepUntil(() => gc.isGameOver, 60 * 20), "the stage was not won");
        Assert.Equal(6, gc.moveCount);
        Assert.Equal(2, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
        // This is the whole balance after the win, not the reward, which is ten coins.
        Assert.Equal(90, PlayerPrefs.GetInt(Util.coinAmountPrefKey, 0));
        if (abGroup == 0) Assert.True(gc.levelSuccessv121!.activeSelf);
        else Assert.NotNull(host.Find<LevelEndSuccessFlow.LevelEndSuccessScreen>());
    }

    [Fact]
    public void A_stage_played_to_failure()
    {
        // The first bus is Red but only Blues can be reached, so three taps fill all three slots
        // and no bus change can empty them.
        var level = new LevelJson
        {
            width = 3, height = 2, stationSize = 3, colorCounts = [3, 3], busColors = [r, b],
            fixedTiles = [(b, 0, 0), (b, 1, 0), (b, 2, 0), (r, 0, 1), (r, 1, 1), (r, 2, 1)],
        };
        using var host = Host(level, 0);
        var gc = GameController.instance;
        var board = GridGenerator.instance;
        for (int x = 0; x < 3; x++) Tap(host, board.grid[x, 0].tile!);

        Assert.True(host.StepUntil(() => gc.levelFailv121!.activeSelf, 60 * 5), "the stage was not lost");
        // The board behind the fail panel takes no more taps.
        var red = board.grid[1, 1].tile!;
        // The Blues in front of this Red are gone, so it has a way out; if it stays, the ended
        // level refused the tap, not a blocked path.
        host.TapWorld(red.transform.position);
        host.Steps(2);
        Assert.Same(board.grid[1, 1], red.cell);
        Assert.Equal(1, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
    }

    [Fact]
    public void A_tap_on_a_blocked_passenger_is_refused_with_a_shake_and_a_soft_sound_and_moves_nobody()
    {
        var level = new LevelJson
        {
            width = 3, height = 2, stationSize = 5, colorCounts = [3, 3], busColors = [r, b],
            fixedTiles = [(r, 0, 0), (r, 1, 0), (r, 2, 0), (b, 0, 1), (b, 1, 1), (b, 2, 1)],
        };
        using var host = Host(level, 1);
        var blocked = GridGenerator.instance.grid[1, 1].tile!;
        // Drops the sounds of loading and of the arriving bus, so that the single refusal sound
        // below belongs to this tap.
        host.audio.played.Clear();
        host.TapWorld(blocked.transform.position + new System.Numerics.Vector3(0f, 0.2f, 0f));
        host.Steps(2);
        Assert.Same(GridGenerator.instance.grid[1, 1], blocked.cell);
        Assert.Equal(0, GameController.instance.moveCount);
        Assert.Equal(Tile.clickUnclickableState, blocked.bodyAnimation.currentStateName);
        Assert.Single(host.audio.played, p => p.clip == "TapRefused");
    }
}
