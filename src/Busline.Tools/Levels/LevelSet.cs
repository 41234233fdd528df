using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>One stage of the generated level set.</summary>
public sealed record GeneratedStage(int level, int stage, int stageCount, LevelData data, StageMap map)
{
    public string resourceName => LevelPaths.GetStageResource(level, stage);
}

/// <summary>The game's whole level set, built the same way every time: the hand-drawn first levels, then the
/// generated ones. Every stage is checked as it is made: it must read back cleanly with no warning, every
/// passenger must be able to reach the station at some point, and a stage with a fixed bus sequence must be
/// winnable.</summary>
public static class LevelSet
{
    private const int maxAttempts = 500;

    /// <summary>The level set as tuned: each stage from the attempt <see cref="TunedStages"/> records for it (the
    /// first acceptable draw when none is recorded).</summary>
    public static List<GeneratedStage> Build() => Build(TunedStages.attempts);

    public static List<GeneratedStage> Build(IReadOnlyDictionary<(int level, int stage), int> attempts)
    {
        var stages = new List<GeneratedStage>();
        for (var level = 1; level <= LevelPaths.levelCount; level++)
        {
            var count = StageCount(level);
            for (var stage = 1; stage <= count; stage++)
            {
                var first = attempts.TryGetValue((level, stage), out var a) ? a : 0;
                GeneratedStage? made = null;
                for (var attempt = first; attempt < first + maxAttempts && made is null; attempt++)
                {
                    made = Candidate(level, stage, count, attempt, out var why);
                    if (made is null && level <= HandLevels.count && attempt == 0) throw new InvalidOperationException(why);
                }
                stages.Add(made ?? throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"{LevelPaths.GetStageResource(level, stage)}: no acceptable stage in {maxAttempts} attempts")));
            }
        }

        return stages;
    }

    public static int StageCount(int level) => level <= HandLevels.count ? HandLevels.Stages(level).Length : ProceduralLevels.StageCount(level);

    /// <summary>One draw of a stage: for the hand-drawn levels attempt 0 is the drawing and later attempts ease it
    /// (fewer colours, never under three from level 4 on); for the others, the generator's draw with that attempt
    /// number. Null (and why) when the draw
    /// does not make a stage the checks accept. Every stage carries its level's tag from the curve.</summary>
    public static GeneratedStage? Candidate(int level, int stage, int count, int attempt, out string why)
    {
        var name = LevelPaths.GetStageResource(level, stage);
        StageMap? map;
        if (level <= HandLevels.count)
        {
            map = HandLevels.Variant(HandLevels.Stages(level)[stage - 1], attempt, level >= 4 ? 3 : 2);
        }
        else
        {
            map = ProceduralLevels.TryDraw(level, stage, count, SplitMix.For(level, stage, attempt));
        }

        why = $"{name}: attempt {attempt.ToString(CultureInfo.InvariantCulture)} draws nothing";
        if (map is null)
        {
            return null;
        }

        // The first level keeps the tag it is drawn with; the others take their level's place on the curve.
        if (level > 1)
        {
            map.tag = DifficultyCurve.For(level).tag;
        }

        LevelData data;
        try
        {
            data = map.Build(name);
        }
        catch (InvalidOperationException e)
        {
            why = e.Message;
            return null;
        }

        if (Refusal(name, data) is { } refusal)
        {
            why = refusal;
            return null;
        }

        return new GeneratedStage(level, stage, count, data, map);
    }

    /// <summary>
    /// Looks for each stage's attempts that <see cref="StageTuning"/> accepts for the band of its level, on
    /// <paramref name="jobs"/> stages at once, and keeps the one of the first few accepted that lies nearest the
    /// middle of its window; where none of <paramref name="tries"/> attempts is accepted the one nearest the window is
    /// kept. Returns the attempts and how each chosen stage measured.
    /// </summary>
    public static Dictionary<(int level, int stage), (int attempt, TuningVerdict verdict)> Tune(int jobs, int tries, Action<string>? progress = null,
        Func<int, bool>? levels = null)
    {
        var work = new List<(int level, int stage, int count)>();
        for (var level = 1; level <= LevelPaths.levelCount; level++)
        {
            if (levels != null && !levels(level)) continue;
            var count = StageCount(level);
            for (var stage = 1; stage <= count; stage++)
            {
                work.Add((level, stage, count));
            }
        }

        var chosen = new System.Collections.Concurrent.ConcurrentDictionary<(int, int), (int, TuningVerdict)>();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
        {
            var band = TuningWindow(w.level, w.count, w.stage);
            // A breather is there to be clearly easier than its neighbours: of more accepted draws, the easiest is kept.
            bool breather = DifficultyCurve.IsBreather(w.level);
            (int attempt, TuningVerdict verdict, double miss)? best = null;
            int accepted = 0;
            // The tutorial level stays as it is drawn.
            var limit = w.level == 1 ? 1 : tries;
            // Fewer stages than jobs: each stage judges a block of attempts at once. The block is then read in order,
            // so the attempt chosen is the one a single job would have chosen.
            int block = Math.Max(1, jobs / work.Count);
            var judged = new TuningVerdict?[block];
            for (var attempt = 0; attempt < limit; attempt++)
            {
                int inBlock = attempt % block;
                if (inBlock == 0)
                {
                    int first = attempt;
                    Parallel.For(0, Math.Min(block, limit - first), new ParallelOptions { MaxDegreeOfParallelism = block },
                        k => judged[k] = Judged(w.level, w.stage, w.count, first + k, band));
                }

                if (judged[inBlock] is not { } verdict)
                {
                    if (w.level <= HandLevels.count && attempt > 0) break;
                    continue;
                }

                // An accepted draw misses by how far it lies from the window's middle; the others rank after every
                // accepted one: first those that only missed the window, by how far, then those a tapper wins, then
                // those a pin seals or that cannot be won often enough, which are kept only when nothing else was drawn.
                var miss = verdict.accepted ? (breather ? band.high - verdict.fairRate : Math.Abs(verdict.fairRate - (band.low + band.high) / 2))
                    : StageTuning.MissTier(verdict) + (verdict.fairRate < band.low ? band.low - verdict.fairRate : verdict.fairRate > band.high ? verdict.fairRate - band.high : 0.5);
                if (best is null || miss < best.Value.miss)
                {
                    best = (attempt, verdict, miss);
                }

                // The first draws in the window lean to its easy side where most draws are easy: a few are weighed.
                if (verdict.accepted && ++accepted >= (breather ? 2 * acceptedWeighed : acceptedWeighed))
                {
                    break;
                }
            }

            var (a, v, _) = best ?? throw new InvalidOperationException($"{LevelPaths.GetStageResource(w.level, w.stage)}: no stage drawn");
            chosen[(w.level, w.stage)] = (a, v);
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{LevelPaths.GetStageResource(w.level, w.stage)}: attempt {a}, {v}"));
        });
        return new Dictionary<(int level, int stage), (int attempt, TuningVerdict verdict)>(chosen);
    }

    /// <summary>How one attempt at a stage measures against its window; null when the attempt draws nothing.</summary>
    private static TuningVerdict? Judged(int level, int stage, int count, int attempt, (double low, double high) band)
    {
        var candidate = Candidate(level, stage, count, attempt, out _);
        if (candidate is null) return null;
        var verdict = StageTuning.Judge(candidate.data, candidate.resourceName, band.low, level == 1 ? 0 : band.high,
            skill: level > HandLevels.count);
        return level == 1 ? verdict with { accepted = true, why = "the tutorial level as drawn" } : verdict;
    }

    /// <summary>
    /// The win rate one stage must show on the acceptance seeds. A generated level's stages before its last are a
    /// warm-up, nearly always won; its last stage gets a window around the share that makes the stages together meet
    /// the middle of the level's band, narrower than the band so the level stays in it on seeds no one tuned on. The
    /// stages of a hard level share its difficulty evenly instead, so none falls to a coin flip, and so do those of a
    /// level easy enough that even shares are easier than a warm-up. The hand-drawn levels keep their whole band.
    /// </summary>
    public static (double low, double high) TuningWindow(int level, int stageCount, int stage)
    {
        var band = DifficultyCurve.For(level);
        if (level <= HandLevels.count) return band.StageBand(stageCount);
        // A hard level is hard all through, and an easy one easy all through: the stages share the difficulty evenly.
        double each = Math.Pow(band.middle, 1.0 / stageCount);
        if (stageCount > 1 && (band.tag >= LevelTag.Hard || each >= warmUp))
        {
            double half = tuningHalfWidth / Math.Sqrt(stageCount);
            return (each - half, Math.Min(1.0, each + half));
        }

        // Otherwise the stages before the last are the warm-up; the last one is the level's puzzle.
        if (stage < stageCount) return (warmUp - tuningHalfWidth, warmUp + tuningHalfWidth);
        double middle = Math.Min(1.0, band.middle / Math.Pow(warmUp, stageCount - 1));
        return (middle - tuningHalfWidth, Math.Min(1.0, middle + tuningHalfWidth));
    }

    /// <summary>Accepted draws weighed per stage before the one nearest its window's middle is kept.</summary>
    public const int acceptedWeighed = 3;

    /// <summary>Half the width of the window a level's last stage is accepted in.</summary>
    public const double tuningHalfWidth = 0.06;

    /// <summary>How often the fair planner wins a warm-up stage: the stages of a level before its last.</summary>
    public const double warmUp = 0.92;

    /// <summary>The source text of <see cref="TunedStages"/> for these attempts, each with how it measured.</summary>
    public static string TableSource(IReadOnlyDictionary<(int level, int stage), (int attempt, string measured)> tuned)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("namespace Busline.Tools.Levels;\n\n");
        sb.Append("/// <summary>The attempt of each stage that the last retune (make-levels --retune) accepted, with how it measured.</summary>\n");
        sb.Append("public static class TunedStages\n{\n");
        sb.Append("    public static readonly Dictionary<(int level, int stage), int> attempts = new()\n    {\n");
        foreach (var ((level, stage), (attempt, measured)) in tuned.OrderBy(t => t.Key.level).ThenBy(t => t.Key.stage))
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"        [({level}, {stage})] = {attempt}, // {measured}\n"));
        }

        sb.Append("    };\n}\n");
        return sb.ToString();
    }

    /// <summary>The entries of a table written by <see cref="TableSource"/>, so a retune of some levels keeps the others
    /// as they were measured.</summary>
    public static Dictionary<(int level, int stage), (int attempt, string measured)> ReadTable(string source)
    {
        var entries = new Dictionary<(int level, int stage), (int attempt, string measured)>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(source,
                     @"^\s*\[\((\d+), (\d+)\)\] = (\d+), // (.*)$", System.Text.RegularExpressions.RegexOptions.Multiline))
        {
            entries[(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))] =
                (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Groups[4].Value.TrimEnd());
        }

        return entries;
    }

    public static string? Refusal(string name, in LevelData data)
    {
        var read = LevelReader.Read(name, LevelFileWriter.Write(data));
        if (!read.isValid)
        {
            return read.error;
        }

        if (read.warnings.Count > 0)
        {
            return read.FormatLines(read.warnings);
        }

        var stuck = BoardClearCheck.FindStuckPassengers(read.level);
        if (stuck.Count > 0)
        {
            return $"{name}: passengers at {string.Join(", ", stuck)} can never reach the station";
        }

        // A fully fixed stage with its buses in order is decided here; one dealt from the pool is left to the
        // strong player, which the retune asks for a winning line.
        if (data.predefinedBusColors is { Length: > 0 } && FixedSequenceSolver.Decides(read.level) && FixedSequenceSolver.Solve(read.level) is null)
        {
            return $"{name}: the fixed bus sequence cannot be won";
        }

        return null;
    }
}
