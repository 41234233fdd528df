using System.Collections.Concurrent;
using System.Diagnostics;
using Busline.Tests.Platform;
using Tarn.Framework.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>The queues of a game killed at random moments of play while its collector fails, hangs, throttles and restarts:
/// the files are always whole, and every call of the three services queued a second before a kill reaches the collector
/// after the restart, with the id and time it got when it happened.</summary>
public sealed class QueueKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = HubHost.TempDir();

    public void Dispose()
    {
        if (keep) return;
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static string PlayerDll() => Kit.BuiltBeside("AnalyticsPlayerDll", "analytics player");

    internal static Process Start(string dir, string mode, string key)
    {
        var dotnet = Kit.DotnetHost();
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerDll());
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(mode);
        psi.Environment[TarnSettings.attributionKeyVariable] = key;
        psi.Environment.Remove(TarnSettings.collectorVariable);
        return Process.Start(psi)!;
    }

    /// <summary>A call the player printed as queued: when the test read the line, and when the run it came from was killed.</summary>
    private sealed record Queued(double at, double killedAt, string service, string id, string time, string name);

    /// <summary>One data folder played and killed <paramref name="kills"/> times, then drained; what was queued and when each kill came.</summary>
    private List<Queued> Lane(int lane, int kills, int seed, Stopwatch clock, string endpoint, string key)
    {
        var rng = new Random(seed);
        var dir = Path.Combine(root, "lane" + lane);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, TarnSettings.localSettingsFile), "{ \"ServiceEndpoint\": \"" + endpoint + "\" }");
        var queued = new List<Queued>();
        for (int round = 0; round < kills; round++)
        {
            var lines = new ConcurrentQueue<(double at, string[] f)>();
            double killedAt;
            using var player = Start(dir, "play", key);
            var started = new ManualResetEventSlim();
            player.OutputDataReceived += (_, line) =>
            {
                if (line.Data == "playing") started.Set();
                else if (line.Data?.StartsWith("queued ", StringComparison.Ordinal) == true)
                {
                    lines.Enqueue((clock.Elapsed.TotalSeconds, line.Data.Split(' ')));
                }
            };
            player.ErrorDataReceived += (_, _) => { };
            player.BeginOutputReadLine();
            player.BeginErrorReadLine();
            try
            {
                if (!started.Wait(TimeSpan.FromSeconds(60))) Assert.Fail($"lane {lane} round {round}: the player did not start");
                Thread.Sleep(rng.Next(300, 3500));
            }
            finally
            {
                if (!player.HasExited) player.Kill(); // SIGKILL
                killedAt = clock.Elapsed.TotalSeconds;
                // Until the output is read to its end: a line still in the pipe at the kill belongs to this run.
                player.WaitForExit();
            }
            queued.AddRange(lines.Select(l => new Queued(l.at, killedAt, l.f[1], l.f[2], l.f[3], l.f[4])));

            // Whatever moment the kill hit, every queue file is the old or the new whole list.
            var file = Path.Combine(dir, FirebasePlatform.queueFileName);
            if (File.Exists(file))
            {
                FirebasePlatform.ReadQueueFile(file, out int brokenEvents);
                Assert.Equal(0, brokenEvents);
            }
            foreach (var q in Directory.GetFiles(Path.Combine(dir, ServiceChannel.folderName), "*.queue"))
            {
                CallQueueFile.Read(q, out int broken);
                Assert.Equal(0, broken);
            }
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*", SearchOption.AllDirectories));
        }
        return queued;
    }

    private bool keep;

    private string Keep()
    {
        keep = true;
        return root;
    }

    /// <summary>The lane's files that hold <paramref name="id"/>, for a failure's message.</summary>
    private string FilesHolding(int lane, string id) =>
        string.Join(", ", Directory.GetFiles(Path.Combine(root, "lane" + lane), "*", SearchOption.AllDirectories).Where(f => File.ReadAllText(f).Contains(id, StringComparison.Ordinal)).Select(Path.GetFileName)) is { Length: > 0 } names ? names : "none";

    /// <summary>What the lane's log says of a service, for a failure's message.</summary>
    private string LaneLog(int lane, string service)
    {
        var log = Path.Combine(root, "lane" + lane, "busline.log");
        return File.Exists(log) ? string.Join("\n", File.ReadLines(log).Where(l => l.Contains(service, StringComparison.Ordinal) || l.Contains("INFO  Busline", StringComparison.Ordinal)).TakeLast(40)) : "(no log)";
    }

    internal static void Drain(string dir, string key)
    {
        using var drain = Start(dir, "drain", key);
        var errors = new System.Text.StringBuilder();
        drain.ErrorDataReceived += (_, line) => { lock (errors) errors.AppendLine(line.Data); };
        drain.BeginErrorReadLine();
        string outText = drain.StandardOutput.ReadToEnd();
        drain.WaitForExit();
        if (drain.ExitCode != 0) Assert.Fail($"{dir}: drain said {outText} {errors}");
    }

    [Fact]
    public void Killed_at_random_moments_against_a_failing_collector_every_call_of_the_three_services_queued_a_second_before_a_kill_reaches_it_with_its_id_and_time()
    {
        const string key = "dev-KEY-kill-4d2c9e";
        const int lanes = 8, killsPerLane = 4;
        // Stopped and started again below: on a loopback address no other test listens on.
        using var receiver = new OtlpReceiver("127.0.0.29");
        // The collector fails its first requests.
        for (int i = 0; i < 8; i++) receiver.script.Enqueue(new OtlpReceiver.Step(503));
        var clock = Stopwatch.StartNew();
        using var chaosStop = new CancellationTokenSource();
        var chaos = Task.Run(() =>
        {
            // Now and then: 429 with a Retry-After, 503, a hang past the client's timeout, or the collector killed and restarted.
            var rng = new Random(7);
            while (!chaosStop.IsCancellationRequested)
            {
                switch (rng.Next(4))
                {
                    case 0: receiver.script.Enqueue(new OtlpReceiver.Step(429, retryAfterSeconds: 1)); break;
                    case 1: receiver.script.Enqueue(new OtlpReceiver.Step(503)); break;
                    case 2: receiver.script.Enqueue(new OtlpReceiver.Step(200, hang: TimeSpan.FromSeconds(12))); break;
                    default:
                        receiver.Stop();
                        chaosStop.Token.WaitHandle.WaitOne(1500);
                        receiver.Start();
                        break;
                }
                chaosStop.Token.WaitHandle.WaitOne(rng.Next(500, 2000));
            }
        }, TestContext.Current.CancellationToken);

        var results = new List<Queued>[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            results[lane] = Lane(lane, killsPerLane, 20261223 + lane, clock, receiver.url, key));
        chaosStop.Cancel();
        SpinWait.SpinUntil(() => chaos.IsCompleted, TimeSpan.FromSeconds(10));
        receiver.Start();
        receiver.script.Clear();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane => Drain(Path.Combine(root, "lane" + lane), key));

        var got = receiver.accepted.ToList();
        var byId = got.GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First());
        int owed = 0, late = 0;
        var perService = new Dictionary<string, int>();
        for (int lane = 0; lane < lanes; lane++)
        {
            var queued = results[lane];
            foreach (var q in queued)
            {
                // The kill that ended the run in which this call was queued.
                double kill = q.killedAt;
                if (q.at > kill - 1.0) { late++; continue; }
                owed++;
                perService[q.service] = perService.GetValueOrDefault(q.service) + 1;
                Assert.True(byId.TryGetValue(q.id, out var r), $"lane {lane}: {q.service} {q.name} ({q.id}) queued {kill - q.at:0.00} s before a kill never reached the collector; " +
                    $"sent {receiver.Records().Count(x => x.id == q.id)} times; in the lane's files: {FilesHolding(lane, q.id)} ({Keep()}); requests whose body fell short: {receiver.requests.Count(x => x.body.Length < x.contentLength)}, empty ones answered 200: {receiver.requests.Count(x => x.body.Length == 0 && x.status == 200)}; receiver errors: {receiver.errors.Count} {string.Join(" | ", receiver.errors.Distinct().Take(3))}; its log:\n{LaneLog(lane, q.service)}");
                Assert.Equal((q.service, EventStamp.ParseTime(q.time)), (r!.service, r.time));
            }
        }
        int repeats = got.Count - byId.Count;
        output.WriteLine($"{lanes * killsPerLane} kills in {lanes} lanes side by side, {clock.Elapsed.TotalSeconds:0.0} s; {owed} calls queued over a second before a kill, all received with their id and time " +
                         $"({string.Join(", ", perService.OrderBy(p => p.Key).Select(p => p.Key + " " + p.Value))}); {late} queued later; {got.Count} records received in {receiver.requests.Count} requests, {repeats} of them repeats (dropped by id)");
        Assert.Equal(3, perService.Count);
        Assert.True(owed > 0, "no call was queued a second before any kill");

        // The attribution key reached no request and no file.
        Assert.All(receiver.requests, r =>
        {
            Assert.DoesNotContain(key, System.Text.Encoding.UTF8.GetString(r.body), StringComparison.Ordinal);
            Assert.DoesNotContain(key, r.headers, StringComparison.Ordinal);
        });
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(key, File.ReadAllText(file), StringComparison.Ordinal);
    }
}

