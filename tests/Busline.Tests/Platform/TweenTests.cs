using System.Numerics;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class EasingTests
{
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
        float value = -1;
        int completions = 0, completedAt = -1;
        Tweens.Value(2f, 12f, 1f, v => value = v).SetEase(ease).OnComplete(() => { completions++; completedAt = Time.frameCount; });

        host.Steps(30);
        Assert.Equal(2f + 10f * Easing.Evaluate(ease, 0.5f), value, 3);
        host.Steps(29);
        Assert.Equal(0, completions);
        host.Step();
        Assert.Equal(12f, value);
        Assert.Equal(60, completedAt);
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
        Tweens.Move(go.transform, new Vector3(1, 4, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Tweens.Scale(go.transform, new Vector3(3, 3, 3), 0.25f);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(3, 3, 3), go.transform.localScale);
        go.transform.position = new Vector3(1, 2, 0); // moved before the delayed tween starts
        host.StepSeconds(0.5f);
        Assert.Equal(3f, go.transform.position.Y, 3);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(1, 4, 0), go.transform.position);
    }

    [Fact]
    public void A_tween_made_during_a_frame_lasts_its_full_duration_from_that_moment()
    {
        using var host = Kit.Host();
        float madeAt = -1, calledAt = -1, endedAt = -1;
        Kit.Probe("p", setup: p => p.onUpdate = _ =>
        {
            if (Time.frameCount != 3) return;
            madeAt = Time.time;
            Tweens.DelayedCall(0.15f, () => calledAt = Time.time);
            Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() => endedAt = Time.time);
        });
        host.Steps(40);
        Assert.InRange(calledAt - madeAt, 0.15f - 1e-4f, 0.15f + 1e-4f);
        Assert.InRange(endedAt - madeAt, 0.25f - 1e-4f, 0.25f + 1e-4f);
    }

    [Fact]
    public void Delayed_calls_run_on_real_time_so_a_paused_game_still_fires_them()
    {
        using var host = Kit.Host();
        Time.timeScale = 0f;
        int realCalls = 0, gameCalls = 0;
        Tweens.DelayedCall(0.5f, () => realCalls++);
        Tweens.DelayedCall(0.5f, () => gameCalls++, ignoreTimeScale: false);
        float value = 0;
        Tweens.Value(0, 1, 0.5f, v => value = v).SetUpdate(true);
        host.Steps(29);
        Assert.Equal(0, realCalls);
        host.Step();
        Assert.Equal(1, realCalls);
        Assert.Equal(1f, value);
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
        Tweens.Sequence()
            .AppendCallback(() => Mark("start"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("afterInterval"))
            .Append(Tweens.Value(0, 1, 0.25f, v => x = v).OnComplete(() => Mark("xDone")))
            .Join(Tweens.Value(0, 1, 0.5f, v => y = v).OnComplete(() => Mark("yDone")))
            .AppendCallback(() => Mark("end"))
            .OnComplete(() => Mark("complete"));

        host.StepSeconds(2f);
        Assert.Equal(
            [("start", 1), ("afterInterval", 30), ("xDone", 45), ("yDone", 60), ("end", 60), ("complete", 60)],
            log);
        Assert.Equal(1f, x);
        Assert.Equal(1f, y);
    }

    [Fact]
    public void A_sequence_jumping_several_steps_in_one_frame_still_fires_everything_in_order()
    {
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
        Assert.Equal(5f, mid.X, 3);

        Tweens.Kill(tween);
        host.Steps(60);
        Assert.Equal(mid, go.transform.position);
        Assert.Equal(0, completions);
        Assert.False(tween.isActive);
        Assert.False(tween.isComplete);

        // Completing on kill jumps to the end and calls back once.
        int other = 0;
        var second = Tweens.Move(go.transform, new Vector3(0, 7, 0), 1f).OnComplete(() => other++);
        host.Steps(10);
        Tweens.Kill(second, complete: true);
        Assert.Equal(new Vector3(0, 7, 0), go.transform.position);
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
        Assert.Equal(1, Tweens.Kill(a.transform));
        host.StepSeconds(1.1f);
        Assert.Equal(["b"], fired);
        Assert.Equal(Vector3.Zero, a.transform.position);

        fired.Clear();
        Tweens.DelayedCall(0.1f, () => fired.Add("call"));
        Tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => fired.Add("seq"));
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
        Tweens.DelayedCall(0.1f, () => Tweens.KillAll());
        Tweens.DelayedCall(0.1f, () => later++);
        Tweens.DelayedCall(0.5f, () => later++);
        host.StepSeconds(1f);
        Assert.Equal(0, Tweens.activeCount);
        Assert.Equal(0, later);
    }
}
