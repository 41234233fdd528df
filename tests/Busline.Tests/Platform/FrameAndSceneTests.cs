/*
 * Pins down what one frame does and in which order, how scenes replace each other, how failing
 * hooks are handled, and how the clock counts. The tests drive a host made by `Kit.Host` and read
 * the results from `Journal`, from event handlers and from `Time`. Journal lines have the form
 * "name@frame", which lets a test pick out one frame and compare its lines in order. Scene changes
 * wait for a frame step, so a load is followed by `Step` unless the host's own `LoadScene` is
 * used.
 */
using System.Collections;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class FrameAndSceneTests
{
    [Fact]
    public void Each_frame_runs_its_steps_in_the_written_order()
    {
        using var host = Kit.Host();
        Assert.Equal(["input", "scene", "update", "routines", "tweens", "animation", "destroy", "layout", "save"], FrameLoop.Order);
        var seen = new List<string>();
        FrameLoop.StepBegan += seen.Add;
        // Two frames, to show that the nine steps start over in the same order: 18 names are
        // expected.
        host.Steps(2);
        Assert.Equal(FrameLoop.Order.Concat(FrameLoop.Order), seen);
    }

    /// <summary>
    /// Yields before it writes, so the first resume adds no line; after that it adds one line per
    /// resume, until the routine is dropped.
    /// </summary>
    private static IEnumerator EveryFrame(string tag)
    {
        while (true)
        {
            yield return null;
            Journal.Add($"{tag}@{Time.frameCount}");
        }
    }

    [Fact]
    public void Within_a_frame_updates_come_before_routines_then_tweens_then_animators()
    {
        using var host = Kit.Host();
        var go = new GameObject("actor");
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController().AddState(new AnimationClip { name = "Idle", duration = 1f, loop = true });
        animator.StateUpdated += (_, _, _) => Journal.Add($"animation@{Time.frameCount}");
        // The routine and the tween are started from the probe's start hook, so both are in place
        // by frame 2, where the checks begin.
        Kit.Probe("probe", go.transform, p => p.onStart = self =>
        {
            self.StartCoroutine(EveryFrame("routine"));
            Tweens.Value(0, 1, 10f, _ => Journal.Add($"tween@{Time.frameCount}"));
        });
        host.Steps(4);

        foreach (int frame in new[] { 2, 3, 4 })
            Assert.Equal(
                [$"probe.Update@{frame}", $"routine@{frame}", $"tween@{frame}", $"animation@{frame}"],
                Journal.lines.Where(l => l.EndsWith($"@{frame}", StringComparison.Ordinal)));
    }

    [Fact]
    public void Loading_a_scene_unloads_the_old_one_with_its_name_and_keeps_persistent_objects()
    {
        // The flag is taken inside the unload event, which shows that the old scene's object can
        // no longer be found by then.
        var unloaded = new List<(string name, bool oldObjectGone)>();
        using var host = Kit.Host(() =>
        {
            SceneManager.Register("Menu", () =>
            {
                Kit.Probe("menuThing");
                var keeper = Kit.Probe("keeper");
                // Only the parent is marked as persistent; the child has to survive through it.
                GameObject.DontDestroyOnLoad(keeper.gameObject);
                Kit.Probe("keptChild", keeper.transform);
            });
            SceneManager.Register("Game", () => Kit.Probe("gameThing"));
        });
        SceneManager.sceneUnloaded += name => unloaded.Add((name, GameObject.Find("menuThing") == null));
        host.LoadScene("Menu");
        var keeper = host.FindObject("keeper")!;
        // Drops the lines from building Menu, so that what follows comes from the change to Game.
        Journal.Clear();

        SceneManager.LoadScene("Game");
        Assert.Equal("Menu", SceneManager.activeSceneName); // applied at the start of the next frame
        host.Step();

        Assert.Equal([("Menu", true)], unloaded);
        Assert.Equal("Game", SceneManager.activeSceneName);
        Assert.NotNull(host.FindObject("gameThing"));
        Assert.Same(keeper, host.FindObject("keeper"));
        Assert.NotNull(host.FindObject("keptChild"));
        Assert.Contains("menuThing.OnDestroy", Journal.lines);
        // The prefix "On" covers the teardown hooks: persistent objects must not see any during
        // the change.
        Assert.Empty(Journal.Matching("keeper.On"));
        Assert.Empty(Journal.Matching("keptChild.On"));
        Assert.True(Journal.IndexOf("menuThing.OnDestroy") < Journal.IndexOf("gameThing.Awake"));

        // Reloading the same scene builds it afresh.
        var first = host.FindObject("gameThing");
        host.LoadScene("Game");
        // The old reference is still readable after the reload, and tells that its object was
        // destroyed rather than reused.
        Assert.True(first!.IsDestroyed);
        Assert.Single(GameObject.FindAll("gameThing"));
        Assert.Equal("Game", unloaded[^1].name);

        // An unregistered name is refused in the call itself, without waiting for the next frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    /// <summary>
    /// Frame 1 runs with failures let through, so the exception leaves `host.Step`. Isolation is
    /// then switched on and three more frames run, in which an update, a routine and a delayed call
    /// fail beside healthy ones.
    /// </summary>
    [Fact]
    public void A_failing_hook_stops_the_frame_in_tests_and_only_itself_when_failures_are_isolated()
    {
        using var host = Kit.Host();
        var bad = Kit.Probe("bad", setup: p => p.onUpdate = _ => throw new InvalidOperationException("update broke"));
        var good = Kit.Probe("good");
        Assert.Throws<InvalidOperationException>(host.Step);

        FrameLoop.isolateFailures = true;
        good.StartCoroutine(Throwing());
        int calls = 0;
        // 0.01 seconds is shorter than one frame, so both calls fall due together; the second must
        // still run after the first throws.
        Tweens.DelayedCall(0.01f, () => throw new InvalidOperationException("call broke"));
        Tweens.DelayedCall(0.01f, () => calls++);
        host.Steps(3);

        // Frame 1 is filtered out because the exception cut it short; the three isolated frames
        // remain.
        Assert.Equal(3, Journal.Matching("good.Update").Count(l => !l.EndsWith("@1", StringComparison.Ordinal)));
        Assert.Equal(4, bad.updates); // a failing hook is still called every frame
        Assert.Equal(1, calls);
        // A routine that throws is dropped, so its error is logged once, while the update hook may
        // log one per frame.
        Assert.Equal(0, host.engine.routineCount);
        var errors = Log.Recent.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Contains(errors, e => e.Contains("update broke", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("routine broke", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("call broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manual_clock_moves_only_when_the_host_steps()
    {
        using var host = Kit.Host(frameStep: 0.1f);
        Assert.Equal(0f, Time.time);
        host.StepSeconds(1f);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(1f, Time.time, 4);
        Time.timeScale = 0.5f;
        // Ten steps of 0.1 at half speed add 0.5 seconds of game time (1 to 1.5) but a full second
        // of real time (1 to 2).
        host.Steps(10);
        Assert.Equal(1.5f, Time.time, 4);
        Assert.Equal(2f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);

        // A condition that stays false uses up the whole limit: 10 + 10 + 5 = 25 frames.
        Assert.False(host.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(25, Time.frameCount);
        int target = Time.frameCount + 3;
        Assert.True(host.StepUntil(() => Time.frameCount == target));
        Assert.Equal(target, Time.frameCount);

        // A hitch of two seconds moves game time on by at most a third of a second.
        Time.timeScale = 1f;
        float game = Time.time, real = Time.realtimeSinceStartup;
        // Calls the frame loop directly, since the host's own step is fixed at 0.1. Game time is
        // capped but real time takes the full 2 seconds.
        FrameLoop.Step(2f, []);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(game + 1f / 3f, Time.time, 4);
        Assert.Equal(real + 2f, Time.realtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Kit.Host(frameStep: 0f));
    }
}
