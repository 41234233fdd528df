/*
 * Runs the game's analytics against fake services on a stepped host and checks what reaches each
 * service, what waits in the queue file and what the log says. A test makes a host, puts the
 * services in place, sends events through Hub, then steps simulated time so that the 5-second
 * batches and the delayed file write come due. Firebase events wait in FirebasePlatform.eventList
 * and its file until the service is ready and confirms them, while progression and design events
 * go out at once. The queue, the log and the clock are static, so one host has to end before the
 * next starts.
 */
using Busline.Platform;
using Tarn.Framework.Analytics;
using Hub = Tarn.Framework.Analytics.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. The static queue, log and
/// clock need that, or two tests would see each other's events.
/// </summary>
[Collection(AttributionKeyTests.name)]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder. Tests that start two
    /// hosts give this folder to both, which is how the second finds the queue the first left.
    /// </summary>
    private readonly string dir = HubHost.TempDir();
    private string QueueFile => Path.Combine(dir, FirebasePlatform.queueFileName);

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException, and a leftover temp
        // folder must not fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Names count up from "e" + from, so Queue(1, from: 1) sends e1 alone, and the names alone
    /// show order, gaps and repeats. The value of n is sent as text, not as a number.
    /// </summary>
    private static void Queue(int count, int from = 0)
    {
        for (int i = from; i < from + count; i++) Hub.SendCustomEvent("e" + i, new Dictionary<string, object> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// Reads the file on disk, not eventList, so a test can tell what would survive a restart from
    /// what is only in memory.
    /// </summary>
    private List<string> FileNames() => FirebasePlatform.ReadQueueFile(QueueFile).Select(e => e.name).ToList();

    [Theory]
    // pending events -> batch sizes as they leave, 5 s apart
    [InlineData(0, new int[0])]
    [InlineData(100, new[] { 100 })]
    [InlineData(101, new[] { 100, 1 })]
    [InlineData(250, new[] { 100, 100, 50 })]
    public void Pending_events_leave_in_batches_of_at_most_100_every_5_seconds_and_the_file_holds_the_rest(int pending, int[] batches)
    {
        using var host = HubHost.Make(dataDir: dir);
        var (service, _, _) = HubHost.Init();
        FakeEventService.Ready(HubHost.Firebase, service);
        Queue(pending);
        host.Step();

        var sizes = new List<int>();
        // Gets one entry per batch: 250 pending events should give 150, 50 and 0.
        var left = new List<int>();
        int before = 0;
        // The largest case needs three batches, 5 s apart. Twenty seconds leave room after them
        // for a batch too many to show up as an extra entry in sizes.
        for (int second = 0; second < 20; second++)
        {
            host.StepSeconds(1);
            // A second in which nothing new was logged adds no entry, so sizes holds batches and
            // not seconds. Stepping one second at a time keeps two batches from being counted as
            // one.
            if (service.logged.Count == before) continue;
            sizes.Add(service.logged.Count - before);
            before = service.logged.Count;
            // The batch leaves the file once the service confirmed it, a frame after the hand-over.
            host.Steps(2);
            left.Add(FirebasePlatform.ReadQueueFile(QueueFile).Count);
        }
        Assert.Equal(batches, sizes);
        // After each batch the file holds what is still waiting.
        Assert.Equal(batches.Select((_, i) => pending - batches.Take(i + 1).Sum()), left);
        // The sizes alone would not show a swapped or repeated event; comparing the names proves
        // that all left once and in the order they were queued.
        Assert.Equal(Enumerable.Range(0, pending).Select(i => "e" + i), service.logged.Select(e => e.name));
        // An empty queue must not leave a routine running on the engine just to wait for events.
        if (pending == 0) Assert.Equal(0, host.engine.routineCount);
    }

    [Fact]
    public void The_first_batch_goes_no_earlier_than_5_seconds_after_start_and_only_once_the_service_is_ready()
    {
        using var host = HubHost.Make(dataDir: dir);
        var (service, _, _) = HubHost.Init();
        Queue(3);
        // Long enough for two batch times, so only the missing readiness can be what holds the
        // events back.
        host.StepSeconds(12);
        Assert.Empty(service.logged);
        Assert.Equal(3, FirebasePlatform.eventList.Count);

        FakeEventService.Ready(HubHost.Firebase, service);
        // Half a second past the 5-second interval, so the check does not hang on the exact frame
        // in which the batch leaves.
        host.StepSeconds(5.5f);
        Assert.Equal(3, service.logged.Count);
        Assert.Contains(Log.Recent, l => l.text == "[analytics] Firebase App Created");
    }

    [Fact]
    public void A_failed_readiness_check_is_logged_once_with_its_status_the_events_keep_waiting_and_the_check_is_tried_again_until_it_succeeds()
    {
        using var host = HubHost.Make(dataDir: dir);
        // One status for each check that fails; the fourth check runs past the list and gets
        // Available.
        var service = new ScriptedReadiness(DependencyStatus.UnavailableOther, DependencyStatus.UnavailableOther, DependencyStatus.UnavailableOther);
        // The services are put in place before Hub.Init, so that the first readiness check already
        // asks the scripted one.
        AnalyticsServices.Use(service, new FakeProgressionService(), new FakeAttribution());
        // This backoff passes in real time, not in stepped frames: the wait for the check below
        // spins without stepping the host. A short first wait keeps the test quick.
        FirebasePlatform.readinessFirstBackoff = TimeSpan.FromMilliseconds(40);
        Hub.Init();
        var firebase = HubHost.Firebase;
        Queue(2);
        host.StepSeconds(20);
        Assert.Empty(service.logged);
        Assert.Equal(["e0", "e1"], FileNames());

        // 40 + 80 + 160 ms of backoff after the three failures; the fourth check succeeds.
        Assert.True(SpinWait.SpinUntil(() => firebase.readinessCheck.IsCompleted, TimeSpan.FromSeconds(20)), "the check was not tried again");
        Assert.True(firebase.isFirebaseInitialized);
        // Three scripted failures and one success. A higher count would mean that checks go on
        // after the service has answered Available.
        Assert.Equal(4, firebase.readinessAttempts);
        // The three failures have the same status and must leave one error line between them, not
        // one for each attempt.
        Assert.Single(Log.Recent, l => l.level == LogLevel.Error && l.text.StartsWith("Could not resolve all Firebase dependencies: UnavailableOther", StringComparison.Ordinal));
        host.StepSeconds(6);
        Assert.Equal(["e0", "e1"], service.logged.Select(e => e.name));
    }

    /// <summary>An event service whose readiness checks answer the given statuses, then Available.</summary>
    private sealed class ScriptedReadiness(params DependencyStatus[] answers) : IEventAnalyticsService
    {
        private int asked;
        public readonly List<(string name, FirebaseParameter[] parameters)> logged = new();
        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            // Increment returns the new count, so subtracting 1 gives a zero-based index: the
            // first check reads answers[0], and with three answers the fourth check has index 3
            // and is past the end. Interlocked keeps the count right if checks come from different
            // threads.
            int i = Interlocked.Increment(ref asked) - 1;
            return Task.FromResult(i < answers.Length ? answers[i] : DependencyStatus.Available);
        }
        public object DefaultInstance { get; } = new object();
        public void SetUserId(string id) { }
        public void LogEvent(string name, FirebaseParameter[] parameters, EventStamp stamp) => logged.Add((name, parameters));
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void ResetAnalyticsData() { }
        /// <summary>
        /// Confirms at once, so a batch handed to this service counts as taken and can leave the
        /// queue.
        /// </summary>
        public Task<bool> Delivered() => Task.FromResult(true);
    }

    [Fact]
    public void A_user_id_set_before_the_service_is_ready_reaches_it_from_the_worker_that_completes_the_check()
    {
        using var host = HubHost.Make(dataDir: dir);
        var (service, progression, _) = HubHost.Init();
        Hub.SetUserId("player-7");
        // The id is held back from Firebase until its check completes, while the progression
        // service has it already.
        Assert.Empty(service.calls);
        Assert.Contains("customId player-7", progression.calls);

        FakeEventService.Ready(HubHost.Firebase, service);
        Assert.Equal(["setUserId player-7"], service.calls);
        // The held id is passed on by the thread that finishes the check, so code reached from
        // there must not count on running on the game's main thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, service.checkThread);
    }

    [Fact]
    public void Integers_of_any_width_stay_integers_doubles_stay_doubles_and_the_rest_becomes_text_for_the_event_service()
    {
        using var host = HubHost.Make(dataDir: dir);
        var (service, progression, _) = HubHost.Init();
        FakeEventService.Ready(HubHost.Firebase, service);
        // The long is beyond the range of an int, so narrowing it would change the value. The int
        // is expected to arrive as the long 21, while the bool and the float have no kind of their
        // own and arrive as the texts "True" and "0.1".
        var map = new Dictionary<string, object> { ["l"] = 5_000_000_000L, ["d"] = 2.5, ["i"] = 21, ["b"] = true, ["f"] = 0.1f, ["s"] = "x" };
        Hub.SendCustomEvent("kinds", map);
        host.StepSeconds(6);

        var sent = Assert.Single(service.logged).parameters;
        Assert.Equal(
            [FirebaseParameter.Of("l", 5_000_000_000L), FirebaseParameter.Of("d", 2.5), FirebaseParameter.Of("i", 21L), FirebaseParameter.Of("b", "True"), FirebaseParameter.Of("f", "0.1"), FirebaseParameter.Of("s", "x")],
            sent);
        // The queue file keeps each kind as it was converted.
        Assert.Same(map, progression.fields.Single());
        // The progression service gets the caller's own dictionary, so the conversion for Firebase
        // must not write back into it: the int is still an int here and the float still a float.
        Assert.Equal([typeof(long), typeof(double), typeof(int), typeof(bool), typeof(float), typeof(string)], progression.fields.Single().Values.Select(v => v.GetType()));
    }

    [Fact]
    public void The_queue_file_keeps_names_kinds_and_values_and_is_read_back_at_the_next_start()
    {
        // No frame is stepped before this host is disposed, so ending the host has to write the
        // queue for the second one to find it.
        using (var host = HubHost.Make(dataDir: dir))
        {
            HubHost.Init();
            Hub.SendCustomEvent("a", new Dictionary<string, object> { ["l"] = 7L, ["d"] = -0.125, ["s"] = "t\u00e9xt \"q\"" });
            Hub.SendFTUEEvent("level_1_start", 20);
        }
        using (var host = HubHost.Make(dataDir: dir))
        {
            HubHost.Init();
            var list = FirebasePlatform.eventList;
            Assert.Equal(["a", "FTUE_Step"], list.Select(e => e.name));
            // The accented letter and the quotes check the escaping in the file, and -0.125 has an
            // exact binary form, so it can be compared without a tolerance.
            Assert.Equal([FirebaseParameter.Of("l", 7L), FirebaseParameter.Of("d", -0.125), FirebaseParameter.Of("s", "t\u00e9xt \"q\"")], list[0].parameters);
            Assert.Equal([FirebaseParameter.Of("step_name", "level_1_start"), FirebaseParameter.Of("index", 20L)], list[1].parameters);
        }
    }

    [Fact]
    public void Each_event_gets_its_id_and_time_when_it_happens_and_keeps_both_through_the_file_to_the_service()
    {
        var t0 = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        List<EventStamp> stamped;
        using (var host = HubHost.Make(dataDir: dir))
        {
            HubHost.Init();
            for (int i = 0; i < 3; i++)
            {
                // The clock reads i whenever it is asked, so the event has to be queued in the
                // same turn to get 0, 7.25 or 14.5 s. A stamp made after the loop, when i is 3,
                // would read 21.75 s.
                WallClock.Set(() => t0.AddSeconds(i * 7.25));
                Queue(1, from: i);
            }
            // Copied out while the first host lives, because eventList is static and the next host
            // loads it anew.
            stamped = FirebasePlatform.eventList.Select(e => e.stamp).ToList();
        }
        Assert.Equal([t0, t0.AddSeconds(7.25), t0.AddSeconds(14.5)], stamped.Select(s => s.time));
        Assert.Equal(3, stamped.Select(s => s.id).Distinct().Count());

        using (var host = HubHost.Make(dataDir: dir))
        {
            // Set before Init, so that a stamp made anew on loading or sending would read 14:00
            // instead of 9:00 and fail the comparison.
            WallClock.Set(() => t0.AddHours(5));
            var (service, _, _) = HubHost.Init();
            FakeEventService.Ready(HubHost.Firebase, service);
            host.StepSeconds(6);
            // Sent hours later, each still carries the id and time it got when it happened.
            Assert.Equal(stamped, service.stamps);
        }
    }

    [Theory]
    // An entry with a missing key, a null where a number belongs, or a wrong type, between two whole ones.
    [InlineData("""{ "id": "b", "time": "2026-03-01T09:00:00.0000000Z", "parameters": [] }""")]
    [InlineData("""{ "id": "b", "time": "2026-03-01T09:00:00.0000000Z", "name": "bad", "parameters": [ { "name": "n", "kind": "long", "value": null } ] }""")]
    [InlineData("""{ "id": "b", "time": "2026-03-01T09:00:00.0000000Z", "name": "bad", "parameters": [ { "name": "n", "kind": "long" } ] }""")]
    [InlineData("""{ "id": "b", "time": null, "name": "bad", "parameters": [] }""")]
    [InlineData("""{ "time": "2026-03-01T09:00:00.0000000Z", "name": "bad", "parameters": [] }""")]
    [InlineData("""{ "id": "b", "time": "2026-03-01T09:00:00.0000000Z", "name": "bad", "parameters": [ { "name": "d", "kind": "double", "value": null } ] }""")]
    [InlineData("""{ "id": "b", "time": "2026-03-01T09:00:00.0000000Z", "name": 5, "parameters": [] }""")]
    [InlineData("null")]
    public void A_broken_entry_in_the_queue_file_is_left_out_the_file_is_kept_aside_and_the_whole_events_stay_queued(string broken)
    {
        static string Whole(string id, string name) => $$"""{ "id": "{{id}}", "time": "2026-03-01T09:00:00.0000000Z", "session": "s", "ab_group": "1", "name": "{{name}}", "parameters": [ { "name": "n", "kind": "long", "value": 3 } ] }""";
        // The broken entry stands between two whole ones, so a reader that stops at the first
        // error would lose "last".
        var content = $$"""{ "version": 2, "events": [ {{Whole("a", "first")}}, {{broken}}, {{Whole("c", "last")}} ] }""";
        File.WriteAllText(QueueFile, content);
        // The file is in place before the host is made, because the queue is read during start.
        using var host = HubHost.Make(dataDir: dir);
        HubHost.Init();

        Assert.Equal(["first", "last"], FirebasePlatform.eventList.Select(e => e.name));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("1 broken event(s) left out, 2 kept", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dir, FirebasePlatform.queueFileName + ".corrupt-*"));
        // The copy set aside is the full text as it was found, with the whole events too, so
        // nothing is lost by the rewrite.
        Assert.Equal(content, File.ReadAllText(aside));
        // The next write holds the whole events, the broken one gone.
        host.StepSeconds(1);
        Assert.Equal(["first", "last"], FileNames());
    }

    [Fact]
    public void A_queued_event_is_in_the_file_within_a_second_and_at_quit_without_any_batch()
    {
        using var host = HubHost.Make(dataDir: dir);
        HubHost.Init();
        host.Step();
        Queue(1);
        // Queueing must not write the file at once. Either there is no file yet, or it does not
        // hold the event.
        Assert.False(File.Exists(QueueFile) && FileNames().Count == 1);
        host.StepSeconds(FirebasePlatform.saveDelay + 0.05f);
        Assert.Equal(["e0"], FileNames());

        Queue(1, from: 1);
        // No frame is stepped after e1 was queued, so the delayed write cannot have come due; only
        // the quit can have saved it.
        Application.NotifyQuitting();
        Assert.Equal(["e0", "e1"], FileNames());
        // No temporary file may be left beside the queue once a write is done.
        Assert.False(File.Exists(QueueFile + ".tmp"));
    }

    [Fact]
    public void A_batch_the_service_did_not_take_stays_in_the_file_and_goes_again()
    {
        using var host = HubHost.Make(dataDir: dir);
        var (service, _, _) = HubHost.Init();
        FakeEventService.Ready(HubHost.Firebase, service);
        // The fake still logs each event but does not confirm the batch, which is why logged has
        // three entries while the queue and the file keep all three.
        service.deliver = false;
        Queue(3);
        host.StepSeconds(6);
        Assert.Equal(3, service.logged.Count);
        Assert.Equal(["e0", "e1", "e2"], FileNames());
        Assert.Equal(3, FirebasePlatform.eventList.Count);

        service.deliver = true;
        host.StepSeconds(5.5f);
        // The whole batch goes again in the same order, so a service can receive an event twice.
        // Only the confirmed second round empties the file.
        Assert.Equal(["e0", "e1", "e2", "e0", "e1", "e2"], service.logged.Select(e => e.name));
        Assert.Empty(FileNames());
    }

    /// <summary>
    /// Here the file as a whole makes no sense, through its version, its top-level array or an
    /// events value that is no list, so no event is kept. A single broken entry costs only itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"version\": 3, \"events\": [] }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": 1, \"events\": 7 }")]
    public void An_unreadable_queue_file_is_moved_aside_with_a_warning_and_the_queue_starts_empty(string content)
    {
        File.WriteAllText(QueueFile, content);
        using var host = HubHost.Make(dataDir: dir);
        HubHost.Init();

        Assert.Empty(FirebasePlatform.eventList);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("[analytics] LoadEventList: ", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dir, FirebasePlatform.queueFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// The same map goes with each type, but only the level events use level_index; Retention and
    /// Install become design events with the value 0. The last call is compared, since initialize
    /// comes before it.
    /// </summary>
    [Theory]
    [InlineData(DefinedEventType.LevelStarted, "progression Start 12")]
    [InlineData(DefinedEventType.LevelFailed, "progression Fail 12")]
    [InlineData(DefinedEventType.LevelSucceeded, "progression Complete 12")]
    [InlineData(DefinedEventType.Retention, "design Retention value=0 merge=False")]
    [InlineData(DefinedEventType.Install, "design Install value=0 merge=False")]
    public void Defined_events_map_to_progression_or_design_events(DefinedEventType type, string call)
    {
        using var host = HubHost.Make();
        var (_, progression, _) = HubHost.Init();
        Hub.SendDefinedEvent(type, new Dictionary<string, object> { ["level_index"] = "12" });
        Assert.Equal(call, progression.calls[^1]);
    }

    [Fact]
    public void FTUE_steps_become_design_events_named_after_the_step_and_custom_events_design_events_with_a_value()
    {
        using var host = HubHost.Make();
        var (_, progression, _) = HubHost.Init();
        Hub.SendFTUEEvent("first_app_launch", 1);
        Hub.SendCustomEvent("buy_life");
        Hub.SendDefinedEvent(DefinedEventType.LevelStarted, new Dictionary<string, object> { ["level_index"] = "3", ["score"] = 40 });

        // The score follows the level in the progression call. The step event carries no value,
        // while the custom event sent without parameters gets 0.
        Assert.Equal(["initialize", "design ftue_step:first_app_launch merge=False", "design buy_life value=0 merge=False", "progression Start 3 40"], progression.calls);
        Assert.Equal(1, progression.fields[0]["index"]);
    }
}
