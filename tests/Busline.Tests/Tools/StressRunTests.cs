/*
 * Drives the stress commands through ToolsApp.Run with captured writers and reads the printed
 * summaries back with the regexes at the end, so rewording a summary line fails these tests even
 * when the run itself went well. Two tests go below the command line to LevelMutator and
 * LevelFuzzer, and the last one hands the replay command two files written by hand. xUnit makes a
 * new instance for each test, so no two tests share the folder or the writers.
 */
using System.Text.RegularExpressions;
using Busline.Tools;
using Busline.Tools.Stress;

namespace Busline.Tests.Tools;

/// <summary>The short runs of the stress commands that CI keeps: a few thousand fuzz inputs and two soak seeds, each
/// spread over worker processes as in a long run. The fuzzer's own parts are checked on the side: that it makes
/// hostile inputs, and that it counts and keeps what breaks. A replay plays in this process, hence the collection.</summary>
[Collection("Scenes")]
public sealed partial class StressRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-stress").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    /// <summary>
    /// Recursive because tests leave saved inputs behind, and deleting a folder that isn't empty
    /// would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Content => ContentFolder.Find() ?? throw new InvalidOperationException("no content folder");

    [Fact]
    public void A_few_thousand_fuzz_inputs_raise_no_crash_and_no_slow_input()
    {
        var code = ToolsApp.Run(["fuzz-levels", "--seed", "1", "--inputs", "4000", "--out", dir], output, errors);

        // The exit code comes first, with both streams as the message, since a failed run may
        // print no summary to match.
        Assert.True(code == 0, output + "\n" + errors);
        var figures = FuzzSummary().Match(output.ToString());
        Assert.True(figures.Success, output.ToString());
        // Reads from the match above. A name that is no group of the regex gives an empty value,
        // on which Parse throws, so a misspelt name can't pass as 0.
        long Figure(string name) => long.Parse(figures.Groups[name].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(4000, Figure("inputs"));
        // Refused and accepted must add up to the whole run, and all accepted inputs must have
        // been played: with 1500 refused, both other figures have to be 2500.
        Assert.Equal(4000, Figure("refused") + Figure("accepted"));
        Assert.Equal(Figure("accepted"), Figure("played"));
        Assert.Equal(0, Figure("crashes"));
        Assert.Equal(0, Figure("slow"));
        // The folder was passed as --out, where failing inputs are saved, so it has to be empty
        // after a run without failures.
        Assert.Empty(Directory.GetFiles(dir));

        // Most inputs are levels the game plays, at a level where the boosters are open, and the presses take.
        Assert.InRange(Figure("accepted"), 2001L, 3999L);
        var play = PlaySummary().Match(output.ToString());
        Assert.True(play.Success, output.ToString());
        Assert.True(long.Parse(play.Groups["used"].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, play.Value);
        Assert.True(long.Parse(play.Groups["shuffles"].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, play.Value);
    }

    [Fact]
    public void Two_soak_seeds_play_every_level_without_an_error()
    {
        var code = ToolsApp.Run(["soak", "--seeds", "1-2"], output, errors);

        Assert.True(code == 0, output + "\n" + errors);
        var figures = SoakSummary().Match(output.ToString());
        Assert.True(figures.Success, output.ToString());
        int Figure(string name) => int.Parse(figures.Groups[name].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Each of the two seeds plays each level once, and the next check wants every play to end
        // as a win or a loss.
        Assert.Equal(2 * LevelPaths.levelCount, Figure("plays"));
        Assert.Equal(Figure("plays"), Figure("wins") + Figure("losses"));
        Assert.Equal(0, Figure("errors"));
    }

    [Fact]
    public void Inputs_repeat_for_their_seed_and_index_and_cover_the_hostile_kinds()
    {
        var corpus = LevelMutator.LoadCorpus(Content);
        var mutator = new LevelMutator(corpus, seed: 7);
        // Both mutators are asked for 1234 straight away, so the text can't depend on having made
        // the inputs before it. Saved failures and their replay rest on this: seed and index alone
        // name an input.
        Assert.Equal(mutator.Make(1234).text, new LevelMutator(corpus, seed: 7).Make(1234).text);
        Assert.NotEqual(mutator.Make(1234).text, new LevelMutator(corpus, seed: 8).Make(1234).text);

        var inputs = Enumerable.Range(0, 3000).Select(k => mutator.Make(k)).ToList();
        var steps = inputs.SelectMany(i => i.steps).ToList();
        Assert.Contains(inputs, i => i.text.Contains("\\ud800", StringComparison.Ordinal));
        Assert.Contains(inputs, i => i.text.Contains("\\udc00", StringComparison.Ordinal));
        Assert.Contains(inputs, i => i.text.Contains('\uD800', StringComparison.Ordinal));
        Assert.Contains(inputs, i => i.text.Contains("2147483647", StringComparison.Ordinal));
        Assert.Contains(inputs, i => i.text.Contains("Infinity", StringComparison.Ordinal));
        Assert.Contains(inputs, i => i.text.Length > 100_000);
        Assert.Contains(inputs, i => i.text.Contains(new string('[', 64), StringComparison.Ordinal));
        // Steps are matched by how they start, because the rest of a step's text varies with the
        // input.
        foreach (var kind in new[] { "flip", "delete the key", "value ", "graft from", "copy the key", "cut at" })
        {
            Assert.Contains(steps, s => s.StartsWith(kind, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_reader_that_throws_is_counted_as_a_crash_and_its_input_kept_for_replay()
    {
        // A reader made to fail on demand: it throws on inputs with the escape and reads a lone
        // "{" in place of all others, which is broken JSON. Nothing is ever accepted, so refused
        // and crashes must add up to inputs below.
        var fuzzer = new LevelFuzzer(Content, dir, (name, text) =>
            text.Contains("\\ud800", StringComparison.Ordinal) ? throw new InvalidOperationException("half a pair") : LevelReader.Read(name, "{"));
        var failed = new List<long>();
        fuzzer.Failed += (k, _) => failed.Add(k);
        var mutator = new LevelMutator(LevelMutator.LoadCorpus(Content), seed: 3);

        var figures = fuzzer.Run(mutator, seed: 3, first: 0, end: 2000, stride: 1);

        Assert.True(figures.crashes > 0, figures.Summary());
        Assert.Equal(figures.inputs, figures.refused + figures.crashes);
        Assert.Equal(figures.crashes, failed.Count);
        var k = failed[0];
        // The dot in the pattern keeps index 5 from also finding the files of index 50. A failure
        // leaves two files, the input and a .txt report, told apart by their ending.
        var saved = Directory.GetFiles(dir, LevelFuzzer.SaveName(3, k) + ".*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, saved.Length);
        Assert.Equal(mutator.Make(k).text, LevelFuzzer.ReadSaved(saved.Single(f => !f.EndsWith(".txt", StringComparison.Ordinal))));
        Assert.Contains("what went wrong: the reader threw System.InvalidOperationException: half a pair", File.ReadAllText(saved.Single(f => f.EndsWith(".txt", StringComparison.Ordinal))));
    }

    [Fact]
    public void Replay_tries_saved_inputs_again()
    {
        // Well-formed as JSON grammar, but half a surrogate pair can't become a string, so this
        // one must be refused. The raw literal keeps the backslash as it is.
        File.WriteAllText(Path.Combine(dir, "seed1-input5.json"), """{"\ud800": 1}""");
        File.WriteAllText(Path.Combine(dir, "seed1-input6.json"), new SimLevel("R", "R", "R").Json());

        var code = ToolsApp.Run(["fuzz-levels", "--replay", dir], output, errors);

        Assert.True(code == 0, output + "\n" + errors);
        // The first two lines must follow the order of the file names, so replay has to report
        // input 5 before input 6.
        var lines = output.ToString().Split('\n');
        Assert.StartsWith("seed1-input5.json: refused", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("seed1-input6.json: played", lines[1], StringComparison.Ordinal);
        Assert.Contains("inputs: 2, refused: 1, accepted: 1, played: 1, crashes: 0, slow inputs: 0", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Multiline lets ^ and $ match at each line, so the summary is found among other output. The
    /// line must match whole, and the group names are those Figure is called with.
    /// </summary>
    [GeneratedRegex(@"^inputs: (?<inputs>\d+), refused: (?<refused>\d+), accepted: (?<accepted>\d+), played: (?<played>\d+), crashes: (?<crashes>\d+), slow inputs: (?<slow>\d+)$", RegexOptions.Multiline)]
    private static partial Regex FuzzSummary();

    /// <summary>
    /// Only the two figures a test reads are captured; the percentage must be written with a
    /// decimal point, not a comma.
    /// </summary>
    [GeneratedRegex(@"^reached play: [\d.]+ %, booster presses: \d+, boosters used: (?<used>\d+), shuffles: (?<shuffles>\d+)$", RegexOptions.Multiline)]
    private static partial Regex PlaySummary();

    [GeneratedRegex(@"^plays: (?<plays>\d+), wins: (?<wins>\d+), losses: (?<losses>\d+), errors: (?<errors>\d+)$", RegexOptions.Multiline)]
    private static partial Regex SoakSummary();
}
