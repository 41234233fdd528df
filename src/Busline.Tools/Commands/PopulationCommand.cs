using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tools.Stress;
using Tarn.Framework.Analytics;
using AnalyticsPlatform = Tarn.Framework.Analytics.Platform;

namespace Busline.Tools.Commands;

/// <summary><c>population --players N --out DIR</c>: N synthetic players, each with a data folder of its own under DIR
/// ("player00042"), an A/B group and a skill (the auto-play solver's depth limit), play the real "Game" scene headless
/// from level 1 on: a won level leads to the next, a lost one is tried again unless the player gives up (a chance
/// after each loss). What they leave behind are real analytics files, the input of <c>funnel</c>. The players are
/// spread over worker processes.</summary>
public static class PopulationCommand
{
    public const int maxPlayers = 1_000_000;

    public static Command Create()
    {
        var players = WholeNumberOption.Create("--players", "How many players to make.", 100, 1, maxPlayers);
        var output = new Option<string>("--out") { Description = "The folder the players' data folders go into (made if missing).", HelpName = "DIR", Required = true };
        var maxLevel = WholeNumberOption.Create("--max-level", "The last level a player may reach.", 12, 1, LevelPaths.levelCount);
        var stop = new Option<double>("--stop-after-loss") { Description = "The chance a player gives up for good after a lost level (0 to 1).", DefaultValueFactory = _ => 0.25 };
        stop.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !(double.TryParse(r.Tokens[^1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 1))
                r.AddError("--stop-after-loss takes a chance from 0 to 1");
        });
        var seed = WholeNumberOption.Create("--seed", "Seed of the players' draws (groups, skills, giving up).", 1, 0, int.MaxValue);
        var jobs = WholeNumberOption.Create("--jobs", "Worker processes.", Math.Max(1, Environment.ProcessorCount - 1), 1, 256);
        var share = Workers.CreateShareOption();
        var command = new Command("population", "Play synthetic players through the real game headless, each leaving its own analytics files.");
        foreach (var o in new Option[] { players, output, maxLevel, stop, seed, jobs, share }) command.Options.Add(o);
        command.SetAction(parse => Run(parse.GetValue(players), parse.GetValue(output)!, parse.GetValue(maxLevel), parse.GetValue(stop), parse.GetValue(seed),
            parse.GetValue(jobs), parse.GetValue(share), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(int players, string outDir, int maxLevel, double stopAfterLoss, int seed, int jobs, string? share, TextWriter output, TextWriter errors)
    {
        if (File.Exists(outDir))
        {
            errors.WriteLine($"{ToolsApp.name}: --out '{outDir}' is a file, not a folder");
            return ExitCodes.badArguments;
        }
        if (ContentFolder.FindOrReport(errors) is not { } contentDir) return ExitCodes.badArguments;
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{ToolsApp.name}: --out '{outDir}' cannot be made: {e.Message}");
            return ExitCodes.badArguments;
        }

        if (share != null && Workers.TryParseShare(share, out int index, out int count))
        {
            for (int p = index; p < players; p += count)
            {
                var r = PlayPlayer(p, seed, maxLevel, stopAfterLoss, contentDir, outDir);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player {p} group {r.group} skill {r.skill} plays {r.plays} reached {r.reached} errors {r.errors}"));
                output.Flush();
            }
            return ExitCodes.ok;
        }

        var clock = Stopwatch.StartNew();
        int done = 0, plays = 0, errorsSeen = 0;
        long reachedSum = 0;
        var args = new List<string>
        {
            "population", "--players", Num(players), "--out", Path.GetFullPath(outDir), "--max-level", Num(maxLevel),
            "--stop-after-loss", stopAfterLoss.ToString("R", CultureInfo.InvariantCulture), "--seed", Num(seed),
        };
        var codes = Workers.Run(Math.Min(jobs, players), args, (_, line) =>
        {
            var f = line.Split(' ');
            if (f.Length < 12 || f[0] != "player") return;
            done++;
            plays += int.Parse(f[7], CultureInfo.InvariantCulture);
            reachedSum += int.Parse(f[9], CultureInfo.InvariantCulture);
            errorsSeen += int.Parse(f[11], CultureInfo.InvariantCulture);
            if (done % 500 == 0) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{done} players, {clock.Elapsed.TotalSeconds:0} s"));
        });
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players: {done} of {players}, level plays: {plays}, mean level reached: {(done == 0 ? 0 : (double)reachedSum / done):0.00}, errors: {errorsSeen}, workers: {codes.Length}, time: {clock.Elapsed.TotalSeconds:0.0} s"));
        output.WriteLine($"data folders: {Path.GetFullPath(outDir)}");
        return done == players && codes.All(c => c == 0) ? ExitCodes.ok : ExitCodes.failed;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public sealed record PlayerResult(int group, int skill, int plays, int reached, int errors);

    /// <summary>One player from level 1 until it gives up, reaches past <paramref name="maxLevel"/>, or has played
    /// four times as many levels as there are.</summary>
    public static PlayerResult PlayPlayer(int player, int seed, int maxLevel, double stopAfterLoss, string contentDir, string outDir)
    {
        var rng = new Random(HashCode.Combine(seed, player));
        int group = rng.Next(2);
        // Depth limits of the solver, weakest first: a spread of players from poor to strong.
        int skill = rng.Next(4);
        var dataDir = Path.Combine(outDir, "player" + player.ToString("D5", CultureInfo.InvariantCulture));
        int level = 1, plays = 0, errors = 0;
        while (level <= maxLevel && plays < maxLevel * 4)
        {
            plays++;
            var outcome = PlayOnce(level, skill, rng.Next(), group, contentDir, dataDir);
            if (outcome == null) errors++;
            if (outcome == true) level++;
            else if (rng.NextDouble() < stopAfterLoss) break;
        }
        if (!Drain(dataDir)) errors++;
        return new PlayerResult(group, skill, plays, Math.Min(level, maxLevel), errors);
    }

    /// <summary>One level on the player's profile: true won, false lost, null broken. The level ends at its own
    /// events (the last stage's success or a failure), before the game goes on into another level; what is still
    /// queued stays in the player's queue files for the next level or the drain.</summary>
    private static bool? PlayOnce(int level, int depthLimit, int seed, int group, string contentDir, string dataDir)
    {
        int stages = LevelPaths.CountStages(LevelPaths.GetLoadedLevelIndex(level), r => File.Exists(Path.Combine(contentDir, r + LevelPaths.fileExtension)));
        var watch = new LevelWatch(Num(level), Num(stages));
        bool broken = false;
        using var host = new HeadlessHost(new HostOptions
        {
            seed = seed,
            dataDir = dataDir,
            contentDir = contentDir,
            logToConsole = false,
            install = () =>
            {
                GameScenes.Install();
                SolverSettings.enabled = true;
                SolverSettings.depthLimit = depthLimit;
            },
        });
        Log.echoToConsole = false;
        Log.Written += (l, _) => broken |= l == LogLevel.Error;
        PlayerPrefs.SetInt(Util.abGroupPrefKey, group);
        PlayerPrefs.SetInt(Util.lifeAmountPrefKey, 5);
        PlayerPrefs.SetInt(Util.seenTutorialPrefKey, 1);
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, level);
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 0);
        SceneManager.sceneLoaded += _ =>
        {
            if (!Analytics.platforms.Contains(watch)) Analytics.platforms.Add(watch);
        };
        host.LoadScene(GameScenes.gameScene);
        for (int frame = 0; watch.outcome == null && !broken && frame < AutoplayCommand.maxFramesPerStage * 3; frame++) host.Step();
        return broken ? null : watch.outcome;
    }

