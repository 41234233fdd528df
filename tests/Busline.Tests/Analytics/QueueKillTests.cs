using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Busline.Tests.Platform;
using Tarn.Framework.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>The event queue of a game killed at random moments of play: the file is always whole, and what was queued a second before the kill goes out after the restart.</summary>
public sealed class QueueKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = HubHost.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static string PlayerDll() => Kit.BuiltBeside("AnalyticsPlayerDll", "analytics player");

    private static Process Start(string dir, string mode)
    {
        var dotnet = Kit.DotnetHost();
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerDll());
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(mode);
        psi.Environment.Remove(TarnSettings.attributionKeyVariable);
        return Process.Start(psi)!;
    }

    /// <summary>An event of the service log in the player's printed form: name, then "|key=value" per parameter.</summary>
    private static string Printed(JsonElement logEvent) =>
        logEvent.GetProperty("name").GetString() + string.Concat(logEvent.GetProperty("parameters").EnumerateArray().Select(p =>
        {
            var v = p.GetProperty("value");
            return "|" + p.GetProperty("name").GetString() + "=" + (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText());
        }));

    [Fact]
    public void Killed_at_random_moments_the_queue_file_is_always_whole_and_every_event_queued_a_second_before_the_kill_goes_out_after_the_restart()
    {
        var rng = new Random(20261223);
        int rounds = 8, checkedEvents = 0, lateEvents = 0, duplicates = 0, filesSeen = 0;
        for (int round = 0; round < rounds; round++)
        {
            var dir = Path.Combine(root, "r" + round);
            var queued = new ConcurrentQueue<(double at, string e)>();
            var clock = Stopwatch.StartNew();
            double killedAt;
            using (var player = Start(dir, "play"))
            {
                var started = new ManualResetEventSlim();
                player.OutputDataReceived += (_, line) =>
                {
                    if (line.Data == "playing") started.Set();
                    else if (line.Data?.StartsWith("queued ", StringComparison.Ordinal) == true) queued.Enqueue((clock.Elapsed.TotalSeconds, line.Data[7..]));
                };
                player.ErrorDataReceived += (_, _) => { };
                player.BeginOutputReadLine();
                player.BeginErrorReadLine();
                try
                {
                    if (!started.Wait(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken)) Assert.Fail($"round {round}: the player did not start");
                    Thread.Sleep(rng.Next(300, 7000));
                }
                finally
                {
                    if (!player.HasExited) player.Kill(); // SIGKILL
                    killedAt = clock.Elapsed.TotalSeconds;
                    player.WaitForExit();
                }
            }

            // Whatever moment the kill hit, the file is the old or the new whole list.
            var file = Path.Combine(dir, FirebasePlatform.queueFileName);
            if (File.Exists(file))
            {
                filesSeen++;
                FirebasePlatform.ReadQueueFile(file);
            }
            Assert.Empty(Directory.GetFiles(dir, FirebasePlatform.queueFileName + ".corrupt-*"));

            using (var drain = Start(dir, "drain"))
            {
                var errors = new System.Text.StringBuilder();
                drain.ErrorDataReceived += (_, line) => { lock (errors) errors.AppendLine(line.Data); };
                drain.BeginErrorReadLine();
                string outText = drain.StandardOutput.ReadToEnd();
                drain.WaitForExit();
                if (drain.ExitCode != 0) Assert.Fail($"round {round}: drain said {outText} {errors}");
            }

            var log = Path.Combine(dir, "analytics", "firebase.jsonl");
            var delivered = File.Exists(log)
                ? File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).Where(l => l.GetProperty("call").GetString() == "logEvent").Select(Printed).ToList()
                : [];
            var left = delivered.GroupBy(e => e).ToDictionary(g => g.Key, g => g.Count());
            foreach (var (at, e) in queued)
            {
                if (at > killedAt - 1.0) { lateEvents++; continue; }
                checkedEvents++;
                Assert.True(left.TryGetValue(e, out int n) && n > 0, $"round {round}: queued {killedAt - at:0.00} s before the kill and never delivered: {e}");
                left[e] = n - 1;
            }
            duplicates += left.Values.Sum();
        }
        output.WriteLine($"{rounds} kills; {checkedEvents} events queued over a second before a kill, all delivered; {lateEvents} queued later (not owed); {duplicates} delivered beyond those (late ones and repeats); a queue file was there after {filesSeen} kills");
        Assert.True(checkedEvents > 0, "no event was queued a second before any kill");
    }
}
