/*
 * Runs the tutorial in the real scene and follows it as a player would. Host makes a fresh profile
 * and can swap the scene's tutorial list; FollowTheHand waits for each forced move, tries a wrong
 * passenger, taps the right one and returns colours and times. The tests then compare these with
 * the buses, the reported steps, the analytics and the stored "seen" mark. Tappable ties it
 * together: a forced move is on when exactly one passenger on the board has its collider enabled.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.Headless;
using Scenes;

namespace Busline.Tests.Tutorial;

/// <summary>The tutorial in the real "Game" scene: forced moves under the hand, masks, pauses, step numbers, once only.</summary>
[Collection("Scenes")]
public sealed class TutorialTests
{
    /// <summary>A fresh profile at level 1, with the scene's tutorial list replaced when <paramref name="levels"/> is given.</summary>
    private static HeadlessHost Host((int level, int stage, int moves)[]? levels = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            install = () =>
            {
                // The normal install comes first, so that registering the game scene again
                // afterwards replaces its builder.
                GameScenes.Install();
                if (levels == null) return;
                SceneManager.Register(GameScenes.gameScene, () =>
                {
                    GameSceneBuilder.Build();
                    var controller = Engine.Require().FindObjectOfType<TutorialController>()!;
                    // The hand template is taken from the first entry before the list is cleared,
                    // as the new entries need it.
                    var template = controller.levels[0].tutorialHandTemplate;
                    controller.levels.Clear();
                    foreach (var (level, stage, moves) in levels)
                    {
                        var entry = new GameObject("TutorialLevel", controller.transform).AddComponent<TutorialLevel>();
                        (entry.level, entry.stage, entry.forcedMoveCount, entry.tutorialHandTemplate) = (level, stage, moves, template);
                        controller.levels.Add(entry);
                    }
                });
            },
        });
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
        return host;
    }

    /// <summary>
    /// Cast flattens the two-dimensional grid; missing cells and cells without a passenger are left
    /// out.
    /// </summary>
    private static List<Tile> BoardTiles() =>
        GridGenerator.instance.grid.Cast<Cell>().Where(c => c?.tile != null).Select(c => c.tile!).ToList();

    private static Tile? Tappable()
    {
        // No open passenger and several open ones both give null, so free play and a blocked board
        // look the same to callers.
        var open = BoardTiles().Where(t => t.tileCollider.enabled).ToList();
        return open.Count == 1 ? open[0] : null;
    }

    private static void Tap(HeadlessHost host, Tile tile) => host.TapWorld(tile.transform.position + new Vector3(0f, 0.3f, 0f));

    /// <summary>Plays every forced move by tapping where the hand points; returns each move's colour and the real time of its tap.</summary>
    private static List<(TileColor color, float at)> FollowTheHand(HeadlessHost host, int moves)
    {
        var made = new List<(TileColor, float)>();
        var tutorial = TutorialController.instance!;
        for (int i = 0; i < moves; i++)
        {
            // All three signs must hold together, for at most 600 steps: one open passenger, the
            // mask up and the hand showing. A pause between moves is simply waited through.
            Assert.True(host.StepUntil(() => Tappable() != null && tutorial.tileMask!.activeSelf &&
                tutorial.currentTutorialLevel!.tutorialHand is { activeSelf: true }, 60 * 10), $"forced move {i + 1} never came");
            var tile = Tappable()!;
            var hand = tutorial.currentTutorialLevel!.tutorialHand!;
            Assert.True(Vector3.Distance(hand.transform.position, tile.transform.position) < 1e-3f, "the hand points at another passenger");
            Assert.True(Vector3.Distance(tutorial.tileMask!.transform.position, tile.cell!.transform.position + tutorial.tileMaskOffset) < 1e-3f);

            // A tap beside the hole is refused by the darkening and moves nobody.
            var other = BoardTiles().First(t => t != tile);
            // The cell is kept from before the tap. Had the passenger left, the cell would no
            // longer hold it and the check below would fail.
            var otherCell = other.cell!;
            Tap(host, other);
            host.Steps(2);
            Assert.Same(other, otherCell.tile);

            made.Add((tile.tileColor, Time.realtimeSinceStartup));
            // Read before the tap, because the passenger leaves this cell; one frame later the
            // cell must be empty.
            var cell = tile.cell!;
            Tap(host, tile);
            host.Step();
            Assert.Null(cell.tile);
        }
        return made;
    }

    [Fact]
    public void A_fresh_profile_is_led_through_six_forced_moves_of_the_first_two_bus_colours_and_never_again()
    {
        using var host = Host();
        // Added before the scene loads, so that no early step is missed.
        var analytics = new Busline.Tests.Analytics.RecordingPlatform();
        Tarn.Framework.Analytics.Analytics.platforms.Add(analytics);
        host.LoadScene(GameScenes.gameScene);
        host.Step();
        var tutorial = TutorialController.instance!;
        var level = tutorial.currentTutorialLevel!;
        Assert.True(level.isRunning);
        Assert.Equal(6, level.forcedMoveCount);
        float start = Time.realtimeSinceStartup;
        Assert.Null(Tappable());
        Assert.True(tutorial.tutorialBlockerUI!.activeSelf);

        Assert.True(host.StepUntil(() => tutorial.tileMask!.activeSelf, 60 * 5));
        // The masks come after 2 seconds and the hand after 3, both counted from the first frame.
        // The slack of 0.05 seconds is about three frames at 60 a second.
        Assert.InRange(Time.realtimeSinceStartup - start, 1.95f, 2.05f);
        Assert.True(tutorial.busMask!.activeSelf && tutorial.tutorialBlocker!.activeSelf);
        Assert.Null(level.tutorialHand);
        Assert.True(host.StepUntil(() => level.tutorialHand != null, 60 * 5));
        Assert.InRange(Time.realtimeSinceStartup - start, 2.95f, 3.05f);
        var turn = MathUtil.Euler(0f, 180f, 0f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, level.tutorialHand!.transform.rotation)) > 0.9999f, "the hand is not turned to face the player");

        // Both colours are read before the moves, since the current bus changes once the first
        // three passengers have boarded.
        var first = GameController.instance.currentBus!.busColor;
        var second = GameController.instance.nextBus!.busColor;
        var moves = FollowTheHand(host, 6);
        Assert.Equal([first, first, first, second, second, second], moves.Select(m => m.color));
        // Indexes 2 and 3 are the third and fourth moves, the last of the first colour and the
        // first of the second.
        Assert.True(moves[3].at - moves[2].at >= TutorialLevel.secondColorPause, "no pause after the third move");
        // The first number of a step runs on over the entries and the last counts within the
        // entry. With a single entry in play they are equal, from 1 to 6.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (i, 1, i)), tutorial.reportedSteps);
        // Each forced move is an FTUE step numbered within the level: level 1's second move is index 22.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"tutorial_step_{i} {20 + i}"), analytics.Steps().Where(s => s.StartsWith("tutorial_step_", StringComparison.Ordinal)));

        // Over: masks and blockers gone, the profile remembers, everybody can be tapped again.
        Assert.False(level.isRunning);
        Assert.False(tutorial.tileMask!.activeSelf || tutorial.busMask!.activeSelf || tutorial.tutorialBlocker!.activeSelf || tutorial.tutorialBlockerUI!.activeSelf);
        // The reference may be null or may still point to a destroyed object; either way the hand
        // is gone.
        Assert.True(level.tutorialHand == null || level.tutorialHand.IsDestroyed);
        Assert.Equal(1, host.prefs.GetInt(Util.seenTutorialPrefKey, 0));
        Assert.All(BoardTiles(), t => Assert.True(t.tileCollider.enabled));

        // Four seconds of frames pass, longer than the 3 seconds the hand took on the first visit,
        // so a late start would show.
        host.LoadScene(GameScenes.gameScene);
        host.Steps(60 * 4);
        Assert.Null(TutorialController.instance!.currentTutorialLevel);
        Assert.All(BoardTiles(), t => Assert.True(t.tileCollider.enabled));
    }

    [Fact]
    public void A_later_entry_numbers_its_steps_after_the_earlier_entries_and_three_moves_end_without_a_pause()
    {
        // The profile is at level 1, so the second entry runs. The four moves of the entry before
        // it are counted first, which makes its steps 5, 6 and 7.
        using var host = Host([(7, 1, 4), (1, 1, 3)]);
        host.LoadScene(GameScenes.gameScene);
        host.Step();
        var tutorial = TutorialController.instance!;
        Assert.Equal(1, tutorial.currentTutorialLevel!.level);
        FollowTheHand(host, 3);
        Assert.Equal([(5, 1, 1), (6, 1, 2), (7, 1, 3)], tutorial.reportedSteps);
        // Ended at once on the third move: no pause, the masks are down in the same frame.
        Assert.False(tutorial.currentTutorialLevel!.isRunning);
        Assert.False(tutorial.tileMask!.activeSelf);
        Assert.Equal(1, host.prefs.GetInt(Util.seenTutorialPrefKey, 0));
    }

    [Fact]
    public void No_tutorial_runs_once_one_was_seen_or_while_the_solver_plays()
    {
        using var seen = Host();
        // The mark is stored before the scene loads, as a profile that finished the tutorial would
        // have it.
        seen.prefs.SetInt(Util.seenTutorialPrefKey, 1);
        seen.LoadScene(GameScenes.gameScene);
        seen.Steps(5);
        Assert.Null(TutorialController.instance!.currentTutorialLevel);
        Assert.False(GameController.instance.tutorialOverride);

        using var solver = Host();
        // The new host is made current before the static solver setting is written, and the
        // setting is in place before the scene loads.
        solver.engine.MakeCurrent();
        SolverSettings.enabled = true;
        solver.LoadScene(GameScenes.gameScene);
        solver.Steps(5);
        Assert.Null(TutorialController.instance!.currentTutorialLevel);
        // A run by the solver must not use up the tutorial: the profile still counts as not having
        // seen it.
        Assert.Equal(0, solver.prefs.GetInt(Util.seenTutorialPrefKey, 0));
    }
}
