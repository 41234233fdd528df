using System.Collections;

namespace Busline.Platform;

/// <summary>Yield this from a routine to wait for seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait for seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Yield this to wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>A running routine. Yield a handle from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    /// <summary>The iterator running now; the ones that yielded into it wait in <see cref="outer"/>, made only
    /// when a routine nests one (most do not, so starting a routine makes no stack).</summary>
    internal IEnumerator? top;
    internal Stack<IEnumerator>? outer;
    internal Component owner = null!;
    internal IEnumerator body = null!;
    internal double waitUntilGame = -1, waitUntilReal = -1;
    internal Func<bool>? waitCondition;
    internal Routine? waitFor;
    internal int resumeFrame;
    public bool isDone { get; internal set; }
}

/// <summary>Steps routines once a frame, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> scratch = new();

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.destroyed) throw new InvalidOperationException($"{nameof(Component.StartCoroutine)} on a destroyed {owner.GetType().Name}.");
        var r = new Routine { owner = owner, body = body, top = body };
        running.Add(r);
        // The first step runs at once, so a routine can set its starting state before the caller goes on.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.isDone = true;
        running.Remove(r);
    }

    /// <summary>Stops the routines of <paramref name="owner"/> that were started with <paramref name="body"/>.</summary>
    public void Stop(Component owner, IEnumerator body)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner && ReferenceEquals(running[i].body, body)) { running[i].isDone = true; running.RemoveAt(i); }
    }

    public void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) { running[i].isDone = true; running.RemoveAt(i); }
    }

    public void StopAllOf(GameObject go)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var o = running[i].owner.gameObjectOrNull;
            if (o == go) { running[i].isDone = true; running.RemoveAt(i); }
        }
    }

    public void Clear()
    {
        foreach (var r in running) r.isDone = true;
        running.Clear();
    }

    /// <summary>Resumes every routine whose wait is over. Runs once per frame after the Update hooks.</summary>
    public void Tick()
    {
        if (running.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(running);
        foreach (var r in scratch)
        {
            if (r.isDone) continue;
            if (!r.owner.gameObject.activeInHierarchy) { Stop(r); continue; }
            if (!Ready(r)) continue;
            try { Advance(r); }
            catch (Exception ex) when (FrameLoop.isolateFailures)
            {
                Stop(r);
                FrameLoop.Report(ex, $"a routine of {r.owner.GetType().Name} on {r.owner.gameObjectOrNull?.name}");
            }
        }
        scratch.Clear();
    }

    private static bool Ready(Routine r)
    {
        if (Time.frameCount < r.resumeFrame) return false;
        if (r.waitUntilGame >= 0 && Time.gameTime < r.waitUntilGame - Time.epsilon) return false;
        if (r.waitUntilReal >= 0 && Time.realTime < r.waitUntilReal - Time.epsilon) return false;
        if (r.waitFor != null && !r.waitFor.isDone) return false;
        if (r.waitCondition != null && !r.waitCondition()) return false;
        return true;
    }

    private void Advance(Routine r)
    {
        r.waitUntilGame = r.waitUntilReal = -1;
        r.waitCondition = null;
        r.waitFor = null;
        while (r.top != null)
        {
            var top = r.top;
            bool more = top.MoveNext();
            // The body may have stopped its own routine (StopAllCoroutines, deactivation).
            if (r.isDone) return;
            if (!more)
            {
                r.top = r.outer is { Count: > 0 } waiting ? waiting.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.waitUntilGame = Time.gameTime + w.seconds;
                    r.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.waitUntilReal = Time.realTime + w.seconds;
                    r.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitUntil w:
                    r.waitCondition = w.condition;
                    r.resumeFrame = Time.frameCount;
                    if (w.condition()) continue;
                    return;
                case Routine other:
                    r.waitFor = other;
                    r.resumeFrame = Time.frameCount;
                    if (other.isDone) continue;
                    return;
                case IEnumerator nested:
                    (r.outer ??= new Stack<IEnumerator>()).Push(top);
                    r.top = nested;
                    continue;
                default:
                    r.resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
        r.isDone = true;
        running.Remove(r);
    }
}
