using System.Numerics;

namespace Busline.Platform;

public enum Ease
{
    /// <summary>The curve a tween takes when none is set (out-quad).</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InBack,
    OutBack,
    OutBounce,
    InOutSine,
}

public static class Easing
{
    /// <summary>Value of the curve at t in [0, 1]; every curve starts at 0 and ends at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        const float s = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>
/// A running tween, sequence or delayed call. Chain the setters; they return the same tween.
/// A tween started on a transform, or given a transform, component or object as its target, belongs to
/// that object: it ends, without completing, when the object (or the component) is destroyed, and so
/// with its scene when the scene unloads (persistent objects keep theirs). Deactivating the object does
/// not end it, unlike a routine: a hidden object's values go on to where they were going.
/// </summary>
public abstract class Tween
{
    // Elapsed time adds up in double so a tween of a whole number of frames ends on its last frame.
    internal double elapsed;
    internal float delay;
    internal int createdFrame;
    internal bool started;
    internal bool inSequence;
    internal Action? completeActions;
    internal Action? updateActions;
    internal Action? startActions;
    internal object? target;
    internal TweenRunner? runner;
    private GameObject? ownerObject;
    private Component? ownerComponent;
    public bool isUnscaled { get; internal set; }
    public bool isActive { get; internal set; } = true;
    public bool isComplete { get; internal set; }
    public abstract float duration { get; }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>Runs on real time instead of game time.</summary>
    public Tween SetUpdate(bool unscaled) { isUnscaled = unscaled; return this; }
    /// <summary>The tween's target for <see cref="Tweens.Kill(object, bool)"/>; a transform, component or object also becomes its owner.</summary>
    public Tween SetTarget(object t)
    {
        target = t;
        switch (t)
        {
            case Component c: ownerComponent = c; ownerObject = c.gameObjectOrNull; break;
            case Transform tr: ownerObject = tr.gameObject; break;
            case GameObject go: ownerObject = go; break;
        }
        return this;
    }

    /// <summary>The object or component the tween belongs to is gone.</summary>
    internal bool ownerGone => (ownerObject != null && ownerObject.destroyed) || (ownerComponent != null && ownerComponent.destroyed);

    public Tween OnComplete(Action a) { completeActions += a; return this; }
    public Tween OnUpdate(Action a) { updateActions += a; return this; }
    public Tween OnStart(Action a) { startActions += a; return this; }
    public Ease ease { get; internal set; } = Ease.Default;

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Kill(bool complete = false) => Tweens.Kill(this, complete);

    /// <summary>Moves the tween to local time t (seconds after its delay). Returns true when it ended.</summary>
    internal abstract bool Seek(float t);

    internal bool Step(float dt)
    {
        elapsed += dt;
        double local = elapsed - delay;
        if (local < -Time.epsilon) return false;
        if (!started) { started = true; startActions?.Invoke(); }
        bool done = Seek(local <= 0 ? 0f : (float)local);
        updateActions?.Invoke();
        return done;
    }

    /// <summary>Curve position for local time t of a tween of <paramref name="length"/>; exactly 1 at the end.</summary>
    internal static float Progress(float t, float length) =>
        length <= 0 || t >= length - Time.epsilon ? 1f : MathUtil.Clamp01(t / length);

    internal void Finish()
    {
        if (isComplete) return;
        if (!started) { started = true; startActions?.Invoke(); }
        Seek(float.MaxValue);
        isComplete = true;
        isActive = false;
        completeActions?.Invoke();
    }
}

/// <summary>A tween of one float value through a setter.</summary>
public sealed class ValueTween : Tween
{
    private readonly Func<float>? getter;
    private readonly Action<float> setter;
    private float from;
    private readonly float to;
    private readonly float length;
    private bool fromTaken;

    internal ValueTween(Func<float>? getter, float from, float to, float length, Action<float> setter)
    {
        this.getter = getter; this.from = from; this.to = to; this.length = length; this.setter = setter;
        fromTaken = getter == null;
    }

    public override float duration => length;

    internal override bool Seek(float t)
    {
        if (!fromTaken) { from = getter!(); fromTaken = true; }
        float k = Progress(t, length);
        setter(k >= 1f ? to : MathUtil.Lerp(from, to, Easing.Evaluate(ease, k)));
        return k >= 1f;
    }
}

/// <summary>A tween of a vector through a getter and setter (positions, scales).</summary>
public sealed class VectorTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private Vector3 from;
    private readonly Vector3 to;
    private readonly float length;
    private bool fromTaken;

    internal VectorTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float length)
    {
        this.getter = getter; this.setter = setter; this.to = to; this.length = length;
    }

    public override float duration => length;

    internal override bool Seek(float t)
    {
        // The start value is taken when the tween starts, not when it is made, so delayed and
        // sequenced moves start from wherever the object is by then.
        if (!fromTaken) { from = getter(); fromTaken = true; }
        float k = Progress(t, length);
        setter(k >= 1f ? to : Vector3.Lerp(from, to, Easing.Evaluate(ease, k)));
        return k >= 1f;
    }
}

