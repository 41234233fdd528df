/*
 * Drives the tween engine frame by frame and checks when values are written, when callbacks fire
 * and what stops them. EasingTests evaluates the curves alone; TweenTests covers timing, sequences
 * and killing; TweenOwnerTests covers tweens bound to objects that are destroyed, deactivated,
 * unloaded or living in another world. Each test using tweens opens a host first, creates its
 * tweens, then advances time with Step, Steps or StepSeconds, since callbacks and values move on
 * as frames run. The default host runs 60 frames to a second, so frame numbers below follow from
 * durations: 0.5 seconds ends on frame 30.
 */
using System.Collections;
using System.Numerics;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class EasingTests
{
    /// <summary>
    /// The OutBounce rows put one sample in each of the curve's four arcs, which meet at 1/2.75,
    /// 2/2.75 and 2.5/2.75. InBack rows go below zero because that curve pulls back before it
    /// advances. The Default rows match 1 - (1 - t)²: at 0.25 that is 1 - 0.5625 = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.7f, 0.7f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InQuad, 0.2f, 0.04f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.2f, -0.0464506f)]
    [InlineData(Ease.InBack, 0.9f, 0.5911720f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.9845313f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.25f, 0.4375f)]
    public void Curves_take_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Walking the enum means a newly added curve is checked here without a new data row.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5); // clamped past the end
        }
    }
}

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBounce)]
    public void A_value_tween_follows_its_curve_and_lands_exactly_on_its_end_on_the_last_frame(Ease ease)
    {
        using var host = Kit.Host();
        // Starts outside the tween's 2 to 12 range, so a value that was never written cannot pass
        // for a result.
        float value = -1;
        int completions = 0, completedAt = -1;
        Tweens.Value(2f, 12f, 1f, v => value = v).SetEase(ease).OnComplete(() => { completions++; completedAt = Time.frameCount; });

        host.Steps(30);
        // Frame 30 of 60 is t = 0.5, which gives 7 for Linear, about 1.12 for InBack and 9.65625
        // for OutBounce.
        Assert.Equal(2f + 10f * Easing.Evaluate(ease, 0.5f), value, 3);
        host.Steps(29);
        Assert.Equal(0, completions);
        host.Step();
        // Compared without tolerance: the last write must be the end value itself, not a sum or
        // product that comes close to it.
        Assert.Equal(12f, value);
        Assert.Equal(60, completedAt);
        // Further frames would show a second completion, or a finished tween still held in the
        // active list.
        host.Steps(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Move_and_scale_tweens_start_from_where_the_object_is_when_they_start()
    {
        using var host = Kit.Host();
        var go = new GameObject("mover");
        go.transform.position = new Vector3(1, 0, 0);
        // The delay puts this tween's run between 0.5 and 1 second, so its start point must be
        // read at 0.5 and not at this call.
        Tweens.Move(go.transform, new Vector3(1, 4, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Tweens.Scale(go.transform, new Vector3(3, 3, 3), 0.25f);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(3, 3, 3), go.transform.localScale);
        go.transform.position = new Vector3(1, 2, 0); // moved before the delayed tween starts
        host.StepSeconds(0.5f);
        // At 0.75 seconds the move is halfway from y = 2 to y = 4. Had it started from the y = 0
        // of its creation, it would read 2 here.
        Assert.Equal(3f, go.transform.position.Y, 3);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(1, 4, 0), go.transform.position);
    }

    [Fact]
    public void A_tween_made_during_a_frame_lasts_its_full_duration_from_that_moment()
    {
        using var host = Kit.Host();
        float madeAt = -1, calledAt = -1, endedAt = -1;
        // Creates the tweens from inside an Update, in the middle of a frame. If the rest of that
        // frame counted towards them they would end one frame, about 0.017 seconds, early, far
        // outside the 1e-4 tolerance.
        Kit.Probe("p", setup: p => p.onUpdate = _ =>
        {
            if (Time.frameCount != 3) return;
            madeAt = Time.time;
            Tweens.DelayedCall(0.15f, () => calledAt = Time.time);
            Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() => endedAt = Time.time);
        });
        host.Steps(40);
        // The -1 starting values make this fail when a callback never ran, because the difference
        // is then negative.
        Assert.InRange(calledAt - madeAt, 0.15f - 1e-4f, 0.15f + 1e-4f);
        Assert.InRange(endedAt - madeAt, 0.25f - 1e-4f, 0.25f + 1e-4f);
    }

    [Fact]
    public void Delayed_calls_run_on_real_time_so_a_paused_game_still_fires_them()
    {
        using var host = Kit.Host();
        // Stops scaled time while the host's frames and real time go on.
        Time.timeScale = 0f;
        int realCalls = 0, gameCalls = 0;
        Tweens.DelayedCall(0.5f, () => realCalls++);
        // Opting back in to scaled time leaves this call waiting for as long as the scale is zero.
        Tweens.DelayedCall(0.5f, () => gameCalls++, ignoreTimeScale: false);
        float value = 0;
        // A value tween has to ask for real time through SetUpdate(true), whereas a delayed call
        // has it by default.
        Tweens.Value(0, 1, 0.5f, v => value = v).SetUpdate(true);
        host.Steps(29);
        Assert.Equal(0, realCalls);
        host.Step();
        Assert.Equal(1, realCalls);
        Assert.Equal(1f, value);
        // Two more seconds give the scaled call time to fire wrongly and the real one time to
        // repeat.
        host.StepSeconds(2f);
        Assert.Equal(1, realCalls);
        Assert.Equal(0, gameCalls);
    }

    [Fact]
    public void A_sequence_fires_its_callbacks_in_order_at_their_times()
    {
        using var host = Kit.Host();
        var log = new List<(string what, int frame)>();
        void Mark(string what) => log.Add((what, Time.frameCount));
        float x = 0, y = 0;
        // Append starts the x tween when the interval ends, at 0.5 seconds, and Join starts the y
        // tween at that same moment. The next callback waits for the longer of the two: x ends at
        // 0.75 and y at 1.0, so "end" falls on frame 60.
        Tweens.Sequence()
            .AppendCallback(() => Mark("start"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("afterInterval"))
            .Append(Tweens.Value(0, 1, 0.25f, v => x = v).OnComplete(() => Mark("xDone")))
            .Join(Tweens.Value(0, 1, 0.5f, v => y = v).OnComplete(() => Mark("yDone")))
            .AppendCallback(() => Mark("end"))
            .OnComplete(() => Mark("complete"));

        host.StepSeconds(2f);
        // "start" has no delay but still waits for the first step, hence frame 1. The three
        // entries on frame 60 also fix the order within a frame: child completion, then the next
        // callback, then the sequence's own completion.
        Assert.Equal(
            [("start", 1), ("afterInterval", 30), ("xDone", 45), ("yDone", 60), ("end", 60), ("complete", 60)],
            log);
        Assert.Equal(1f, x);
        Assert.Equal(1f, y);
    }

    [Fact]
    public void A_sequence_jumping_several_steps_in_one_frame_still_fires_everything_in_order()
    {
        // One frame of a whole second covers the sequence's 0.1 + 0.1 + 0.1 seconds, so its steps
        // all fall due together and must be worked through in turn instead of one per frame.
        using var host = Kit.Host(frameStep: 1f);
        var log = new List<string>();
        Tweens.Sequence()
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(0.1f)
            .Append(Tweens.Value(0, 1, 0.1f, _ => { }).OnComplete(() => log.Add("b")))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("c"))
            .OnComplete(() => log.Add("done"));
        host.Step();
        Assert.Equal(["a", "b", "c", "done"], log);
    }

    [Fact]
    public void Killing_without_completing_leaves_the_value_where_it_was_and_skips_the_callback()
    {
        using var host = Kit.Host();
        var go = new GameObject("mover");
        int completions = 0;
        var tween = Tweens.Move(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        host.Steps(30);
        var mid = go.transform.position;
        // Linear easing makes the halfway point easy to state: 30 of 60 frames along 10 units is
        // 5.
        Assert.Equal(5f, mid.X, 3);

        Tweens.Kill(tween);
        host.Steps(60);
        Assert.Equal(mid, go.transform.position);
        Assert.Equal(0, completions);
        // A killed tween is neither active nor complete, so isComplete can tell a natural end from
        // a kill.
        Assert.False(tween.isActive);
        Assert.False(tween.isComplete);

        // Completing on kill jumps to the end and calls back once.
        int other = 0;
        var second = Tweens.Move(go.transform, new Vector3(0, 7, 0), 1f).OnComplete(() => other++);
        host.Steps(10);
        Tweens.Kill(second, complete: true);
        Assert.Equal(new Vector3(0, 7, 0), go.transform.position);
        // Running on before reading the count would expose a second callback from the regular
        // update.
        host.Steps(5);
        Assert.Equal(1, other);
    }

    [Fact]
    public void Kill_all_and_kill_by_target_stop_tweens_sequences_and_delayed_calls()
    {
        using var host = Kit.Host();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var fired = new List<string>();
        Tweens.Move(a.transform, Vector3.One, 1f).OnComplete(() => fired.Add("a"));
        Tweens.Move(b.transform, Vector3.One, 1f).OnComplete(() => fired.Add("b"));
        // Move makes the transform its target without a SetTarget call, and Kill returns how many
        // tweens it stopped.
        Assert.Equal(1, Tweens.Kill(a.transform));
        host.StepSeconds(1.1f);
        Assert.Equal(["b"], fired);
        // No frame ran before the kill, so the object has not moved at all.
        Assert.Equal(Vector3.Zero, a.transform.position);

        fired.Clear();
        Tweens.DelayedCall(0.1f, () => fired.Add("call"));
        Tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => fired.Add("seq"));
        // One frame starts both items, well before their 0.1 seconds are up, so KillAll meets them
        // while running.
        host.Step();
        Tweens.KillAll();
        host.StepSeconds(1f);
        Assert.Empty(fired);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Kill_all_from_inside_a_completion_callback_does_not_break_the_frame()
    {
        using var host = Kit.Host();
        int later = 0;
        // This kills everything while the engine is still working through the frame's due tweens.
        // The second call is due in that same frame and must be skipped, and the third must not
        // survive to 0.5 seconds.
        Tweens.DelayedCall(0.1f, () => Tweens.KillAll());
        Tweens.DelayedCall(0.1f, () => later++);
        Tweens.DelayedCall(0.5f, () => later++);
        host.StepSeconds(1f);
        Assert.Equal(0, Tweens.activeCount);
        Assert.Equal(0, later);
    }
}

public class TweenOwnerTests
{
    /// <summary>
    /// Says how the tween is tied to the doomed object. Transform and Parent both use a Move on the
    /// child's transform, but Parent destroys the object above it, so the end must reach tweens of
    /// descendants.
    /// </summary>
    public enum Owner { Transform, Component, SceneObject, Parent }

    [Theory]
    [InlineData(Owner.Transform, false)]
    [InlineData(Owner.Component, false)]
    [InlineData(Owner.SceneObject, false)]
    [InlineData(Owner.Parent, false)]
    [InlineData(Owner.Transform, true)]
    [InlineData(Owner.Parent, true)]
    public void A_tween_on_a_destroyed_object_never_writes_again(Owner owner, bool destroyInsideTweens)
    {
        using var host = Kit.Host();
        var parent = new GameObject("parent");
        var probe = Kit.Probe("mover", parent.transform);
        var go = probe.gameObject;
        int writes = 0, completions = 0;
        // Both branches count writes: Move through OnUpdate, the plain value tween in its own
        // setter. A value tween has no object of its own, so SetTarget gives it one, either the
        // component or the GameObject.
        var tween = owner == Owner.Transform || owner == Owner.Parent
            ? Tweens.Move(go.transform, new Vector3(0, 5, 0), 1f).OnUpdate(() => writes++)
            : Tweens.Value(0, 1, 1f, _ => writes++).SetTarget(owner == Owner.Component ? probe : go);
        tween.OnComplete(() => completions++);
        var doomed = owner == Owner.Parent ? parent : go;
        // Destroyed from a tween that runs before it in the same frame, or at the end of a frame.
        if (destroyInsideTweens) Tweens.DelayedCall(0.25f, () => GameObject.DestroyImmediate(doomed));
        host.StepSeconds(0.25f);
        if (!destroyInsideTweens) GameObject.Destroy(doomed);
        host.Step();
        // Taken after the extra step because Destroy takes effect at the end of a frame, so the
        // tween may still write once during that step.
        int after = writes;
        var at = go.transform.localPosition;

        // Two seconds is well past the tween's one second, so a surviving tween would have
        // written, moved the object and completed by then.
        host.StepSeconds(2f);
        Assert.Equal(after, writes);
        Assert.Equal(at, go.transform.localPosition);
        Assert.Equal(0, completions);
        Assert.False(tween.isActive);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void A_delayed_call_whose_owner_is_gone_never_runs_and_one_whose_owner_lives_does()
    {
        using var host = Kit.Host();
        var gone = Kit.Probe("gone");
        var kept = Kit.Probe("kept");
        var calls = new List<string>();
        // The owner may be a component, a GameObject or a transform. The two calls tied to "gone"
        // must both be dropped when its object is destroyed.
        Tweens.DelayedCall(0.5f, () => calls.Add("gone"), owner: gone);
        Tweens.DelayedCall(0.5f, () => calls.Add("gone object"), owner: gone.gameObject);
        Tweens.DelayedCall(0.5f, () => calls.Add("kept"), owner: kept.transform);
        // The sequence itself has no owner, so it runs on, but the call inside it still obeys its
        // own owner and is skipped at 0.2 seconds.
        Tweens.Sequence().AppendInterval(0.2f).Append(Tweens.DelayedCall(0f, () => calls.Add("in a sequence"), owner: gone));
        host.StepSeconds(0.1f);
        GameObject.Destroy(gone.gameObject);
        host.StepSeconds(1f);
        Assert.Equal(["kept"], calls);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_but_not_its_tweens()
    {
        using var host = Kit.Host();
        var probe = Kit.Probe("hidden");
        int routineSteps = 0;
        probe.StartCoroutine(Count());
        var tween = Tweens.Move(probe.transform, new Vector3(3, 0, 0), 0.5f);
        host.Step();
        probe.gameObject.SetActive(false);
        // Read after deactivating, so that a later increase can come only from a routine that kept
        // running.
        int stepsWhenHidden = routineSteps;
        host.StepSeconds(1f);
        Assert.Equal(stepsWhenHidden, routineSteps);
        Assert.True(tween.isComplete);
        Assert.Equal(new Vector3(3, 0, 0), probe.transform.position);

        IEnumerator Count()
        {
            // Never ends by itself, so a count that stands still shows that deactivating stopped
            // it.
            while (true) { routineSteps++; yield return null; }
        }
    }

    [Fact]
    public void A_scene_unload_ends_the_tweens_of_its_objects_and_persistent_objects_keep_theirs()
    {
        using var host = Kit.Host(() =>
        {
            SceneManager.Register("Menu", () =>
            {
                Kit.Probe("menuThing");
                // Marks the object to outlive the scene that created it, and its tweens are
                // expected to outlive the scene too.
                GameObject.DontDestroyOnLoad(Kit.Probe("keeper").gameObject);
            });
            SceneManager.Register("Game", () => Kit.Probe("gameThing"));
        });
        host.LoadScene("Menu");
        var scene = host.FindObject("menuThing")!;
        var keeper = host.FindObject("keeper")!;
        var calls = new List<string>();
        var sceneTween = Tweens.Move(scene.transform, Vector3.One, 1f);
        var keeperTween = Tweens.Move(keeper.transform, Vector3.One, 1f);
        Tweens.DelayedCall(0.5f, () => calls.Add("scene"), owner: scene);
        Tweens.DelayedCall(0.5f, () => calls.Add("keeper"), owner: keeper);
        host.Step();

        host.LoadScene("Game");
        // Checked before the test steps again: loading the next scene has already ended the tween.
        Assert.False(sceneTween.isActive);
        // The two left are the keeper's move and its delayed call.
        Assert.Equal(2, Tweens.activeCount);
        host.StepSeconds(1f);
        Assert.True(keeperTween.isComplete);
        Assert.Equal(Vector3.One, keeper.transform.position);
        Assert.Equal(["keeper"], calls);
    }

    [Fact]
    public void Two_worlds_tweens_never_touch_each_other()
    {
        // 70 frames outlast the longer world's 60, so both worlds finish their tweens inside the
        // loop.
        const int worlds = 2, objects = 50, frames = 70;
        var results = new (Vector3[] halfway, Vector3[] ends, int calls, int activeAfterKill)[worlds];
        // Makes both threads finish a frame before either starts the next, so the two worlds run
        // interleaved and not one after the other.
        using var lockstep = new Barrier(worlds);
        WorldTests.OnThreads(worlds, w =>
        {
            using var host = Kit.Host();
            int calls = 0;
            var movers = Enumerable.Range(0, objects).Select(i => new GameObject($"m{i}")).ToArray();
            // The worlds' tweens last 30 and 60 frames; a step of one world's tweens by the other's
            // frames would land them early, or run a call twice.
            int length = 30 * (w + 1);
            for (int i = 0; i < objects; i++)
            {
                Tweens.Move(movers[i].transform, new Vector3(w + 1, i, 0), length / 60f).SetEase(Ease.Linear);
                // Each mover owns one call, so a world should count exactly 50; fewer means a lost
                // call and more means a repeated or foreign one.
                Tweens.DelayedCall(length / 60f, () => calls++, owner: movers[i]);
            }
            // Due after 600 frames, far beyond the loop, so it stays active for KillAll to remove.
            // If it ran, the added 1000 would stand out in the count.
            Tweens.DelayedCall(10f, () => calls += 1000);
            var halfway = Array.Empty<Vector3>();
            for (int f = 1; f <= frames; f++)
            {
                host.Step();
                // Frame 15 in the first world and 30 in the second, where a linear move is half
                // done.
                if (f == length / 2) halfway = movers.Select(m => m.transform.position).ToArray();
                lockstep.SignalAndWait();
            }
            var ends = movers.Select(m => m.transform.position).ToArray();
            Tweens.KillAll();
            lockstep.SignalAndWait(); // the other world kills its own only
            // Each thread fills its own slot, and the slots are read only after OnThreads has
            // joined the threads.
            results[w] = (halfway, ends, calls, Tweens.activeCount);
        });

        for (int w = 0; w < worlds; w++)
        {
            var expected = Enumerable.Range(0, objects).Select(i => new Vector3(w + 1, i, 0)).ToArray();
            // Midway values carry rounding and get a tolerance, while the end positions below must
            // match exactly.
            Assert.Equal(expected.Select(v => v * 0.5f), results[w].halfway, new ToleranceComparer(1e-3f));
            Assert.Equal(expected, results[w].ends);
            Assert.Equal(objects, results[w].calls);
            Assert.Equal(0, results[w].activeAfterKill);
        }
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
