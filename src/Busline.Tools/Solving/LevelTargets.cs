/*
 * Judges an already measured level report against fixed limits and returns each judgement with the
 * figures behind it; it plays no games itself. Run first has Bands group the level rows by the
 * ranges in LevelReport.bands and sum each group up, then compares bands, single stages and single
 * levels in turn. A band without levels is dropped, so a partial report gives fewer results. A
 * missed target is recorded and the run goes on. Win rates are shares from 0 to 1 and become
 * percentages only in the texts.
 */
using System.Globalization;
using Busline.Tools.Levels;

namespace Busline.Tools.Solving;

/// <summary>
/// The targets the level set is held to, checked on a report: the levels grow band on band (passengers, colours,
/// playable cells, mechanics met alone and then together), every stage from level 13 asks for skill (a random tapper
/// nearly always loses, a greedy one wins at most half as often as the fair planner, who wins at least three games
/// in ten), the win rates keep the curve's shape, and the fair planner never wins less often than the greedy tapper.
/// </summary>
public static class LevelTargets
{
    /// <summary>
    /// Run sets the kind once per block of checks, and LevelReport.Json writes its name out, so
    /// renaming a member changes the JSON.
    /// </summary>
    public enum Kind
    {
        Growth,
        Skill,
        Shape,
        Ruler,
    }

    /// <summary>
    /// The detail holds the measured figure or, for checks over many stages, the names of those
    /// that miss; such a list is empty when the target is met.
    /// </summary>
    public sealed record Result(Kind kind, string target, bool ok, string detail);

    /// <summary>What one band of levels is made of and how the fair planner does on it.</summary>
    public sealed record BandFigures(string name, int from, int to, double target, double fair, double ordinary,
        double medianPassengers, double medianColors, double medianCells, int minPassengers, double mechanicsPerStage,
        double twoOrMoreShare, double tunnelShare, double pinShare, double hiddenShare, int haterStages, int sequenceStages,
        int pinsOnExits, int stages);

    /// <summary>Skill from this level on.</summary>
    public const int skillFrom = 13;


    /// <summary>
    /// Relies on the declared order of LevelTag: Hard and anything above it is excluded. Breathers
    /// are left out too, so neither end pulls the average that super hard levels and breathers are
    /// compared with.
    /// </summary>
    private static bool IsOrdinary(LevelRow r) => r.tag < LevelTag.Hard && !DifficultyCurve.IsBreather(r.level);

