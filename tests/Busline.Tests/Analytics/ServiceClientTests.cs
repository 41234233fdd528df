/*
 * Checks how service calls travel from the game to a collector and into files. ServiceChannelTests
 * drives one ServiceChannel directly with ready-made call lines, against an OtlpReceiver whose
 * script sets its next answers, or with no endpoint at all. ServiceClientTests runs the whole game
 * on a host and reads the logs of the three services afterwards. A channel works off the test's
 * thread, so a test sends its calls, waits for the task from Mark, and only then reads requests,
 * the .jsonl service log or the .queue file.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Busline.Platform;
using Busline.Platform.Headless;
using Tarn.Framework.Analytics;
using Hub = Tarn.Framework.Analytics.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>One service's channel on its own: batches over OTLP, answers that ask to wait, refusals, a dead or hung
/// collector, a broken queue file and a full disk. No environment is touched, so these run beside other tests.</summary>
public sealed class ServiceChannelTests : IDisposable
{
    // Short waits so the retries of a test take fractions of a second; a request may still take long on a loaded machine.
    private static readonly HttpOptions quick = new(TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400), TimeSpan.FromMilliseconds(100));
    /// <summary>
    /// A folder for each test, as xUnit makes a new instance for each. Two channels with the same
    /// name and this folder share one queue file, which is how a test plays a restart.
    /// </summary>
    private readonly string dir = HubHost.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A task that never ends fails the test after 30 s with its name instead of hanging the run. A
    /// task that failed throws its own exception from Wait.
    /// </summary>
    private static void Wait(Task task, string what) => Assert.True(task.Wait(TimeSpan.FromSeconds(30)), what + " did not complete");

    private List<JsonElement> Lines(string service) => LinesOf(Path.Combine(dir, ServiceChannel.folderName, service + ".jsonl"));

    /// <summary>
    /// A missing file counts as no lines. A line that is cut short fails in Parse, so reading a log
    /// also checks that its lines are whole. Clone frees each element from the document it was
    /// parsed from.
    /// </summary>
    private static List<JsonElement> LinesOf(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    /// <summary>
    /// Call i is stamped i * 1500.5 ms after this: id-2 at 18:30:03.001, id-1 at 18:30:01.5005. The
    /// half millisecond shows whether the time keeps its digits below a millisecond on the way.
    /// </summary>
    private static readonly DateTime t0 = new(2026, 11, 5, 18, 30, 0, DateTimeKind.Utc);

    /// <summary>A call line as the clients write it, with parameters of four kinds.</summary>
    private static string Call(int i, string session = "s-1", string group = "1") =>
        $$"""{"id":"id-{{i}}","time":"{{t0.AddMilliseconds(i * 1500.5).ToString(EventStamp.timeFormat, CultureInfo.InvariantCulture)}}","session":"{{session}}","ab_group":"{{group}}","call":"logEvent","name":"e{{i}}","parameters":[{"name":"n","kind":"long","value":{{i}}},{"name":"r","kind":"double","value":0.25},{"name":"s","kind":"string","value":"x{{i}}"},{"name":"b","kind":"bool","value":true}]}""";

    [Fact]
    public void Calls_leave_as_one_OTLP_request_per_batch_with_their_ids_times_and_types_and_wait_out_503_and_a_429_with_Retry_After()
    {
        Engine.StartNew();
        using var receiver = new OtlpReceiver();
        // The script is used up in order, one step for each request, so the first batch meets the
        // 503, then the 429, and is taken at the third try.
        receiver.script.Enqueue(new OtlpReceiver.Step(503));
        receiver.script.Enqueue(new OtlpReceiver.Step(429, retryAfterSeconds: 1));
        using var channel = new ServiceChannel("firebase", dir, receiver.url, quick);
        // The group changes at call 120, inside the second batch of 100 to 149, so that one
        // request has to carry calls of two groups.
        for (int i = 0; i < 150; i++) channel.Send(Call(i, group: i < 120 ? "1" : "2"));
        // Mark's task completes when the calls sent before it are dealt with, whether delivered or
        // refused, so the requests can be compared after it without a race.
        Wait(channel.Mark(), "the delivery");

        var requests = receiver.requests.ToList();
        // 503, 429, then the batch of 100 taken; then the 50 left in one more.
        Assert.Equal([100, 100, 100, 50], requests.Select(r => r.records.Count));
        // requests[1] is the one answered 429. The short waits of quick end at 400 ms, so a gap of
        // 0.9 s can only come from Retry-After; the missing tenth allows for timer inaccuracy.
        Assert.True(requests[2].at - requests[1].at >= TimeSpan.FromSeconds(0.9), $"the retry came {(requests[2].at - requests[1].at).TotalSeconds:0.00} s after a Retry-After of 1 s");
        Assert.All(requests, r =>
        {
            Assert.Equal("/v1/logs", r.path);
            Assert.Equal(OtlpLogs.contentType, r.contentType);
            Assert.StartsWith("Busline/", r.userAgent, StringComparison.Ordinal);
        });

        // The four requests carried 350 records, but accepted holds just the 150 of the requests
        // that were taken, so the repeats of the first batch do not show here.
        var got = receiver.accepted.ToList();
        Assert.Equal(Enumerable.Range(0, 150).Select(i => "id-" + i), got.Select(r => r.id));
        Assert.Equal(Enumerable.Range(0, 150).Select(i => t0.AddMilliseconds(i * 1500.5)), got.Select(r => r.time));
        Assert.All(got, r => Assert.True(r.observedUnixNano > r.timeUnixNano));
        var first = got[7];
        Assert.Equal(("e7", "e7", "firebase", "logEvent"), (first.eventName, first.body, first.service, first.call));
        // The channel puts its three own attributes first and then the call's parameters in their
        // written order. A parameter of kind long travels as an OTLP int.
        Assert.Equal(["event.id:string", "tarn.service:string", "tarn.call:string", "n:int", "r:double", "s:string", "b:bool"],
            first.attributes.Select(a => a.Key + ":" + a.Value.kind));
        // The values are boxed, and unboxing works only to the exact type, so these casts also
        // check that n arrived as a long and r as a double.
        Assert.Equal((7L, 0.25, "x7", true), ((long)first.Attr("n").value, (double)first.Attr("r").value, (string)first.Attr("s").value, (bool)first.Attr("b").value));
        Assert.Equal("tarn.firebase", first.scope);
        Assert.Equal(("busline", AnalyticsSession.appVersion, "s-1", "1"),
            ((string)first.resource["service.name"].value, (string)first.resource["service.version"].value, (string)first.resource["session.id"].value, (string)first.resource["ab_group"].value));
        // Call 130 shared a request with calls 100 to 119 of group 1, so the group has to belong
        // to a resource within the request and not to the request as a whole.
        Assert.Equal("2", (string)got[130].resource["ab_group"].value);

        // The service log holds what left, once each.
        Assert.Equal(Enumerable.Range(0, 150).Select(i => "id-" + i), Lines("firebase").Select(l => l.GetProperty("id").GetString()));
        // Delivered calls must also leave the count of waiting ones, not just reach the collector.
        Assert.Equal(0, channel.pendingCalls);
    }

    [Fact]
    public void A_refused_batch_is_set_aside_in_a_file_of_its_own_counted_in_the_log_and_the_rest_of_the_queue_goes_on()
    {
        Engine.StartNew();
        using var receiver = new OtlpReceiver();
        receiver.script.Enqueue(new OtlpReceiver.Step(400));
        using var channel = new ServiceChannel("gameanalytics", dir, receiver.url, quick);
        for (int i = 0; i < 3; i++) channel.Send(Call(i));
        // A refusal completes the mark too. Waiting here keeps id-3 and id-4 out of the batch that
        // gets the 400; sent earlier, they could be set aside with it.
        Wait(channel.Mark(), "the refusal");
        for (int i = 3; i < 5; i++) channel.Send(Call(i));
        Wait(channel.Mark(), "the delivery");

        // Two requests in all: a batch answered 400 is not sent again, unlike one answered 503 or
        // 429.
        Assert.Equal([3, 2], receiver.requests.Select(r => r.records.Count));
        Assert.Equal(["id-3", "id-4"], receiver.accepted.Select(r => r.id));
        Assert.Equal(["id-0", "id-1", "id-2"], LinesOf(channel.refusedPath!).Select(l => l.GetProperty("id").GetString()));
        Assert.Equal(3, channel.refusedCalls);
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("refused 3 call(s) (answer 400); they are set aside in", StringComparison.Ordinal));
        // Refused calls leave the queue as well; if they stayed, the next run would send them
        // again and be refused again.
        Assert.Empty(CallQueueFile.Read(channel.queuePath!, out _));
    }

    [Fact]
    public void Calls_wait_in_the_queue_file_while_the_endpoint_is_down_or_hangs_and_the_next_run_delivers_them_with_their_ids_and_times()
    {
        Engine.StartNew();
        // The receiver is stopped and started again in this test, so it has a loopback address of
        // its own, where no other test can take its place meanwhile.
        using var receiver = new OtlpReceiver("127.0.0.31");
        receiver.Stop();
        var queue = Path.Combine(dir, ServiceChannel.folderName, "appsflyer.queue");
        using (var channel = new ServiceChannel("appsflyer", dir, receiver.url, quick))
        {
            for (int i = 0; i < 5; i++) channel.Send(Call(i));
            // The file is written off this thread, so the test waits until it holds all five calls
            // before the channel is disposed.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(queue) && CallQueueFile.Read(queue, out _).Count == 5, TimeSpan.FromSeconds(10)), "the calls never reached the queue file");
        }
        // Disposing the channel with the endpoint down must neither drop the calls nor wait for
        // them.
        Assert.Equal(5, CallQueueFile.Read(queue, out _).Count);
        // The channel keeps trying while the endpoint is down, but the log says so once and not
        // for each try.
        Assert.Single(Log.Recent, l => l.text.Contains("did not reach", StringComparison.Ordinal));

        receiver.Start();
        // The first request hangs for 3 s while the channel below gives up after 500 ms, so the
        // calls arrive only through a retry.
        receiver.script.Enqueue(new OtlpReceiver.Step(200, hang: TimeSpan.FromSeconds(3)));
        using (var channel = new ServiceChannel("appsflyer", dir, receiver.url, quick with { timeout = TimeSpan.FromMilliseconds(500) }))
        {
            // Nothing is sent in this run: the mark covers the calls loaded from the queue file
            // too.
            Wait(channel.Mark(), "the delivery");
        }
        // Delivery is at least once: a request the game gave up on may still have been taken by a busy collector, and
        // then the retry repeats it. A collector drops the repeat by the event id; every call arrives with its own time.
        var taken = receiver.accepted.GroupBy(r => r.id).Select(g => g.First()).ToList();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "id-" + i), taken.Select(r => r.id));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => t0.AddMilliseconds(i * 1500.5)), taken.Select(r => r.time));
        // A repeat has to carry the time of its first copy, or a collector that drops by id would
        // keep a time that depends on which copy came first.
        Assert.All(receiver.accepted, r => Assert.Equal(taken.Single(t => t.id == r.id).time, r.time));
        Assert.Empty(CallQueueFile.Read(queue, out _));
        Assert.Contains(Log.Recent, l => l.text.Contains("calls reach", StringComparison.Ordinal) && l.text.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_queue_file_with_a_broken_entry_is_kept_aside_and_its_whole_calls_still_go()
    {
        Engine.StartNew();
        var queue = Path.Combine(dir, ServiceChannel.folderName, "gameanalytics.queue");
        Directory.CreateDirectory(Path.GetDirectoryName(queue)!);
        // The middle entry has a null id. The calls on both sides of it are whole and must still
        // go.
        var content = "{\"version\":1,\"calls\":[" + Call(0) + ",{\"id\":null,\"call\":\"x\"}," + Call(2) + "]}";
        File.WriteAllText(queue, content);
        // With no endpoint the calls go only to the service log, and the mark completes all the
        // same.
        using (var channel = new ServiceChannel("gameanalytics", dir, null, quick))
        {
            Wait(channel.Mark(), "the delivery");
        }
        Assert.Equal(["id-0", "id-2"], Lines("gameanalytics").Select(l => l.GetProperty("id").GetString()));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(queue)!, "gameanalytics.queue.corrupt-*"))));
        Assert.Contains(Log.Recent, l => l.text.Contains("1 broken entry", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_full_disk_the_service_log_and_the_log_say_once_that_they_stopped_and_once_that_they_go_again_with_no_torn_line_and_no_repeat()
    {
        using var disk = new Busline.Tests.Platform.FullDisk();
        var why = disk.TryMount();
        // TryMount gives null when the small disk is there, or else the reason, which becomes the
        // failure's message.
        Assert.True(why == null, why);
        // The time and level that start a log line. The rest of a line cut by the full disk, left
        // on a line of its own, would not match.
        var line = new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (INFO |WARN |ERROR) ");
        using (var host = new HeadlessHost(new HostOptions { dataDir = disk.dir }))
        {
            using var channel = new ServiceChannel("firebase", disk.dir, null, quick, durable: false);
            // Whatever room the start of the host left or gave back is taken too.
            var refill = Path.Combine(disk.dir, "filler2");
            // Without a buffer each block goes straight to the disk, so the full disk shows up as
            // an IOException inside the loop and not when the stream is closed.
            using (var fs = new FileStream(refill, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                var block = new byte[512];
                // The exception is the normal end of this loop: it says that the disk has no room
                // left for the next block.
                try { while (true) fs.Write(block); }
                catch (IOException) { }
            }
            for (int i = 0; i < 40; i++) channel.Send(Call(i));
            // Forty lines of growing length with 5 ms between them keep the log file writing for
            // about 200 ms, while the channel tries to write its own calls.
            for (int i = 0; i < 40; i++)
            {
                Log.Info("a line long enough to need room on the disk " + new string('x', 60 + i));
                Thread.Sleep(5);
            }
            // The service log is written off the test's thread: room comes back only once it has met the full disk,
            // however busy the machine is.
            Assert.True(SpinWait.SpinUntil(() => Log.Recent.Any(l => l.text.Contains("the service log", StringComparison.Ordinal)
                && l.text.Contains("cannot be written", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)), "the service log never met the full disk");
            // Both fillers have to go, since the second one took whatever room the first had left.
            File.Delete(disk.fillerPath);
            File.Delete(refill);
            host.StepSeconds(6);
            Wait(channel.Mark(), "the delivery after the disk has room");
            Log.Info("after there is room");
        }
        var ids = LinesOf(Path.Combine(disk.dir, ServiceChannel.folderName, "firebase.jsonl")).Select(l => l.GetProperty("id").GetString()).ToList();
        // Calls that met the full disk are written later, once each and in order: none is lost,
        // and none is repeated by the retry.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "id-" + i), ids);
        // Forty calls met the full disk, but one message covers them all, as does the one for the
        // recovery.
        Assert.Single(Log.Recent, l => l.text.Contains("the service log", StringComparison.Ordinal) && l.text.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Single(Log.Recent, l => l.text.Contains("the service log", StringComparison.Ordinal) && l.text.Contains("is written again", StringComparison.Ordinal));
        var log = File.ReadAllLines(disk.logPath);
        Assert.All(log, l => Assert.Matches(line, l));
        Assert.Single(log, l => l.Contains("the log file can be written again", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("after there is room", StringComparison.Ordinal));
    }
}

/// <summary>
/// The test sets an environment variable, which the whole process shares, and uses the static
/// analytics services, so it must not run beside others that touch them.
/// </summary>
[Collection(AttributionKeyTests.name)]
public sealed class ServiceClientTests : IDisposable
{
    private readonly string dir = HubHost.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static void Wait(Task task, string what) => Assert.True(task.Wait(TimeSpan.FromSeconds(30)), what + " did not complete");

    private List<JsonElement> Lines(string service) => LinesOf(Path.Combine(dir, ServiceChannel.folderName, service + ".jsonl"));

    private static List<JsonElement> LinesOf(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    /// <summary>
    /// The key comes from the environment in one case and from the player's settings in the other.
    /// In both, the service logs must look the same and the key must not get into any other file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_service_logs_hold_what_left_the_game_and_the_attribution_key_appears_in_no_file(bool keyFromEnvironment)
    {
        const string key = "dev-KEY-8f3a9c1e77";
        var install = new DateTime(2026, 5, 2, 8, 0, 0, DateTimeKind.Local);
        try
        {
            if (keyFromEnvironment) Environment.SetEnvironmentVariable(TarnSettings.attributionKeyVariable, key);
            // Even a key in the content is no secret: it is ignored.
            using (var host = HubHost.Make(dataDir: dir, key: keyFromEnvironment ? null : key, settings: """{ "AppsFlyerSDKKey": "content-key-5d1", "ABTests": [] }"""))
            {
                // Four days after the install, which is what makes the start send
                // mmp_user_retained_d4. Clock and install time are both set before Hub.Init, which
                // reads them.
                WallClock.Set(() => install.AddDays(4));
                // The preference holds whole seconds since the Unix epoch in UTC, so the local
                // install time is converted first; without that, the result would shift with the
                // machine's time zone.
                PlayerPrefs.SetInt(Hub.installTimestampPrefKey, (int)(install.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
                Hub.Init();
                Wait(HubHost.Firebase.readinessCheck, "the readiness check");
                Hub.SetUserId("player-1");
                host.Step();
                Hub.SendFTUEEvent("level_1_start", 20);
                // Nine billion does not fit in an int, so big has to be logged as a long.
                Hub.SendDefinedEvent(DefinedEventType.LevelStarted, new Dictionary<string, object> { ["level_index"] = "1", ["big"] = 9_000_000_000L, ["ratio"] = 0.5 });
                AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object> { ["coin_spend"] = "150" }, "inventory_spend");
                // Firebase events leave in batches 5 s apart; without these steps they would still
                // be queued and not yet in the service log.
                host.StepSeconds(6);
                // Everything handed over has reached the logs before the host ends.
                Wait(Task.WhenAll(AnalyticsServices.events!.Delivered(), ((ProgressionAnalyticsClient)AnalyticsServices.progression!).channel.Mark(),
                    ((AttributionClient)AnalyticsServices.attribution!).channel.Mark()), "the service logs");
            }

            // The Firebase log can hold calls of other kinds, so only the events are compared.
            var firebase = Lines("firebase").Where(l => l.GetProperty("call").GetString() == "logEvent").ToList();
            Assert.Equal(["FTUE_Step", "LevelStarted", "inventory_spend"], firebase.Select(l => l.GetProperty("name").GetString()));
            string Kinds(JsonElement line) => string.Join(",", line.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("kind").GetString()));
            Assert.Equal("step_name:string,index:long", Kinds(firebase[0]));
            Assert.Equal("level_index:string,big:long,ratio:double", Kinds(firebase[1]));
            // The appsflyer_id was not in the map that was sent: it is added to the inventory
            // event on its way to Firebase.
            Assert.Equal("coin_spend:string,appsflyer_id:string", Kinds(firebase[2]));

            var ga = Lines("gameanalytics");
            // The level start becomes a progression event and the other two become design events,
            // after the setup and the user id.
            Assert.Equal(["initialize", "setCustomId", "newDesignEvent", "newProgressionEvent", "newDesignEvent"], ga.Select(l => l.GetProperty("call").GetString()));
            Assert.Equal("ftue_step:level_1_start", ga[2].GetProperty("eventId").GetString());
            // The progression service keeps the caller's int, while the same index is a long in
            // the Firebase log above.
            Assert.Equal("int", ga[2].GetProperty("customFields")[1].GetProperty("kind").GetString());
            Assert.Equal(20, ga[2].GetProperty("customFields")[1].GetProperty("value").GetInt32());
            Assert.Equal(("Start", "1"), (ga[3].GetProperty("status").GetString(), ga[3].GetProperty("progression").GetString()));

            var af = Lines("appsflyer");
            Assert.Equal(["initSDK", "startSDK", "afLog", "sendEvent"], af.Select(l => l.GetProperty("call").GetString()));
            // The log records only that a key was given, so a start without a key can be told
            // apart without writing the key down.
            Assert.True(af[0].GetProperty("devKeyGiven").GetBoolean());
            Assert.Equal("onConversionDataSuccess", af[2].GetProperty("tag").GetString());
            Assert.Equal("mmp_user_retained_d4", af[3].GetProperty("name").GetString());

            // Every file but the player's own settings file, where the key lives.
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != TarnSettings.localSettingsFile))
            {
                var text = File.ReadAllText(file);
                Assert.DoesNotContain(key, text, StringComparison.Ordinal);
                // The key from the content must not be copied into a file either, although it is
                // ignored.
                Assert.DoesNotContain("content-key-5d1", text, StringComparison.Ordinal);
            }
            Assert.Contains("carry an attribution key; it is ignored", File.ReadAllText(Path.Combine(dir, "busline.log")), StringComparison.Ordinal);
        }
        finally
        {
            // The variable would outlive this test and give later ones a key, so it is removed
            // even when an assertion fails. Setting it to null deletes it, and does nothing in the
            // case that never set it.
            Environment.SetEnvironmentVariable(TarnSettings.attributionKeyVariable, null);
        }
    }
}
