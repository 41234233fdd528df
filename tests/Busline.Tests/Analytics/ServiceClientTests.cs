/*
 * Tests the channels that hand analytics calls to services, against a local HTTP listener that
 * plays back scripted statuses. A test queues statuses, or holds or silences the answers, sends
 * calls through a ServiceChannel and waits on its delivery mark. Only after that does it compare
 * what the listener received with the channel's .jsonl log in a temporary directory. The last test
 * runs a whole game host without an endpoint and checks the logs of three services, and that no
 * attribution key ends up in a file.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Busline.Platform;
using Tarn.Framework.Analytics;
using Hub = Tarn.Framework.Analytics.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>A local HTTP endpoint: answers each request with the next status of its script (200 when the script is empty), optionally holding it until released.</summary>
internal sealed class TestEndpoint : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;
    public readonly string url;
    /// <summary>
    /// Statuses are used up in the order requests reach the answering step, so a script has a sure
    /// meaning only when requests come one after another.
    /// </summary>
    public readonly ConcurrentQueue<int> script = new();
    public readonly ConcurrentQueue<(string path, string body)> received = new();
    /// <summary>
    /// Open at the start. Reset holds every answer from then on, while requests are still read and
    /// recorded.
    /// </summary>
    public readonly ManualResetEventSlim gate = new(initialState: true);
    /// <summary>Requests are read but never answered.</summary>
    public volatile bool silent;

    public TestEndpoint()
    {
        // HttpListener needs a definite port, so a socket bound to port 0 gets a free one from the
        // system and is closed again before the listener takes the number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(url);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Count(string path) => received.Count(r => r.path == path);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping or closing the listener makes the pending wait throw; that is the normal
            // way out of the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Each request gets its own task, so one held at the gate does not keep the loop from
            // accepting the next.
            _ = Task.Run(() =>
            {
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                // Recorded before the silent check and the gate, so a test can see a request that
                // has had no answer yet.
                received.Enqueue((ctx.Request.Url!.AbsolutePath, reader.ReadToEnd()));
                // Returns without closing the response, which leaves the client waiting until its
                // own timeout.
                if (silent) return;
                gate.Wait();
                ctx.Response.StatusCode = script.TryDequeue(out var status) ? status : 200;
                ctx.Response.Close();
            });
        }
    }

    public void Dispose()
    {
        // Lets held requests go first; a task still waiting at the gate would otherwise keep its
        // thread blocked.
        gate.Set();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the last
/// test sets an environment variable, which the whole process shares.
/// </summary>
[Collection(AttributionKeyTests.name)]
public sealed class ServiceClientTests : IDisposable
{
    // Long enough per try for a loaded machine; the test of a silent endpoint sets its own.
    private static readonly HttpOptions quick = new(TimeSpan.FromSeconds(10), 3, TimeSpan.FromMilliseconds(20), TimeSpan.FromSeconds(60));
    private readonly string dir = HubHost.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The limit turns a hang into a failure with a name. It says nothing of the result, so the
    /// tests await the same task again to read it.
    /// </summary>
    private static void Wait(Task task, string what) => Assert.True(task.Wait(TimeSpan.FromSeconds(20)), what + " did not complete");

    private List<JsonElement> Lines(string service)
    {
        var path = Path.Combine(dir, ServiceChannel.folderName, service + ".jsonl");
        // Clone detaches the element from its JsonDocument, so it does not depend on the
        // document's life. A missing file throws here.
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public async Task Calls_are_posted_in_order_retried_after_failures_and_logged_once_the_endpoint_took_them()
    {
        using var endpoint = new TestEndpoint();
        // Two failures against three allowed tries: "a" gets 503, then 500, then 200 from the
        // empty script, and "b" gets 200 at once. That makes the four bodies expected below.
        endpoint.script.Enqueue(503);
        endpoint.script.Enqueue(500);
        using var channel = new ServiceChannel("firebase", dir, endpoint.url, quick);
        channel.Send("""{"call":"a"}""");
        channel.Send("""{"call":"b"}""");
        var mark = channel.Mark();
        Wait(mark, "the delivery mark");

        Assert.True(await mark);
        Assert.Equal(["""{"call":"a"}""", """{"call":"a"}""", """{"call":"a"}""", """{"call":"b"}"""], endpoint.received.Select(r => r.body));
        Assert.All(endpoint.received, r => Assert.Equal("/firebase", r.path));
        // The log has "a" once although it was posted three times, so a line stands for a call
        // taken and not for a try.
        Assert.Equal(["a", "b"], Lines("firebase").Select(l => l.GetProperty("call").GetString()));
    }

    [Fact]
    public async Task A_call_waits_on_a_worker_while_the_endpoint_holds_its_answer_and_the_caller_goes_on()
    {
        using var endpoint = new TestEndpoint();
        endpoint.gate.Reset();
        // The longer timeout keeps the held request from running out and being sent again while
        // the checks below are made.
        using var channel = new ServiceChannel("gameanalytics", dir, endpoint.url, quick with { timeout = TimeSpan.FromSeconds(20) });
        channel.Send("""{"call":"held"}""");
        var mark = channel.Mark();
        // Waits for the request to arrive first; before that, an unfinished mark would only show
        // that the worker had not begun.
        Assert.True(SpinWait.SpinUntil(() => endpoint.Count("/gameanalytics") == 1, TimeSpan.FromSeconds(10)), "the request never arrived");

        // The caller returned while the request is still open.
        Assert.False(mark.IsCompleted);
        Assert.Empty(channel.Recent);
        endpoint.gate.Set();
        Wait(mark, "the delivery mark");
        Assert.True(await mark);
        Assert.Single(channel.Recent);
    }

    [Fact]
    public async Task An_endpoint_that_never_answers_times_out_each_try_and_the_call_is_reported_undelivered()
    {
        Engine.StartNew();
        using var endpoint = new TestEndpoint { silent = true };
        // Three tries of 0.3 s end in about a second, well inside the 20 s that Wait allows. The
        // pause after a failure stays at 60 s, so the second call falls into it.
        using var channel = new ServiceChannel("firebase", dir, endpoint.url, quick with { timeout = TimeSpan.FromMilliseconds(300) });
        channel.Send("""{"call":"lost"}""");
        channel.Send("""{"call":"skipped while the endpoint is down"}""");
        var mark = channel.Mark();
        Wait(mark, "the delivery mark");

        Assert.False(await mark);
        // All three requests belong to the first call. The second is dropped without a request,
        // which is why droppedCount is 2 and not 1.
        Assert.Equal(3, endpoint.Count("/firebase"));
        Assert.Equal(2, channel.droppedCount);
        // The log may be missing or empty. The order of the two conditions matters, since Lines
        // throws on a missing file.
        Assert.False(File.Exists(Path.Combine(dir, ServiceChannel.folderName, "firebase.jsonl")) && Lines("firebase").Count > 0);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("a call did not reach", StringComparison.Ordinal) && l.text.Contains("no answer within 0.3 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_call_is_not_tried_again()
    {
        using var endpoint = new TestEndpoint();
        endpoint.script.Enqueue(400);
        // With no pause after a failure the next call goes out at once; under the 60 s of the
        // shared options it could be skipped as in the test above.
        using var channel = new ServiceChannel("appsflyer", dir, endpoint.url, quick with { pauseAfterFailure = TimeSpan.Zero });
        channel.Send("""{"call":"bad"}""");
        channel.Send("""{"call":"good"}""");
        var mark = channel.Mark();
        Wait(mark, "the delivery mark");

        // One refused call makes the mark false even though the later one was delivered.
        Assert.False(await mark);
        Assert.Equal(["""{"call":"bad"}""", """{"call":"good"}"""], endpoint.received.Select(r => r.body));
        Assert.Equal(["good"], Lines("appsflyer").Select(l => l.GetProperty("call").GetString()));
    }

    [Theory]
    [InlineData(200, DependencyStatus.Available)]
    [InlineData(500, DependencyStatus.UnavailableOther)]
    public async Task The_readiness_check_is_the_endpoint_answering(int status, DependencyStatus expected)
    {
        using var endpoint = new TestEndpoint();
        // One status for each of the three tries. With a single 500 queued, a second try would
        // meet the empty script, get 200 and look available.
        for (int i = 0; i < 3; i++) endpoint.script.Enqueue(status);
        using var client = new EventAnalyticsClient(new ServiceChannel("firebase", dir, endpoint.url, quick));
        var check = client.CheckAndFixDependenciesAsync();
        Wait(check, "the readiness check");
        Assert.Equal(expected, await check);
    }

    [Fact]
    public void An_address_that_is_not_http_is_refused_and_the_calls_stay_local()
    {
        Engine.StartNew();
        using var channel = new ServiceChannel("firebase", dir, "file:///etc/passwd", quick);
        Assert.Null(channel.endpoint);
        channel.Send("""{"call":"x"}""");
        // Only the finished mark matters here: the line must be in the log before it is read.
        Wait(channel.Mark(), "the delivery mark");
        Assert.Single(Lines("firebase"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("not an http or https address", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_service_logs_hold_what_left_the_game_and_the_attribution_key_appears_in_no_file(bool keyFromEnvironment)
    {
        const string key = "dev-KEY-8f3a9c1e77";
        var install = new DateTime(2026, 5, 2, 8, 0, 0, DateTimeKind.Local);
        try
        {
            // The key comes in one way per case, by the environment or by the host's key argument,
            // and the host gets null in the first case.
            if (keyFromEnvironment) Environment.SetEnvironmentVariable(TarnSettings.attributionKeyVariable, key);
            // Even a key in the content is no secret: it is ignored.
            using (var host = HubHost.Make(dataDir: dir, key: keyFromEnvironment ? null : key, settings: """{ "AppsFlyerSDKKey": "content-key-5d1", "ABTests": [] }"""))
            {
                // Four days after the install time stored below, which is what the
                // "mmp_user_retained_d4" event at the end depends on.
                WallClock.Set(() => install.AddDays(4));
                // The pref holds whole seconds since the Unix epoch in UTC, so the local time is
                // converted first. The value is about 1.78 billion, which still fits an int.
                PlayerPrefs.SetInt(Hub.installTimestampPrefKey, (int)(install.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
                Hub.Init();
                Wait(HubHost.Firebase.readinessCheck, "the readiness check");
                Hub.SetUserId("player-1");
                host.Step();
                Hub.SendFTUEEvent("level_1_start", 20);
                // The three values differ in type on purpose: text, a number too large for an int,
                // and a fraction. The kinds are checked in the log below.
                Hub.SendDefinedEvent(DefinedEventType.LevelStarted, new Dictionary<string, object> { ["level_index"] = "1", ["big"] = 9_000_000_000L, ["ratio"] = 0.5 });
                AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object> { ["coin_spend"] = "150" }, "inventory_spend");
                host.StepSeconds(6);
                // Everything handed over has reached the logs before the host ends.
                Wait(Task.WhenAll(AnalyticsServices.events!.Delivered(), ((ProgressionAnalyticsClient)AnalyticsServices.progression!).channel.Mark(),
                    ((AttributionClient)AnalyticsServices.attribution!).channel.Mark()), "the service logs");
            }

            // Other calls in this log are left out, so the names compared are just the events, in
            // the order they were sent.
            var firebase = Lines("firebase").Where(l => l.GetProperty("call").GetString() == "logEvent").ToList();
            Assert.Equal(["FTUE_Step", "LevelStarted", "inventory_spend"], firebase.Select(l => l.GetProperty("name").GetString()));
            string Kinds(JsonElement line) => string.Join(",", line.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("kind").GetString()));
            // The step index was sent as the int 20 but reaches this service as a string; the
            // gameanalytics log below keeps it as an int.
            Assert.Equal("step_name:string,index:string", Kinds(firebase[0]));
            Assert.Equal("level_index:string,big:long,ratio:double", Kinds(firebase[1]));
            // The caller passed only coin_spend; appsflyer_id is added on the way.
            Assert.Equal("coin_spend:string,appsflyer_id:string", Kinds(firebase[2]));

            var ga = Lines("gameanalytics");
            // The same three sends take another shape here: the tutorial step and the inventory
            // event become design events, and LevelStarted becomes a progression event with status
            // "Start" and its level_index as the progression.
            Assert.Equal(["initialize", "setCustomId", "newDesignEvent", "newProgressionEvent", "newDesignEvent"], ga.Select(l => l.GetProperty("call").GetString()));
            Assert.Equal("ftue_step:level_1_start", ga[2].GetProperty("eventId").GetString());
            Assert.Equal("int", ga[2].GetProperty("customFields")[1].GetProperty("kind").GetString());
            Assert.Equal(20, ga[2].GetProperty("customFields")[1].GetProperty("value").GetInt32());
            Assert.Equal(("Start", "1"), (ga[3].GetProperty("status").GetString(), ga[3].GetProperty("progression").GetString()));

            var af = Lines("appsflyer");
            // The test sends nothing to this service by name: these calls follow from Init and the
            // stored install time.
            Assert.Equal(["initSDK", "startSDK", "afLog", "sendEvent"], af.Select(l => l.GetProperty("call").GetString()));
            // The log tells that a key was given without holding it, in line with the file search
            // below.
            Assert.True(af[0].GetProperty("devKeyGiven").GetBoolean());
            Assert.Equal("onConversionDataSuccess", af[2].GetProperty("tag").GetString());
            Assert.Equal("mmp_user_retained_d4", af[3].GetProperty("name").GetString());

            // Every file but the player's own settings file, where the key lives.
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != TarnSettings.localSettingsFile))
            {
                // Read after the using block has ended the host, so what it wrote while closing is
                // searched too.
                var text = File.ReadAllText(file);
                Assert.DoesNotContain(key, text, StringComparison.Ordinal);
                Assert.DoesNotContain("content-key-5d1", text, StringComparison.Ordinal);
            }
            Assert.Contains("carry an attribution key; it is ignored", File.ReadAllText(Path.Combine(dir, "busline.log")), StringComparison.Ordinal);
        }
        finally
        {
            // Runs on failure as well, since a variable left set would reach later tests in this
            // process.
            Environment.SetEnvironmentVariable(TarnSettings.attributionKeyVariable, null);
        }
    }
}
