using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Tools;

/// <summary>The strong player's model of a stage against the live "Game" scene: the same taps on both, and after
/// each tap has settled both describe the same board, station, buses, counts, depth queue and outcome.
/// <para>Both call the same station, depth and special-cell rules (stage/); what this still guards is how each
/// player puts them together: the live scene spreads a move over frames (walks, boarding a fifteenth apart, buses
/// arriving and leaving) where the model settles it at once, the two search paths over boards built apart (the
/// live cells and the model's node graph with its arrangement memo), and the order of the random draws.</para></summary>
public sealed class StageModelDifferentialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so a stage gets its own folder, and the Guid keeps
    /// cases that run side by side apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));

    public StageModelDifferentialTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Content => FolderResourceStore.FindDefaultRoot();

    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        // The ordinal sort gives the cases the same order whatever order the file system lists
        // them in.
        foreach (var file in Directory.GetFiles(Path.Combine(Content, LevelPaths.rootFolder), "*" + LevelPaths.fileExtension).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Model_and_live_scene_agree_after_every_settled_tap(string stage)
    {
        foreach (int seed in new[] { 1, 7, 20261223 })
            PlayBoth(stage, seed);
        // PlayBoth adds one outcome per seed. A play that left its loop with the outcome still
        // Playing would bring the count down to 2.
        Assert.Equal(3, outcomes.Count(o => o != StageOutcome.Playing));
    }

    [Fact]
    public void The_model_random_source_draws_what_the_engine_draws()
    {
        // The seeds take in zero, negatives and int.MinValue, whose absolute value does not fit an
        // int.
        foreach (int seed in new[] { 0, 1, -5, 123456789, int.MinValue })
        {
            var engine = new Random(seed);
            var model = new ModelRandom(seed);
            // The upper bounds vary with i: 1 to 50 for the first draw, 0 to 16 above a lower
            // bound of -3 for the second. Both sides draw in the same order, so one draw that used
            // up more of the sequence would also shift the draws after it.
            for (int i = 0; i < 2000; i++)
            {
                Assert.Equal(engine.Next(i % 50 + 1), model.Next(i % 50 + 1));
                Assert.Equal(engine.Next(-3, i % 17), model.Next(-3, i % 17));
                Assert.Equal(engine.Next(0, int.MaxValue), model.Next(0, int.MaxValue));
            }
        }
    }

    private readonly List<StageOutcome> outcomes = [];

    private void PlayBoth(string stage, int seed)
    {
        var resource = LevelPaths.rootFolder + "/" + stage;
        var json = File.ReadAllText(Path.Combine(Content, resource + LevelPaths.fileExtension));
        var board = new StageBoard(LevelReader.Parse(json, stage), stage);
        var (level, stageIndex) = ParseName(stage);

        using var host = new HeadlessHost(new HostOptions
        {
            seed = seed,
            dataDir = Path.Combine(dir, stage + "-" + seed),
            contentDir = Content,
            logToConsole = false,
            install = GameScenes.Install,
        });
        Log.echoToConsole = false;
        PlayerPrefs.SetInt(Util.abGroupPrefKey, 0);
        // The model plays a stage freely: level 1's tutorial, which forces the first taps, is marked seen.
        PlayerPrefs.SetInt(Util.seenTutorialPrefKey, 1);
        // The stage to play is written before LoadScene, so that the scene finds it when it
        // starts.
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, level);
        PlayerPrefs.SetInt(Util.currentStagePrefKey, stageIndex);
        PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 1);
        host.LoadScene(GameScenes.gameScene);
        Settle(host);

        var model = StageModel.Start(board, seed);
        var gc = GameController.instance;
        var generator = GridGenerator.instance;
        var station = StationController.instance;
        Assert.Equal(LiveStageView.Describe(board, generator, gc, station), model.Describe());

        // The taps come from a generator of their own, so choosing them draws nothing from the
        // game's or the model's random source.
        var pick = new Random(seed);
        var legal = new List<int>();
        int step = 0;
        while (!model.isOver && step < 1000)
        {
            model.LegalMoves(legal);
            // Now and then a passenger the model says cannot go: the live game must refuse it too.
            var blocked = Enumerable.Range(0, model.passengerCount)
                .Where(id => model.NodeOf(id) is var n && n >= 0 && n < board.boardCells && !legal.Contains(id)).ToList();
            // About one step in four tries a refusal. The model is not told of this tap, so the
            // comparison later in the step also shows a refused tap left the live scene unchanged.
            if (blocked.Count > 0 && pick.Next(4) == 0)
            {
                int refused = blocked[pick.Next(blocked.Count)];
                int before = gc.moveCount;
                gc.OnTileClicked(generator.allTiles[refused]);
                Assert.True(gc.moveCount == before, $"{stage} seed {seed} step {step}: the live game took passenger {refused}, which the model refuses");
                Settle(host);
            }
            if (legal.Count == 0) break;
            // Mostly the bus's colour, so the stage runs long enough to see buses, tunnels and pins at work.
            var wanted = legal.Where(t => model.ColorOf(t) == model.currentBusColor).ToList();
            // Four times in five a passenger of the bus's colour is taken when there is one;
            // otherwise it is any legal one, which may happen to match too.
            int id = wanted.Count > 0 && pick.Next(5) > 0 ? wanted[pick.Next(wanted.Count)] : legal[pick.Next(legal.Count)];
            // The count is read again straight after the click, with no frame in between, so the
            // live game has to accept or refuse within OnTileClicked.
            int movesBefore = gc.moveCount;
            gc.OnTileClicked(generator.allTiles[id]);
            Assert.True(gc.moveCount == movesBefore + 1, $"{stage} seed {seed} step {step}: the live game refused passenger {id}");
            Assert.True(model.Tap(id));
            Settle(host);
            step++;
            var live = LiveStageView.Describe(board, generator, gc, station);
            var mine = model.Describe();
            Assert.True(live == mine, $"{stage} seed {seed} after tap {step} on {id}:\nlive:\n{live}\nmodel:\n{mine}");
        }
        outcomes.Add(model.outcome);
    }

    private static void Settle(HeadlessHost host)
    {
        int calm = 0;
        for (int frame = 0; frame < 60 * 60 && calm < 3; frame++)
        {
            host.Step();
            var gc = GameController.instance;
            calm = gc != null && GridGenerator.instance is { } g && World.Get<StationController>() is { } s && LiveStageView.IsSettled(g, gc, s) ? calm + 1 : 0;
        }
        Assert.True(calm >= 3, "the stage did not settle within a minute of game time");
    }

    private static (int level, int stage) ParseName(string name)
    {
        // "level12_3" gives (12, 3), and "level12" gives (12, 1). The first five characters are
        // cut off without a check, so names must start with "level".
        var parts = name["level".Length..].Split('_');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
    }
}
