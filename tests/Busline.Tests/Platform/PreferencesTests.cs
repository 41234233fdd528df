/*
 * Exercises the file-backed preferences store on missing, damaged and good files, through failed
 * saves, a deleted folder and a writer process killed at work. A test typically prepares the file
 * or a store, saves, and then opens a second store on the same path, because only a fresh read
 * shows what reached the disk. Each test has its own temporary folder and bare world, and warnings
 * are looked up in Log.Recent. The last tests turn to the memory store and to the scope that puts
 * one in front of the host's store.
 */
using System.Diagnostics;
using System.Globalization;
using Busline.Platform;

namespace Busline.Tests.Platform;

public sealed class PreferencesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Kit.TempDir();

    // The stores log their warnings and read the clock of a world; each test gets a bare one.
    private readonly Engine world = Engine.StartNew();
    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // Closed before the delete, since on Windows a file still open in the folder can make the
        // delete fail.
        world.CloseLog();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The writer is a separate program because the test has to kill a whole process in the middle
    /// of its work.
    /// </summary>
    private static string WriterDll() => Kit.BuiltBeside("PrefsWriterDll", "preferences writer");

    [Fact]
    public void A_store_killed_mid_write_always_reopens_complete_with_one_finished_write()
    {
        var dotnet = Kit.DotnetHost();
        // The fixed seed repeats the same delays in each run, though where a kill lands still
        // depends on scheduling.
        var rng = new Random(20250611);
        // Has to match what the writer puts after the colon in c, because the whole string is
        // compared below.
        var padding = new string('x', 4096);
        int last = 0, kills = 0, strayTemps = 0;
        // All rounds share one file, and last carries the newest write seen from round to round,
        // so a later round that reads a smaller number has lost a finished save.
        for (int round = 0; round < 24; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(WriterDll());
            psi.ArgumentList.Add(PrefsPath);
            using var writer = Process.Start(psi)!;
            try
            {
                // Waiting for this line makes the delay start when the writer is at work, not
                // while its runtime is still loading.
                if (writer.StandardOutput.ReadLine() != "writing")
                {
                    writer.WaitForExit(10_000);
                    Assert.Fail($"the writer did not start: {writer.StandardError.ReadToEnd()}");
                }
                // Sleep most of the time, and now and then spin for a sub-millisecond moment.
                if (round % 3 == 0) { var sw = Stopwatch.StartNew(); long ticks = rng.Next(0, (int)(Stopwatch.Frequency / 1000)); while (sw.ElapsedTicks < ticks) { } }
                else Thread.Sleep(rng.Next(1, 40));
            }
            finally
            {
                // In a finally block, so a failed start does not leave the process running. Kill
                // can return before the process has ended, and the wait keeps the file from
                // changing while it is read below.
                if (!writer.HasExited) writer.Kill(); // SIGKILL
                writer.WaitForExit();
            }
            kills++;
            if (File.Exists(PrefsPath + ".tmp")) strayTemps++;

            if (!File.Exists(PrefsPath))
            {
                // A missing file is accepted only until a save has been seen. After that it would
                // mean that replacing the file leaves a moment with neither the old nor the new
                // one.
                Assert.True(last == 0, $"round {round}: the file vanished after write {last}");
                continue; // killed before its first save finished
            }
            var store = new FilePreferencesStore(PrefsPath);
            // A path here would mean that the store found the file unreadable, as a half-written
            // one would be.
            Assert.Null(store.movedAsidePath);
            int a = store.GetInt("a");
            // Equal to last is allowed, since the writer may be killed before it finishes a new
            // save.
            Assert.True(a >= last && a > 0, $"round {round}: a = {a} after {last}");
            // All three values must come from the same write: if a is 12, b must be 12 and c must
            // be "12:" followed by the padding. A mixture would show a save that was only partly
            // replaced.
            Assert.Equal(a, (int)store.GetFloat("b"));
            Assert.Equal(a.ToString(CultureInfo.InvariantCulture) + ":" + padding, store.GetString("c"));
            last = a;
        }
        output.WriteLine($"{kills} kills, last write {last}, {strayTemps} kills left a temporary file behind");
        Assert.True(kills >= 20);
        // Without this check the test would pass even if no round ever produced a file, because
        // each would leave through the continue above.
        Assert.True(last > 0, "the writer never finished a write");
    }

    /// <summary>
    /// [1, 2, 3] is valid JSON but is treated as unreadable all the same, so parsing alone is not
    /// enough: the root has to be an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void An_unreadable_file_is_moved_aside_with_a_warning_and_defaults_are_used(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new FilePreferencesStore(PrefsPath);

        Assert.NotNull(store.movedAsidePath);
        Assert.Equal(content, File.ReadAllText(store.movedAsidePath!));
        // The move leaves the path free, so the save further down creates a new file there and the
        // damaged copy stays as it was.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(12, store.GetInt("coins", 12));
        Assert.False(store.HasKey("coins"));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains(store.movedAsidePath!, StringComparison.Ordinal));

        store.SetInt("coins", 3);
        store.Save();
        Assert.Equal(3, new FilePreferencesStore(PrefsPath).GetInt("coins"));
    }

    /// <summary>
    /// The second value is a piece of the expected warning, so each row also fixes the reason for
    /// the refusal. 10000000000 has no fraction but is above int.MaxValue, 2147483647, so it is
    /// refused like 2.5 and not wrapped round.
    /// </summary>
    [Theory]
    [InlineData("5", "not an object")]
    [InlineData("{\"t\": \"i\", \"v\": \"ten\"}", "the text \"ten\"")]
    [InlineData("{\"t\": \"i\", \"v\": 10000000000}", "10000000000 is not a whole number")]
    [InlineData("{\"t\": \"i\", \"v\": 2.5}", "2.5 is not a whole number")]
    [InlineData("{\"t\": \"i\", \"v\": null}", "null")]
    [InlineData("{\"t\": \"q\", \"v\": 1}", "\"q\" is none of")]
    [InlineData("{\"t\": 3, \"v\": 1}", "3 is none of")]
    [InlineData("{\"t\": \"f\", \"v\": true}", "the value true")]
    [InlineData("{\"t\": \"s\", \"v\": 7}", "the number 7")]
    [InlineData("{\"v\": 1}", "not an object with a type")]
    public void A_bad_entry_is_dropped_alone_with_a_warning_naming_it_and_the_rest_of_the_profile_stays(string entry, string why)
    {
        // The bad entry stands between two good ones, so the reader has to carry on past it to
        // find the name.
        File.WriteAllText(PrefsPath, "{\"current_level\": {\"t\": \"i\", \"v\": 5}, \"CoinAmount\": " + entry +
            ", \"name\": {\"t\": \"s\", \"v\": \"Ada\"}}");

        var store = new FilePreferencesStore(PrefsPath);

        Assert.Null(store.movedAsidePath);
        Assert.Equal(5, store.GetInt("current_level"));
        Assert.Equal("Ada", store.GetString("name"));
        Assert.False(store.HasKey("CoinAmount"));
        // Getting the caller's 80 back shows that the entry counts as absent and was not read as
        // 0.
        Assert.Equal(80, store.GetInt("CoinAmount", 80));
        // Assert.Single fails on a second match too, so the entry must be reported exactly once.
        var warning = Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("\"CoinAmount\"", StringComparison.Ordinal));
        Assert.Contains(why, warning.text, StringComparison.Ordinal);

        // The next save writes the profile without the bad entry.
        store.Save();
        var text = File.ReadAllText(PrefsPath);
        Assert.DoesNotContain("CoinAmount", text, StringComparison.Ordinal);
        Assert.Equal(5, new FilePreferencesStore(PrefsPath).GetInt("current_level"));
    }

    /// <summary>
    /// The second row is a complete, valid save with a = 2. Reading 1 afterwards proves that the
    /// temporary file is not preferred even when it could be read.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"a\": {\"t\": \"i\", \"v\": 2}}")]
    public void A_stray_temporary_file_is_ignored(string tmpContent)
    {
        var store = new FilePreferencesStore(PrefsPath);
        store.SetInt("a", 1);
        store.Save();
        File.WriteAllText(PrefsPath + ".tmp", tmpContent);

        var reopened = new FilePreferencesStore(PrefsPath);
        Assert.Null(reopened.movedAsidePath);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void Every_kind_of_value_comes_back_after_a_reopen()
    {
        var store = new FilePreferencesStore(PrefsPath);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetFloat("tenth", 0.1f);
        // JSON has no number form for NaN or the infinities, so these three check that the store
        // has its own way of writing them.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetFloat("-inf", float.NegativeInfinity);
        store.SetString("text", "héllo ✓ 😀 \"quoted\"\nnext line");
        store.SetString("broken", "a\ud800b");
        store.SetString("gone", "soon");
        store.DeleteKey("gone");
        store.Save();

        var r = new FilePreferencesStore(PrefsPath);
        Assert.Null(r.movedAsidePath);
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        // Compared without a tolerance, so the text form in the file must keep enough digits to
        // give back the same float.
        Assert.Equal(0.1f, r.GetFloat("tenth"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, r.GetFloat("inf"));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("-inf"));
        Assert.Equal("héllo ✓ 😀 \"quoted\"\nnext line", r.GetString("text"));
        Assert.Equal("a\ufffdb", r.GetString("broken"));
        Assert.False(r.HasKey("gone"));
        Assert.Equal("fallback", r.GetString("max", "fallback")); // a key of another kind reads as absent
        Assert.Equal(-1, r.GetInt("absent", -1));
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_instead_of_crashing()
    {
        var store = new FilePreferencesStore(PrefsPath);
        store.SetInt("a", 5);
        // A folder where the temporary file goes cannot be removed by the save, so it fails.
        Directory.CreateDirectory(PrefsPath + ".tmp");

        // The failure has to end up as an error in the log that names the file; an exception here
        // would fail the test.
        store.Save();
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains(PrefsPath, StringComparison.Ordinal));

        // The frame loop's saves wait a while after a failure (the clock here never moves); the host's last save does not.
        Directory.Delete(PrefsPath + ".tmp");
        store.Save();
        Assert.False(File.Exists(PrefsPath));
        // SaveNow does not wait for the retry time. The 5 was set before the failure, so the
        // failed save must have kept it as a change still to be written.
        store.SaveNow();
        Assert.Equal(5, new FilePreferencesStore(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_data_folder_deleted_during_play_is_made_again_with_everything_the_session_changed()
    {
        var store = new FilePreferencesStore(PrefsPath);
        store.SetInt("current_level", 4);
        store.Save();
        Directory.Delete(dir, recursive: true);
        store.SetInt("CoinAmount", 310);

        // Level 4 was already saved when the folder went, and only CoinAmount changed since. Both
        // come back because the save writes the whole set from memory and makes the folder again.
        store.Save();

        Assert.Null(store.saveProblem);
        var reopened = new FilePreferencesStore(PrefsPath);
        Assert.Equal(4, reopened.GetInt("current_level"));
        Assert.Equal(310, reopened.GetInt("CoinAmount"));
    }

    [Fact]
    public void A_write_is_readable_at_once_and_on_disk_by_the_end_of_its_frame()
    {
        var host = Kit.Host(dataDir: dir);
        try
        {
            Kit.Probe("saver", setup: p => p.onUpdate = _ =>
            {
                // The value is set in frame 2 only, so the file read after the first step must
                // lack the key and the one read after the second must have it.
                if (Time.frameCount != 2) return;
                PlayerPrefs.SetInt("current_level", 7);
                Assert.Equal(7, PlayerPrefs.GetInt("current_level"));
            });
            host.Step();
            Assert.False(new FilePreferencesStore(PrefsPath).HasKey("current_level"));
            host.Step();
            Assert.Equal(7, new FilePreferencesStore(PrefsPath).GetInt("current_level"));
            Log.Info("written by the test");
        }
        finally
        {
            // Disposing the host comes before the log is read, and also before the folder is
            // deleted in the test's own Dispose.
            host.Dispose();
        }
        Assert.Contains("written by the test", File.ReadAllText(Path.Combine(dir, "busline.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_memory_store_answers_like_the_file_store()
    {
        var store = new MemoryPreferencesStore();
        store.SetString("name", "x");
        Assert.True(store.HasKey("name"));
        Assert.Equal("x", store.GetString("name"));
        // A string key read as an int gives the default 0, the same answer as the file store gives
        // for a key of another kind.
        Assert.Equal(0, store.GetInt("name"));
        store.DeleteAll();
        Assert.False(store.HasKey("name"));
    }

    [Fact]
    public void A_scope_takes_every_read_and_write_while_it_lasts_and_leaves_the_hosts_store_untouched()
    {
        var profile = new FilePreferencesStore(PrefsPath);
        PlayerPrefs.store = profile;
        PlayerPrefs.SetInt("coins", 40);

        var scope = PlayerPrefs.OpenScope(new MemoryPreferencesStore());
        // The scope starts empty and does not fall through to the store behind it, so coins reads
        // 0 and not 40.
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        PlayerPrefs.SetInt("coins", 999);
        PlayerPrefs.SetInt("current_level", 3);
        Assert.Same(profile, PlayerPrefs.hostStore);
        Assert.Equal(40, profile.GetInt("coins"));
        // While a scope is open the host's store cannot be swapped under it, nor a second scope opened.
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.store = new MemoryPreferencesStore());
        Assert.Throws<InvalidOperationException>(() => PlayerPrefs.OpenScope(new MemoryPreferencesStore()));

        // The scope belongs to its world: ended from a thread that has no world, it still ends there.
        var ender = new Thread(scope.Dispose);
        // A new thread normally inherits the caller's execution context, async-local values
        // included. Suppressing the flow starts it without them, and Join then makes sure the
        // scope has ended before it is checked.
        using (ExecutionContext.SuppressFlow()) ender.Start();
        ender.Join();
        Assert.False(scope.isOpen);
        Assert.Same(profile, PlayerPrefs.store);
        Assert.Equal(40, PlayerPrefs.GetInt("coins"));
        Assert.False(PlayerPrefs.HasKey("current_level"));
        // Saving the profile and reading it afresh shows that the 999 written inside the scope
        // reached neither its memory nor its file.
        profile.SaveNow();
        Assert.Equal(40, new FilePreferencesStore(PrefsPath).GetInt("coins"));
        scope.Dispose(); // a second end changes nothing
        Assert.Same(profile, PlayerPrefs.store);
    }
}
