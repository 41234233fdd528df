/*
 * Checks where the window opens, how its place is remembered, and how the game holds still in the
 * background. Placement is tested as plain geometry on boxes, then again by running the real
 * desktop host twice over one data folder, where the preferences file carries the window from one
 * run to the next. The pause tests feed focus and minimise states to FocusPause before each step
 * and compare game time, routines and tweens around the held stretch.
 */
using System.Diagnostics;
using System.Reflection;
using Busline.Desktop.Host;
using Busline.Platform;
using Busline.Tests.Platform;

namespace Busline.Tests.Desktop;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(0, 0, 1366, 768)]      // a common laptop
    [InlineData(0, 0, 1920, 1040)]     // full HD less a task bar
    [InlineData(1920, 30, 1280, 994)]  // a second monitor, a panel along its top
    [InlineData(0, 0, 1080, 1880)]     // a monitor turned on its side
    [InlineData(0, 0, 500, 1900)]      // narrower than the shape: the width decides
    [InlineData(0, 0, 300, 200)]       // smaller than the game's least window
    public void The_first_window_is_the_9_16_shape_inside_the_work_area(int x, int y, int width, int height)
    {
        var work = new Box(x, y, width, height);
        var fit = WindowPlacement.Fit(work);

        Assert.True(work.Contains(fit), $"{fit} leaves {work}");
        Assert.True(fit.height <= work.height * WindowPlacement.heightShare, $"{fit} leaves no room for the title bar in {work}");
        // One pixel of width is worth 16 here, so the range allows for rounding to whole pixels;
        // 450 × 800 gives exactly 7200 − 7200 = 0.
        Assert.InRange(fit.width * 16 - fit.height * 9, -16, 16);
        // Centred, and as big as the shape allows: one side takes its whole share.
        Assert.InRange(fit.x - work.x - (work.right - fit.right), -1, 1);
        Assert.InRange(fit.y - work.y - (work.bottom - fit.bottom), -1, 1);
        // The same share applies to the width when that is the tighter side, and the 2 pixels
        // spare allow for rounding down.
        Assert.True(fit.height >= (int)(work.height * WindowPlacement.heightShare) - 2 || fit.width >= (int)(work.width * WindowPlacement.heightShare) - 2, $"{fit} is smaller than {work} allows");
    }

    /// <summary>
    /// The two monitors stand side by side: Laptop ends at x 1366, where Right begins. Laptop's
    /// second box is 40 pixels shorter than its first.
    /// </summary>
    private static readonly MonitorArea Laptop = new(new Box(0, 0, 1366, 768), new Box(0, 0, 1366, 728));
    private static readonly MonitorArea Right = new(new Box(1366, 0, 1920, 1080), new Box(1366, 0, 1920, 1080));

    /// <summary>
    /// A window is kept only if one monitor holds all of it, and the index returned is that
    /// monitor's place in the present list. The first case ends at y 740, past Laptop's shorter box
    /// (728) but within its full one (768), and is still accepted. The refused ones overrun: 40 +
    /// 900 = 940 is below the screen, and 1200 + 400 = 1600 is beyond x 1366 even when a second
    /// monitor continues there.
    /// </summary>
    public static TheoryData<string, WindowGeometry, MonitorArea[], WindowGeometry?> Stored => new()
    {
        { "on its monitor", new(new Box(100, 40, 400, 700), 0, false), [Laptop, Right], new(new Box(100, 40, 400, 700), 0, false) },
        { "full screen on the second", new(new Box(1500, 50, 500, 900), 1, true), [Laptop, Right], new(new Box(1500, 50, 500, 900), 1, true) },
        { "monitors now in another order", new(new Box(1500, 50, 500, 900), 1, false), [Right, Laptop], new(new Box(1500, 50, 500, 900), 0, false) },
        { "its monitor unplugged", new(new Box(1500, 50, 500, 900), 1, true), [Laptop], null },
        { "the screen made smaller", new(new Box(100, 40, 500, 900), 0, false), [Laptop], null },
        { "half off the edge", new(new Box(1200, 40, 400, 700), 0, false), [Laptop], null },
        { "across two monitors", new(new Box(1200, 40, 400, 700), 0, false), [Laptop, Right], null },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_remembered_window_comes_back_only_where_it_still_fits_a_monitor(string why, WindowGeometry stored, MonitorArea[] monitors, WindowGeometry? expected)
    {
        // Comparing inside Assert.True lets the case's name serve as the failure message.
        Assert.True(expected == WindowPlacement.Restore(stored, monitors), why);
    }

    [Fact]
    public void The_geometry_goes_through_the_preferences_and_what_cannot_be_a_window_is_not_read()
    {
        var prefs = new MemoryPreferencesStore();
        Assert.Null(WindowGeometry.Load(prefs));

        // A negative x is a valid place, as on a monitor to the left of the main one, and must
        // survive the round trip.
        var left = new WindowGeometry(new Box(-1200, 16, 450, 800), 1, true);
        left.Save(prefs);
        Assert.Equal(left, WindowGeometry.Load(prefs));

        prefs.SetInt(WindowGeometry.widthKey, 0);
        Assert.Null(WindowGeometry.Load(prefs));
        // The width is made good again so that only the missing y can be the cause of the next
        // null.
        prefs.SetInt(WindowGeometry.widthKey, 450);
        prefs.DeleteKey(WindowGeometry.yKey);
        Assert.Null(WindowGeometry.Load(prefs));
    }
}

