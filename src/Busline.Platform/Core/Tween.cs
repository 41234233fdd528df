namespace Busline.Platform;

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
