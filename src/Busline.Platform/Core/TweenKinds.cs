using System.Numerics;

namespace Busline.Platform;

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