/// <summary>A session of play against a healthy collector: its calls leave in far fewer requests than calls.</summary>
public sealed class SessionWireTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(HubHost.TempDir(), "session");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_session_of_play_sends_its_calls_batched_in_far_fewer_requests_than_calls_each_call_once()
    {
        using var receiver = new OtlpReceiver();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, TarnSettings.localSettingsFile), "{ \"ServiceEndpoint\": \"" + receiver.url + "\" }");
        using (var player = QueueKillTests.Start(dir, "play", "dev-KEY-session-77"))
        {
            var started = new ManualResetEventSlim();
            player.OutputDataReceived += (_, line) => { if (line.Data == "playing") started.Set(); };
            player.ErrorDataReceived += (_, _) => { };
            player.BeginOutputReadLine();
            player.BeginErrorReadLine();
            try
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken), "the player did not start");
                Thread.Sleep(12000);
            }
            finally
            {
                if (!player.HasExited) player.Kill();
                player.WaitForExit();
            }
        }
        QueueKillTests.Drain(dir, "dev-KEY-session-77");

        var records = receiver.accepted.ToList();
        int requests = receiver.requests.Count;
        // The readiness checks of the play and of the drain are empty requests; every other one carries a batch.
        int carrying = receiver.requests.Count(r => r.records.Count > 0);
        var perService = records.GroupBy(r => r.service).ToDictionary(g => g.Key, g => g.Count());
        output.WriteLine($"{records.Count} calls in {requests} requests, {carrying} of them with calls ({(double)records.Count / carrying:0.0} calls a request): " +
                         string.Join(", ", perService.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        Assert.Equal(3, perService.Count);
        Assert.Equal(records.Count, records.Select(r => r.id).Distinct().Count());
        Assert.Equal(2, requests - carrying);
        Assert.True(records.Count >= 3 * carrying, $"{records.Count} calls took {carrying} requests");
    }
}