/// <summary>
/// The real window, played (not a timed run) under a virtual screen without a window manager, which puts
/// a window exactly where it is asked to: the window a player left comes back there and is kept again.
/// </summary>
public class WindowMemoryTests
{
    /// <summary>
    /// The path of the built desktop program is carried in the test assembly's metadata; Single
    /// throws unless exactly one such entry exists.
    /// </summary>
    private static string DesktopDll =>
        typeof(WindowMemoryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopDll").Value!;

    /// <summary>Plays until the window is placed, then ends the game as the system would (SIGTERM); returns what it kept.</summary>
    private static (WindowGeometry? kept, string log) PlayOnce(string dataDir)
    {
        var xvfb = DesktopSmokeTests.FindOnPath("xvfb-run");
        Assert.SkipWhen(xvfb == null, "no xvfb-run: the window test needs a virtual screen (apt-get install xvfb)");
        var log = Path.Combine(dataDir, "busline.log");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A random first display number makes it unlikely that two runs at the same time ask for
        // the same one.
        var first = Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The shell takes the program as $0 and the data folder as $1, so neither path has to be
        // quoted into the script. The game runs in the background while the loop looks in its log
        // every 0.1 seconds, at most 600 times or about a minute, for either placement message.
        // After 2 more seconds it is sent SIGTERM, and the final wait hands on the game's own exit
        // code, which must be 0.
        foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x1024x24", "/bin/sh", "-c",
                     "dotnet \"$0\" --data-dir \"$1\" & p=$!; i=0; " +
                     "while [ $i -lt 600 ] && ! grep -q -e 'back where it was' -e 'fits no monitor' \"$1/busline.log\" 2>/dev/null; do sleep 0.1; i=$((i+1)); done; " +
                     "sleep 2; kill -TERM $p; wait $p",
                     DesktopDll, dataDir })
            psi.ArgumentList.Add(a);
        var (exit, stdout, stderr) = DesktopSmokeTests.RunToEnd(psi, "the desktop host");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}\n{text}");
        // A new store reads the file after the process has ended, so the result is what the game
        // itself wrote.
        return (WindowGeometry.Load(new FilePreferencesStore(Path.Combine(dataDir, "prefs.json"))), text);
    }

    [Fact]
    public void A_moved_and_resized_window_comes_back_where_it_was_and_one_that_fits_no_screen_is_fitted_anew()
    {
        var dir = Kit.TempDir();
        var left = new WindowGeometry(new Box(37, 61, 450, 800), 0, false);
        var prefs = new FilePreferencesStore(Path.Combine(dir, "prefs.json"));
        left.Save(prefs);
        // The values must be in the file before the game starts, since it is another process and
        // shares nothing else with this test.
        prefs.Save();

        var (kept, log) = PlayOnce(dir);
        Assert.Contains("window back where it was", log);
        Assert.Equal(left, kept);

        // The game has written the file since, so it is opened afresh. The box put in it reaches x
        // 1100 + 450 = 1550 on a screen 1280 wide.
        prefs = new FilePreferencesStore(Path.Combine(dir, "prefs.json"));
        (left with { box = new Box(1100, 61, 450, 800) }).Save(prefs);
        prefs.Save();
        (kept, log) = PlayOnce(dir);
        Assert.Contains("fits no monitor now", log);
        // With no window manager to reserve a panel, the work area is the whole screen.
        Assert.Equal(WindowPlacement.Fit(new Box(0, 0, 1280, 1024)), kept!.box);
    }
}

