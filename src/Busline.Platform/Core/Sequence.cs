/*
 * Plays child tweens and callbacks on one timeline, in seconds from the sequence's own start. The
 * building methods store each item with its start time and stretch the length. A runner then steps
 * the sequence, and Seek moves the children itself, which is why Adopt takes them off their
 * runner's list: otherwise two clocks would advance them.
 */
namespace Busline.Platform;

/// <summary>Tweens, intervals and callbacks played one after another (Join runs beside the previous one).</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween? tween, Action? callback)> items = new();
    /// <summary>
    /// Holds indexes into items: Seek walks the whole list on each step, yet a callback must run
    /// once.
    /// </summary>
    private readonly HashSet<int> firedCallbacks = new();
    private float length;
    private float lastStart;

    public override float duration => length;

    public Sequence Append(Tween t)
    {
        Adopt(t);
        // Delay and duration are read now, so set the delay before adding. Delay 0.5 and duration
        // 1 on an empty sequence give start 0 and length 1.5.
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
        // lastStart stays put, so a Join after an interval still starts with the last appended
        // tween.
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
            // The child ends without its completion actions; the other items play on.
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
