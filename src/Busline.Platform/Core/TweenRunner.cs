namespace Busline.Platform;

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