    /// <summary>
    /// The result follows the order of LevelReport.bands, whatever the order of the rows; the
    /// growth checks need that to compare neighbours.
    /// </summary>
    public static List<BandFigures> Bands(IReadOnlyList<LevelRow> rows)
    {
        var list = new List<BandFigures>();
        foreach (var (name, from, to) in LevelReport.bands)
        {
            var part = rows.Where(r => r.level >= from && r.level <= to).ToList();
            if (part.Count == 0) continue;
            var stages = part.SelectMany(r => r.stageRows).ToList();
            var ordinary = part.Where(IsOrdinary).ToList();
            // Divides by the stage count, so each row must bring at least one stage, as
            // MeasureLevel ensures by throwing when it finds no file.
            double Share(Mechanics m) => stages.Count(s => s.mechanics.HasFlag(m)) / (double)stages.Count;
            // Target, fair and ordinary average over levels, the rest over stages. A level's fair
            // rate is the product of its stages' rates, so two stages at 0.8 enter as one level at
            // 0.64. Without ordinary levels the average is NaN, and comparisons with it come out
            // as not met.
            list.Add(new BandFigures(name, from, to,
                part.Average(r => r.band.middle), part.Average(r => r.fair), ordinary.Count == 0 ? double.NaN : ordinary.Average(r => r.fair),
                Median(stages.Select(s => (double)s.passengers)), Median(stages.Select(s => (double)s.colors)), Median(stages.Select(s => (double)s.cells)),
                stages.Min(s => s.passengers), stages.Average(s => s.mechanicCount), stages.Count(s => s.mechanicCount >= 2) / (double)stages.Count,
                Share(Mechanics.Tunnels), Share(Mechanics.Pins), Share(Mechanics.Hidden),
                stages.Count(s => s.mechanics.HasFlag(Mechanics.Haters)), stages.Count(s => s.mechanics.HasFlag(Mechanics.Sequence)),
                stages.Sum(s => s.pinsOnExits), stages.Count));
        }
        return list;
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        // With 30, 36, 40 and 50 the middle pair is at indexes 1 and 2, giving 38; with three
        // values index 1 is the median.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until here, so 37.5 keeps its point on a
    /// machine whose culture writes a comma.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every target, met or not, with the figures behind it. Only the levels the report holds are judged.</summary>
    public static List<Result> Run(IReadOnlyList<LevelRow> rows)
    {
        var results = new List<Result>();
        var kind = Kind.Growth;
        // Captures the variable kind, not its value: each later assignment to it labels the
        // results added after that.
        void Add(string target, bool ok, string detail) => results.Add(new Result(kind, target, ok, detail));
        var bands = Bands(rows);
        var byName = bands.ToDictionary(b => b.name);
        var stages = rows.SelectMany(r => r.stageRows).ToList();

        // Growth.
        for (int i = 1; i < bands.Count; i++)
            Add(Inv($"median passengers rise from {bands[i - 1].name} to {bands[i].name}"), bands[i].medianPassengers > bands[i - 1].medianPassengers,
                Inv($"{bands[i - 1].medianPassengers:0.#} then {bands[i].medianPassengers:0.#}"));
        // The key must equal the name in LevelReport.bands; after a rename there the lookup fails
        // and these checks vanish without an error.
        if (byName.TryGetValue("41-55", out var b41))
        {
            Add("41-55: median passengers at least 40", b41.medianPassengers >= 40, Inv($"{b41.medianPassengers:0.#}"));
            Add("41-55: median colours at least 5", b41.medianColors >= 5, Inv($"{b41.medianColors:0.#}"));
        }
        if (byName.TryGetValue("56-74", out var b56))
        {
            Add("56-74: median passengers at least 50", b56.medianPassengers >= 50, Inv($"{b56.medianPassengers:0.#}"));
            Add("56-74: median playable cells at least 56", b56.medianCells >= 56, Inv($"{b56.medianCells:0.#}"));
            Add("56-74: median colours at least 6", b56.medianColors >= 6, Inv($"{b56.medianColors:0.#}"));
            Add("56-74: no stage under 36 passengers", b56.minPassengers >= 36, Inv($"smallest {b56.minPassengers}"));
            Add("56-74: tunnels in at least 40 % of stages", b56.tunnelShare >= 0.4, Inv($"{b56.tunnelShare * 100:0} %"));
            Add("56-74: pins in at least 40 % of stages", b56.pinShare >= 0.4, Inv($"{b56.pinShare * 100:0} %"));
            Add("56-74: hidden passengers in at least 40 % of stages", b56.hiddenShare >= 0.4, Inv($"{b56.hiddenShare * 100:0} %"));
            // Counts pins, not stages, so three in a single stage are enough.
            Add("56-74: at least 3 pins held by a tunnel exit", b56.pinsOnExits >= 3, Inv($"{b56.pinsOnExits}"));
        }
        // The colour count from MeasureStage leaves Haters out, so two colours plus Haters still
        // miss this.
        var fewColours = stages.Where(s => s.level >= 4 && s.colors < 3).Select(s => s.name).ToList();
        Add("from level 4 on, every stage has at least 3 colours", fewColours.Count == 0, fewColours.Count == 0 ? "" : string.Join(", ", fewColours));
        var late = stages.Where(s => s.level >= 41).ToList();
        // Average throws on an empty list, so a report without late levels skips both checks.
        if (late.Count > 0)
        {
            double mean = late.Average(s => s.mechanicCount), two = late.Count(s => s.mechanicCount >= 2) / (double)late.Count;
            Add("41-74: at least 1.5 mechanics per stage", mean >= 1.5, Inv($"{mean:0.00}"));
            Add("41-74: at least half the stages with two mechanics or more", two >= 0.5, Inv($"{two * 100:0} %"));
        }
        foreach (var b in bands.Where(b => b.from > HandLevels.count))
        {
            Add(Inv($"{b.name}: Haters in at least 3 stages"), b.haterStages >= 3, Inv($"{b.haterStages}"));
            Add(Inv($"{b.name}: fixed bus sequences in at least 3 stages"), b.sequenceStages >= 3, Inv($"{b.sequenceStages}"));
        }

        // Skill.
        kind = Kind.Skill;
        var skill = stages.Where(s => s.level >= skillFrom).ToList();
        // Exactly 5 % already misses: on 20 seeds a single random win is 0.05.
        var randomWins = skill.Where(s => s.random >= 0.05).Select(s => Inv($"{s.name} {s.random * 100:0} %")).ToList();
        Add("from level 13: a random tapper wins under 5 % of every stage", randomWins.Count == 0, string.Join(", ", randomWins));
        // The 1e-9 absorbs rounding at the limit. With 12 fair wins in 20 seeds, 6 greedy wins
        // pass and 7 miss.
        var greedyWins = skill.Where(s => s.greedy > 0.5 * s.fair + 1e-9).Select(s => Inv($"{s.name} greedy {s.greedy * 100:0} % / fair {s.fair * 100:0} %")).ToList();
        Add("from level 13: a greedy tapper wins at most half as often as the fair planner", greedyWins.Count == 0, string.Join(", ", greedyWins));
        var fairLoses = skill.Where(s => s.fair < 0.3 - 1e-9).Select(s => Inv($"{s.name} {s.fair * 100:0} %")).ToList();
        Add("from level 13: the fair planner wins at least 30 % of every stage", fairLoses.Count == 0, string.Join(", ", fairLoses));

        // Shape.
        kind = Kind.Shape;
        // Two-sided: a band that is too easy misses as well. Against a target of 0.60, rates from
        // 0.55 to 0.65 pass.
        foreach (var b in bands)
            Add(Inv($"{b.name}: fair planner within 5 points of the target"), Math.Abs(b.fair - b.target) <= 0.05 + 1e-9,
                Inv($"{b.fair * 100:0.0} % against {b.target * 100:0.0} %"));
        if (byName.TryGetValue("41-55", out var mid) && byName.TryGetValue("56-74", out var end))
            Add("56-74 at least 5 points below 41-55", end.fair <= mid.fair - 0.05 + 1e-9, Inv($"{end.fair * 100:0.0} % against {mid.fair * 100:0.0} %"));
        var byLevel = rows.ToDictionary(r => r.level);
        foreach (var hard in rows.Where(r => r.tag >= LevelTag.Hard && r.level > HandLevels.count))
        {
            var near = rows.Where(r => r.level != hard.level && Math.Abs(r.level - hard.level) <= 3).ToList();
            // A tie counts against the hard level, so of two hard levels within 3 of each other at
            // most one can pass.
            var lower = near.Where(r => r.fair <= hard.fair).Select(r => Inv($"{r.level} {r.fair * 100:0} %")).ToList();
            Add(Inv($"hard level {hard.level} is the hardest within 3 levels"), lower.Count == 0,
                Inv($"{hard.fair * 100:0} %") + (lower.Count == 0 ? "" : "; as hard or harder: " + string.Join(", ", lower)));
            // With ordinary levels at 0.50 the limit is 0.30. A level outside the bands gets no
            // such check.
            if (hard.tag == LevelTag.SuperHard && bands.FirstOrDefault(b => hard.level >= b.from && hard.level <= b.to) is { } sb)
                Add(Inv($"super hard level {hard.level} at most 0.6 of its band's ordinary levels"), hard.fair <= 0.6 * sb.ordinary + 1e-9,
                    Inv($"{hard.fair * 100:0} % against {sb.ordinary * 100:0} %"));
        }
        foreach (var r in rows.Where(r => DifficultyCurve.IsBreather(r.level)))
        {
            if (bands.FirstOrDefault(b => r.level >= b.from && r.level <= b.to) is not { } bb) continue;
            Add(Inv($"breather {r.level} at least 10 points above its band's ordinary levels"), r.fair >= bb.ordinary + 0.10 - 1e-9,
                Inv($"{r.fair * 100:0} % against {bb.ordinary * 100:0} %"));
        }

        // One ruler.
        kind = Kind.Ruler;
        // Covers every stage, early ones included; equal rates pass. The skill limits use the fair
        // rate as their yardstick, which means little where greedy tapping beats it.
        var planners = stages.Where(s => s.fair < s.greedy - 1e-9).Select(s => Inv($"{s.name} fair {s.fair * 100:0} % / greedy {s.greedy * 100:0} %")).ToList();
        Add("the fair planner never wins less often than the greedy tapper", planners.Count == 0, string.Join(", ", planners));
        return results;
    }
}