public class FocusPauseTests
{
    /// <summary>
    /// Adds one entry for each frame in which the routine is resumed, so the list's length tells
    /// whether routines ran.
    /// </summary>
    private static IEnumerator<object?> CountFrames(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void In_the_background_the_game_clock_routines_tweens_and_delayed_calls_stop_and_go_on_from_there()
    {
        using var host = Kit.Host();
        var p = Kit.Probe("p");
        var pause = new FocusPause(exempt: false);
        var routineFrames = new List<int>();
        float tweened = 0f;
        bool called = false;
        // The window's state is observed before the step, so a change takes effect in the same
        // frame.
        void Frames(int n, bool focused, bool minimised = false)
        {
            for (int i = 0; i < n; i++)
            {
                pause.Observe(focused, minimised);
                pause.Step(1f / 60f, [], null);
            }
        }

        // The window must have had the focus once, or losing it later would not pause the game.
        Frames(1, focused: true);
        p.StartCoroutine(CountFrames(routineFrames));
        Tweens.Value(0f, 1f, 1f, v => tweened = v).SetEase(Ease.Linear);
        Tweens.DelayedCall(0.5f, () => called = true);
        Frames(15, focused: true);
        // After 15 frames, 0.25 seconds have run: the tween is a quarter done and the call at 0.5
        // seconds is still waiting.
        float gameTime = Time.time, realTime = Time.realtimeSinceStartup, value = tweened;
        int routines = routineFrames.Count, updates = p.updates;

        // These 120 frames are 2 seconds, longer than both the tween and the delay, so either
        // would finish here if time leaked through.
        Frames(120, focused: false);
        Assert.True(pause.paused);
        Assert.Equal(gameTime, Time.time);
        Assert.Equal(realTime, Time.realtimeSinceStartup);
        Assert.Equal(value, tweened);
        Assert.Equal(routines, routineFrames.Count);
        Assert.Equal(updates, p.updates);
        Assert.False(called);

        // Being minimised holds the game even while the window reports the focus.
        Frames(60, focused: true, minimised: true);
        Assert.Equal(gameTime, Time.time);

        // Another 15 frames make 30 in all, or 0.5 seconds of game time: the call falls due and
        // the tween stands at one half.
        Frames(15, focused: true);
        Assert.False(pause.paused);
        Assert.Equal(gameTime + 15f / 60f, Time.time, 4);
        Assert.True(called, "the half-second call waits out only the time the game ran");
        Assert.Equal(0.5f, tweened, 2);
        Assert.Equal(routines + 15, routineFrames.Count);
    }

    [Fact]
    public void A_held_frame_still_lays_out_the_interface_and_saves()
    {
        using var host = Kit.Host();
        var pause = new FocusPause(exempt: false);
        pause.Observe(true, false);
        pause.Observe(false, false);
        var steps = new List<string>();
        FrameLoop.StepBegan += steps.Add;
        pause.Step(1f / 60f, [], null);
        // The event is static and would keep feeding this list in later tests; a second delegate
        // made from the same list and method equals the first, so it is removed.
        FrameLoop.StepBegan -= steps.Add;
        Assert.Equal(["layout", "save"], steps);
    }

    public static TheoryData<string, bool, (bool focused, bool minimised)[], bool[]> Windows => new()
    {
        { "focus lost and found", false, [(true, false), (false, false), (true, false)], [false, true, false] },
        { "never had focus (no window manager)", false, [(false, false), (false, false)], [false, false] },
        { "minimised", false, [(false, true), (true, false), (true, true)], [true, false, true] },
        { "auto-play or a timed run", true, [(true, false), (false, false), (false, true)], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Pauses_when_minimised_or_after_losing_the_focus_it_had(string why, bool exempt, (bool focused, bool minimised)[] frames, bool[] paused)
    {
        var pause = new FocusPause(exempt);
        var changes = new List<bool>();
        pause.Changed += changes.Add;
        // The lazy Select calls Observe once per frame and in order, as the comparison asks for
        // each answer.
        Assert.True(paused.SequenceEqual(frames.Select(f => pause.Observe(f.focused, f.minimised))), why);
        // One notice per change, not per frame.
        Assert.Equal(paused.Where((p, i) => p != (i > 0 && paused[i - 1])).Count(), changes.Count);
    }
}