/// <summary>A call after a delay.</summary>
public sealed class DelayedCall : Tween
{
    private readonly Action call;
    private bool called;

    internal DelayedCall(float seconds, Action call) { delay = seconds; this.call = call; }

    public override float duration => 0;

    internal override bool Seek(float t)
    {
        if (!called) { called = true; call(); }
        return true;
    }
}

/// <summary>Tweens, intervals and callbacks played one after another (Join runs beside the previous one).</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween? tween, Action? callback)> items = new();
    private readonly HashSet<int> firedCallbacks = new();
    private float length;
    private float lastStart;

    public override float duration => length;

    public Sequence Append(Tween t)
    {
        Adopt(t);
        lastStart = length;
        items.Add((length, t, null));
        length += t.delay + t.duration;
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        items.Add((lastStart, t, null));
        length = MathF.Max(length, lastStart + t.delay + t.duration);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        items.Add((at, t, null));
        length = MathF.Max(length, at + t.delay + t.duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        length += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        items.Add((length, null, callback));
        return this;
    }

    private static void Adopt(Tween t)
    {
        t.runner?.Detach(t);
        t.inSequence = true;
    }

    internal override bool Seek(float t)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var (at, tween, callback) = items[i];
            if (t < at - Time.epsilon) continue;
            if (callback != null)
            {
                if (firedCallbacks.Add(i)) callback();
                continue;
            }
            // A tween killed while in the sequence stays where it was.
            if (tween == null || tween.isComplete || !tween.isActive) continue;
            if (tween.ownerGone) { tween.isActive = false; continue; }
            float local = MathF.Max(0f, t - at);
            tween.elapsed = local;
            float inner = local - tween.delay;
            if (inner < -Time.epsilon) continue;
            if (!tween.started) { tween.started = true; tween.startActions?.Invoke(); }
            bool done = tween.Seek(MathF.Max(0f, inner));
            tween.updateActions?.Invoke();
            if (done) { tween.isComplete = true; tween.isActive = false; tween.completeActions?.Invoke(); }
        }
        return t >= length - Time.epsilon;
    }
}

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

/// <summary>The tweens of one world.</summary>
internal sealed class TweenRunner
{
    internal readonly List<Tween> active = new();
    private readonly List<Tween> scratch = new();
    private readonly List<Tween> killScratch = new();
    private readonly Clock clock;

    public TweenRunner(Clock clock) => this.clock = clock;

    public T Add<T>(T t) where T : Tween
    {
        // A tween made during a frame first moves in the next one, so it lasts its full duration
        // from the moment it was made (as routine waits do).
        t.createdFrame = clock.frames;
        t.runner = this;
        active.Add(t);
        return t;
    }

    public void Detach(Tween t) => active.Remove(t);

    private void End(Tween t)
    {
        t.isActive = false;
        active.Remove(t);
    }

    /// <summary>Ends the tweens whose owner was destroyed. The engine calls it after every teardown.</summary>
    public void EndOrphans()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (!t.ownerGone) continue;
            t.isActive = false;
            active.RemoveAt(i);
        }
    }

    public void Kill(Tween t, bool complete)
    {
        if (!t.isActive) return;
        if (complete) t.Finish();
        t.isActive = false;
        active.Remove(t);
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i >= active.Count) continue;
            var t = active[i];
            if (!ReferenceEquals(t.target, target)) continue;
            Kill(t, complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete)
    {
        // Its own list: KillAll may run from a callback inside Tick.
        var list = killScratch.Count == 0 ? killScratch : new List<Tween>();
        list.AddRange(active);
        active.Clear();
        foreach (var t in list)
        {
            if (complete) t.Finish();
            t.isActive = false;
        }
        list.Clear();
    }

    /// <summary>Advances every tween. Runs once per frame after routines.</summary>
    public void Tick(float gameDelta, float realDelta)
    {
        if (active.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(active);
        int frame = clock.frames;
        foreach (var t in scratch)
        {
            if (!t.isActive || t.createdFrame == frame) continue;
            if (t.ownerGone) { End(t); continue; }
            try
            {
                if (t.Step(t.isUnscaled ? realDelta : gameDelta))
                {
                    active.Remove(t);
                    if (t.isActive) { t.isComplete = true; t.isActive = false; t.completeActions?.Invoke(); }
                }
            }
            catch (Exception ex) when (FrameLoop.isolateFailures)
            {
                t.isActive = false;
                active.Remove(t);
                FrameLoop.Report(ex, $"a {t.GetType().Name}");
            }
        }
        scratch.Clear();
    }
}
