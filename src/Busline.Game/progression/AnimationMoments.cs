using Busline.Platform;

namespace LevelEndSuccessFlow;

/// <summary>
/// Calls set at moments of an animator's states (normalised time, 1 = the end), once per play of the state:
/// the success screens' animations start their steps through these. The moments are scene content.
/// </summary>
public sealed class AnimationMoments : Component
{
    public Animator? animator;
    public readonly List<(string state, float at, Action call)> moments = new();

    private string? playing;
    private float last = -1f;
    private Animator? hooked;

    public AnimationMoments At(string state, float at, Action call)
    {
        moments.Add((state, at, call));
        return this;
    }

    protected internal override void OnEnable()
    {
        hooked = animator ?? GetComponent<Animator>();
        if (hooked == null) return;
        hooked.StateUpdated += OnStateUpdated;
    }

    protected internal override void OnDisable()
    {
        if (hooked == null) return;
        hooked.StateUpdated -= OnStateUpdated;
        hooked = null;
        playing = null;
    }

    // A state that ended keeps reporting its last pose every frame; only a new state or time running
    // backwards (the state played again) starts a new play.
    private void OnStateUpdated(Animator a, string state, float t)
    {
        if (state != playing || t < last)
        {
            playing = state;
            last = -1f;
        }
        float from = last;
        last = t;
        for (int i = 0; i < moments.Count; i++)
        {
            var (s, at, call) = moments[i];
            if (s == state && at > from && at <= t) call();
        }
    }
}
