using System.Numerics;

namespace Busline.Platform;

/// <summary>The tween engine of the current world: makes tweens and advances them once a frame.</summary>
public static class Tweens
{
    private static TweenRunner R => Engine.world.tweens;

    public static int activeCount => R.active.Count;

    public static ValueTween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        R.Add(new ValueTween(getter, 0, endValue, duration, setter));

    public static ValueTween Value(float from, float to, float duration, Action<float> onValue) =>
        R.Add(new ValueTween(null, from, to, duration, onValue));

    public static VectorTween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        R.Add(new VectorTween(getter, setter, endValue, duration));

    /// <summary>Moves a transform to a world position.</summary>
    public static VectorTween Move(Transform t, Vector3 to, float duration)
    {
        var tw = R.Add(new VectorTween(() => t.position, v => t.position = v, to, duration));
        tw.SetTarget(t);
        return tw;
    }

    public static VectorTween LocalMove(Transform t, Vector3 to, float duration)
    {
        var tw = R.Add(new VectorTween(() => t.localPosition, v => t.localPosition = v, to, duration));
        tw.SetTarget(t);
        return tw;
    }

    public static VectorTween Scale(Transform t, Vector3 to, float duration)
    {
        var tw = R.Add(new VectorTween(() => t.localScale, v => t.localScale = v, to, duration));
        tw.SetTarget(t);
        return tw;
    }

    public static Sequence Sequence() => R.Add(new Sequence());

    /// <summary>Calls back after a delay; on real time unless told otherwise. With an <paramref name="owner"/>
    /// (a transform, component or object) the call is dropped when the owner is destroyed first.</summary>
    public static DelayedCall DelayedCall(float seconds, Action call, bool ignoreTimeScale = true, object? owner = null)
    {
        var d = R.Add(new DelayedCall(seconds, call));
        d.isUnscaled = ignoreTimeScale;
        if (owner != null) d.SetTarget(owner);
        return d;
    }

    public static void Kill(Tween? t, bool complete = false)
    {
        if (t == null || !t.isActive) return;
        (t.runner ?? R).Kill(t, complete);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => R.Kill(target, complete);

    public static void KillAll(bool complete = false) => R.KillAll(complete);
}