    /// <summary>The analytics alone on the player's folder, no scene, until every queue is out: the event service's
    /// batches leave every 5 s of the host's clock.</summary>
    private static bool Drain(string dataDir)
    {
        using var host = new HeadlessHost(new HostOptions { dataDir = dataDir, logToConsole = false, install = GameScenes.Install });
        Log.echoToConsole = false;
        Analytics.Init();
        var firebase = Analytics.platforms.OfType<FirebasePlatform>().Single();
        if (!SpinWait.SpinUntil(() => firebase.isFirebaseInitialized, TimeSpan.FromSeconds(30))) return false;
        static int Waiting() => FirebasePlatform.eventList.Count + AnalyticsServices.Channels().Sum(c => c.pendingCalls);
        // The channels write on workers of their own: the loop gives them wall-clock time too.
        var clock = Stopwatch.StartNew();
        while ((Waiting() > 0 || firebase.isWebRequestRunning) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step(0.1f);
            Thread.Sleep(1);
        }
        return Waiting() == 0;
    }

    /// <summary>Sees the level's end among the events the hub sends.</summary>
    private sealed class LevelWatch(string level, string lastStage) : AnalyticsPlatform
    {
        public bool? outcome;

        public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters)
        {
            if (outcome != null || !Equals(parameters.GetValueOrDefault("level_index"), level)) return;
            if (definedEventType == DefinedEventType.LevelFailed) outcome = false;
            else if (definedEventType == DefinedEventType.LevelSucceeded && Equals(parameters.GetValueOrDefault("stage_index"), lastStage)) outcome = true;
        }

        public void Initialize() { }
        public void Save() { }
        public void SendCustomEvent(string eventName, Dictionary<string, object> parameters) { }
        public void Update(float deltaTime) { }
        public void DeletePlatformData() { }
        public void SetUserId(string id) { }
        public void ResumePlatformData() { }
    }
}
