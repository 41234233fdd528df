/*
 * Exercises the static analytics hub: A/B test groups, the passing on of events to platforms, the
 * daily retention event and the data sharing switch. A test makes a host with HubHost.Make, sets
 * what the hub will read (settings, PlayerPrefs, the wall clock), then calls the hub and checks
 * its static fields, the log or the recorded calls. HubHost.Init comes as a separate step: it
 * returns the event, progression and attribution fakes, and before it Hub.platforms is empty.
 * Order matters, since preferences and the clock have to be in place before the call or frame that
 * reads them.
 */
using Busline.Platform;
using Tarn.Framework.Analytics;
using Hub = Tarn.Framework.Analytics.Analytics;

namespace Busline.Tests.Analytics;

// The attribution key may come from the environment, which the secret test sets: those tests do not run beside it.
[Collection(AttributionKeyTests.name)]
public sealed class HubTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder is shared only by hosts made
    /// within one test. Passing it to several hosts in turn is how the retention runs see what an
    /// earlier run stored.
    /// </summary>
    private readonly string dir = HubHost.TempDir();

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that left nothing on disk, or a
        // file still held open, does not fail in the clean-up.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The invariant culture keeps 0.5 from being written as 0,5, which would break the JSON. Both
    /// phone flags are fixed to true, so on the desktop the last flag alone decides whether a test
    /// runs. Names are put in unescaped and must hold no quotes or backslashes.
    /// </summary>
    private static string Settings(params (string name, float percent, int groups, bool desktop)[] tests) =>
        "{ \"ABTests\": [" + string.Join(",", tests.Select(t =>
            $"{{ \"Name\": \"{t.name}\", \"Percent\": {t.percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"GroupCount\": {t.groups}, \"IsAndroid\": true, \"IsIOS\": true, \"IsDesktop\": {(t.desktop ? "true" : "false")} }}")) + "] }";

    /// <summary>
    /// The cases fit group = ceiling(draw / share * groups). A share of 0.5 with 2 groups gives
    /// slices 0.25 wide: 0.25 gives 1, so an upper edge belongs to the lower slice, and 0.3 gives
    /// ceiling(1.2) = 2. The share itself is excluded, so a draw of 0.5 is out. With share 1 and 4
    /// groups, 0.6 gives ceiling(2.4) = 3.
    /// </summary>
    [Theory]
    // share, groups, stored draw, the test runs on the desktop -> group, taking part
    [InlineData(0.5f, 2, 0.1f, true, 1, true)]
    [InlineData(0.5f, 2, 0.25f, true, 1, true)]
    [InlineData(0.5f, 2, 0.3f, true, 2, true)]
    [InlineData(0.5f, 2, 0.4999f, true, 2, true)]
    [InlineData(0.5f, 2, 0.5f, true, 0, false)]
    [InlineData(0.5f, 2, 0.9f, true, 0, false)]
    // A draw of exactly 0 takes part but lands in no group.
    [InlineData(0.5f, 2, 0f, true, 0, true)]
    [InlineData(1f, 4, 0.6f, true, 3, true)]
    // A test that does not run here: group 0, not taking part, whatever the draw.
    [InlineData(0.5f, 2, 0.1f, false, 0, false)]
    public void A_stored_draw_gives_its_group_by_equal_slices_of_the_share(float percent, int groups, float draw, bool desktop, int group, bool participating)
    {
        using var host = HubHost.Make(settings: Settings(("t", percent, groups, desktop)));
        // The draw has to be stored before the first question, because the hub makes one of its
        // own when it finds none under this key.
        PlayerPrefs.SetFloat("abtest_percentage_t", draw);

        Assert.Equal(group, Hub.GetGroupForABTest("t"));
        Assert.Equal(participating, Hub.abTests[0].IsParticipatingInTest());
    }

    [Fact]
    public void The_draw_is_made_at_the_first_question_stored_and_kept_and_a_test_not_run_here_stores_nothing()
    {
        using var host = HubHost.Make(settings: Settings(("here", 1f, 3, true), ("phones", 1f, 3, false)));
        Assert.False(PlayerPrefs.HasKey("abtest_percentage_here"));

        int group = Hub.GetGroupForABTest("here");
        // The default of -1 lies outside the range checked next, so a draw that was not stored
        // fails there instead of passing as 0.
        float draw = PlayerPrefs.GetFloat("abtest_percentage_here", -1f);
        Assert.InRange(draw, 0f, 1f);
        // At a share of 1 the slices are a third wide: a draw of 0.4 gives ceiling(1.2) = 2. The
        // expected group is worked out from the stored draw, so the test holds whatever was drawn.
        Assert.Equal((int)MathF.Ceiling(draw * 3), group);
        for (int i = 0; i < 5; i++) Assert.Equal(group, Hub.GetGroupForABTest("here"));

        Assert.Equal(0, Hub.GetGroupForABTest("phones"));
        Assert.False(PlayerPrefs.HasKey("abtest_percentage_phones"));
    }

    /// <summary>
    /// At share 0.5 a slice is 0.25 wide, at 0.8 it is 0.4. The draw 0.3 therefore moves from
    /// ceiling(1.2) = 2 to ceiling(0.75) = 1, the draw 0.6 comes in as ceiling(1.5) = 2, and 0.9
    /// stays outside both shares.
    /// </summary>
    [Theory]
    // stored draw -> group at a share of 0.5, then at 0.8 (two groups)
    [InlineData(0.3f, 2, 1)]
    [InlineData(0.6f, 0, 2)]
    [InlineData(0.9f, 0, 0)]
    public void Raising_a_share_keeps_the_draw_so_a_player_may_join_or_change_slices(float draw, int before, int after)
    {
        foreach (var (percent, group) in new[] { (0.5f, before), (0.8f, after) })
        {
            // Settings are handed over when the host is made, so each share needs its own host. It
            // is disposed at the end of the pass, before the next one is made.
            using var host = HubHost.Make(settings: Settings(("grow", percent, 2, true)));
            PlayerPrefs.SetFloat("abtest_percentage_grow", draw);
            Assert.Equal(group, Hub.GetGroupForABTest("grow"));
        }
    }

    [Fact]
    public void On_a_phone_the_phone_flags_decide()
    {
        using var host = HubHost.Make(settings: """
            { "ABTests": [ { "Name": "a", "Percent": 1, "GroupCount": 2, "IsAndroid": true, "IsIOS": false, "IsDesktop": false } ] }
            """);
        PlayerPrefs.SetFloat("abtest_percentage_a", 0.75f);
        // The host starts as a desktop, where this test is switched off. The same question is then
        // asked again after each platform change without a new host, so the answer has to follow
        // the platform of the moment and not a remembered result. On Android 0.75 gives
        // ceiling(1.5) = 2.
        Assert.Equal(0, Hub.GetGroupForABTest("a"));
        Utils.runningPlatform = RuntimePlatformKind.Android;
        Assert.Equal(2, Hub.GetGroupForABTest("a"));
        Utils.runningPlatform = RuntimePlatformKind.IOS;
        Assert.Equal(0, Hub.GetGroupForABTest("a"));
    }

    [Fact]
    public void An_unknown_test_gives_minus_one_with_an_error_and_the_parameters_hold_every_test_as_an_int()
    {
        using var host = HubHost.Make(settings: Settings(("x", 0.5f, 2, true), ("y", 1f, 1, false)));
        PlayerPrefs.SetFloat("abtest_percentage_x", 0.3f);

        // Names are matched by case, so "X" does not find "x". The -1 keeps an unknown test apart
        // from 0, which stands for a known test without a group.
        Assert.Equal(-1, Hub.GetGroupForABTest("X"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text == "AB Test not found: X");
        var map = Hub.GetABTestParameters();
        Assert.Equal(["abtest_x", "abtest_y"], map.Keys);
        // A draw of 0.3 in a share of 0.5 gives group 2. The test that does not run on the desktop
        // is still listed, with 0, in the order of the settings.
        Assert.Equal([(object)2, 0], map.Values);
    }

    /// <summary>
    /// One fault refuses the whole list: in the first case "other" is sound, yet no test is kept.
    /// The last case has a number where the list should be, so it fails in reading and not in the
    /// checks of single entries.
    /// </summary>
    [Theory]
    [InlineData("""{ "ABTests": [ { "Name": "dup", "Percent": 0.5, "GroupCount": 2 }, { "Name": "other", "Percent": 0.5, "GroupCount": 2 }, { "Name": "dup", "Percent": 0.2, "GroupCount": 3 } ] }""", "two A/B tests are named \"dup\"")]
    [InlineData("""{ "ABTests": [ { "Name": "", "Percent": 0.5, "GroupCount": 2 } ] }""", "an A/B test has no name")]
    [InlineData("""{ "ABTests": [ { "Name": "z", "Percent": 0.5, "GroupCount": 0 } ] }""", "A/B test \"z\" has 0 groups")]
    [InlineData("""{ "ABTests": [ { "Name": "z", "Percent": 1.5, "GroupCount": 2 } ] }""", "A/B test \"z\" has a share of 1.5")]
    [InlineData("""{ "ABTests": 5 }""", "cannot be read")]
    public void Settings_with_a_faulty_test_list_are_refused_with_an_error_naming_the_fault(string settings, string fault)
    {
        using var host = HubHost.Make(settings: settings);

        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.StartsWith("[analytics]", StringComparison.Ordinal) && l.text.Contains(fault, StringComparison.Ordinal));
        Assert.Empty(Hub.abTests);
        // With the list empty, a name that stood in the settings is answered like any unknown one.
        Assert.Equal(-1, Hub.GetGroupForABTest("dup"));
        Assert.Empty(Hub.GetABTestParameters());
    }

    [Fact]
    public void The_host_object_survives_scene_changes_and_is_made_once()
    {
        using var host = HubHost.Make();
        SceneManager.Register("A", () => _ = new GameObject("in A"));
        host.LoadScene("A");
        host.LoadScene("A");
        // Starting the hub a second time must find the existing host object. The two log lines
        // checked below show that the start ran twice, while only one object exists.
        Hub.InitInternal();

        var hosts = host.engine.FindObjects(Hub.hostObjectName);
        Assert.Single(hosts);
        Assert.Same(Hub.instance, hosts[0].GetComponent<Hub>());
        Assert.Equal(2, Log.Recent.Count(l => l.text == "[analytics] internal init"));
    }

    [Fact]
    public void Every_platform_gets_each_event_in_order_with_one_map_and_a_missing_map_is_an_empty_one()
    {
        using var host = HubHost.Make();
        HubHost.Init();
        var a = new RecordingPlatform();
        var b = new RecordingPlatform();
        // The recorders join after Init, so they see the events alone and no start call.
        Hub.platforms.Add(a);
        Hub.platforms.Add(b);

        Hub.SendCustomEvent("plain");
        var map = new Dictionary<string, object> { ["k"] = "v" };
        Hub.SendDefinedEvent(DefinedEventType.LevelStarted, map);
        Hub.SendFTUEEvent("first_app_launch", 1);

        foreach (var p in new[] { a, b })
        {
            Assert.Equal(["plain", "LevelStarted", "FTUE_Step"], p.events.Select(e => e.name));
            Assert.Empty(p.events[0].parameters);
            // The caller's own map is passed on, not a copy, and both platforms hold the same
            // instance. A platform that changed it would change it for the caller and for the next
            // platform too.
            Assert.Same(map, p.maps[1]);
            Assert.Equal(["step_name", "index"], p.events[2].keys);
            Assert.IsType<int>(p.events[2]["index"]);
        }
        // The empty map that replaces a missing one is also made once per event and shared.
        Assert.Same(a.maps[0], b.maps[0]);
        Assert.Contains(Log.Recent, l => l.text == "[analytics] Custom Event logged: plain");
        Assert.Contains(Log.Recent, l => l.text == "[analytics] Defined Event logged: LevelStarted");
        Assert.Contains(Log.Recent, l => l.text == "[analytics] Defined Event logged: FTUE_Step");
    }

    [Fact]
    public void A_failing_platform_is_logged_and_skipped_and_the_others_still_get_every_call()
    {
        using var host = HubHost.Make();
        // The failing platform stands before the recorder and both are added before Init, so each
        // call meets the failure first and reaches the recorder only if the hub catches it and
        // goes on.
        Hub.platforms.Add(new ThrowingPlatform());
        var after = new RecordingPlatform();
        Hub.platforms.Add(after);
        HubHost.Init();

        Hub.SendCustomEvent("one");
        Hub.SendDefinedEvent(DefinedEventType.LevelFailed);
        Hub.SetUserId("u");
        // Frames are needed for the platforms' Update to run, and so for its failure to be logged.
        host.Steps(3);
        Hub.instance!.DeleteAnalyticsData();

        Assert.Equal(["one", "LevelFailed"], after.events.Select(e => e.name));
        Assert.Equal(["Initialize", "SetUserId u", "DeletePlatformData"], after.calls);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("ThrowingPlatform failed on one", StringComparison.Ordinal));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("ThrowingPlatform failed on Update", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_before_init_reach_no_platform_but_are_logged()
    {
        using var host = HubHost.Make();
        Hub.SendCustomEvent("early");
        Assert.Empty(Hub.platforms);
        Assert.Contains(Log.Recent, l => l.text == "[analytics] Custom Event logged: early");
        var (events, _, _) = HubHost.Init();
        // Init does not catch up on earlier events: "early" is neither queued nor sent afterwards.
        Assert.Empty(FirebasePlatform.eventList);
        Assert.Empty(events.logged);
    }

    /// <summary>One run of the game on <paramref name="now"/>: the hub starts, the board builder inits it, a frame runs.</summary>
    private List<string> RunOn(DateTime now, bool initBeforeFirstFrame = true, FakeAttribution? attribution = null)
    {
        using var host = HubHost.Make(dataDir: dir, key: "k");
        // The clock is set before Init and before the first frame, so the day is counted from this
        // run's time.
        WallClock.Set(() => now);
        attribution ??= new FakeAttribution();
        if (initBeforeFirstFrame) HubHost.Init(attribution: attribution);
        host.Step();
        if (!initBeforeFirstFrame)
        {
            // A frame without a started attribution service must send nothing. The Init below
            // starts it late, and the last frame gives the waiting event its chance to go out.
            Assert.DoesNotContain(attribution.calls, c => c.StartsWith("event", StringComparison.Ordinal));
            HubHost.Init(attribution: attribution);
        }
        host.Step();
        return attribution.Events();
    }

    [Fact]
    public void Retention_goes_once_a_day_from_day_1_to_60_and_waits_for_the_attribution_start()
    {
        // Each run is an hour past a whole number of days after the install, so the day counts
        // come out as 0, 3, 5, 5 and 61. Day 0 sends nothing, the second run on day 5 finds that
        // day used, and 61 is past the limit. Both runs on day 5 start the service late.
        var install = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);
        var sent = new List<string>();
        foreach (var day in new[] { 0, 3, 5, 5, 61 })
            sent.AddRange(RunOn(install.AddDays(day).AddHours(1), initBeforeFirstFrame: day != 5));
        Assert.Equal(["mmp_user_retained_d3", "mmp_user_retained_d5"], sent);

        // Day 60 is the last that counts; a run that never started the service does not use up its day.
        Assert.Equal(["mmp_user_retained_d60"], RunOn(install.AddDays(60).AddHours(1)));
        Assert.Empty(RunOn(install.AddDays(61).AddHours(1)));
    }

    [Fact]
    public void Without_an_attribution_key_the_service_is_not_started_and_the_retention_waits()
    {
        using var host = HubHost.Make(dataDir: dir);
        var install = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);
        // The install time is kept as whole seconds since the Unix epoch in UTC. Setting it two
        // days back makes a retention event due, so only the missing key can hold it back.
        PlayerPrefs.SetInt(Hub.installTimestampPrefKey, (int)(install.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
        WallClock.Set(() => install.AddDays(2));
        var (_, _, attribution) = HubHost.Init();
        host.Steps(2);

        Assert.Empty(attribution.calls);
        // The last sent day stays unset, so a later run with a key can still send for it.
        Assert.Equal(-1, PlayerPrefs.GetInt(Hub.lastClusterDatePrefKey, -1));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no attribution developer key", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_sharing_off_deletes_the_data_and_sends_and_queues_nothing_until_it_is_on_again()
    {
        using var host = HubHost.Make(dataDir: dir, key: "k");
        var (events, progression, attribution) = HubHost.Init();
        Hub.SendCustomEvent("before");
        Assert.Single(FirebasePlatform.eventList);

        Hub.SetDataSharing(false);
        Assert.False(Hub.isDataSharingOn);
        Hub.SendCustomEvent("while_off");
        Hub.SendFTUEEvent("step", 3);
        // Seven seconds is longer than the save delay and one batch interval, so an event queued
        // while sharing is off would have reached the list or the file by now.
        host.StepSeconds(7);

        Assert.Empty(FirebasePlatform.eventList);
        Assert.Empty(events.logged);
        Assert.Equal(["collection False", "reset"], events.calls);
        // The progression service got "before" at once, while the event service still had it
        // queued and lost it when the queue was cleared. Neither event sent while sharing was off
        // shows up here.
        Assert.Equal(["initialize", "design before value=0 merge=False", "submission False"], progression.calls);
        Assert.Contains("stop True", attribution.calls);
        Assert.Empty(FirebasePlatform.ReadQueueFile(Path.Combine(dir, FirebasePlatform.queueFileName)));

        Hub.SetDataSharing(true);
        Hub.SendCustomEvent("after");
        // Events from the time without sharing are dropped and not held back, so the queue begins
        // with "after".
        Assert.Equal(["after"], FirebasePlatform.eventList.Select(e => e.name));
        Assert.Equal("collection True", events.calls[^1]);
        Assert.Equal("stop False", attribution.calls[^1]);
    }

    [Fact]
    public void Sharing_off_at_start_keeps_the_attribution_service_off()
    {
        using var host = HubHost.Make(dataDir: dir, key: "k");
        // The stored 0 means off and must be there before Init, which reads it. The attribution
        // service then gets no call, not even a stop, while the event service is still told to
        // stop collecting and to reset.
        PlayerPrefs.SetInt(Hub.dataSharingPrefKey, 0);
        var (events, _, attribution) = HubHost.Init();
        Hub.SendCustomEvent("x");

        Assert.Empty(attribution.calls);
        Assert.Empty(FirebasePlatform.eventList);
        Assert.Equal(["collection False", "reset"], events.calls);
    }
}

/// <summary>
/// Tests that set the attribution key in the process environment. Every host in the process reads it, so
/// they run on their own: in parallel, a game test starting its analytics would pick the key up too.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class AttributionKeyTests
{
    /// <summary>
    /// A constant, because attribute arguments must be compile-time values. The collection
    /// definition and both test classes use it, which puts them in one collection whose tests run
    /// one after another.
    /// </summary>
    public const string name = "attribution key";
}
