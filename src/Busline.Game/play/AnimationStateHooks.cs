using Busline.Platform;

/// <summary>
/// Tells a bus that it has arrived: when its animator leaves "NewBusComing", the bus's
/// <see cref="Bus.OnBusArrivedAtStation"/> runs. Sits on the object that carries the bus's animator.
/// </summary>
public class BusAnimationStateBehaviour : Component
{
    /// <summary>The bus to tell; found among the parents when not set.</summary>
    public Bus? bus;
    private Animator? animator;

    protected internal override void Awake()
    {
        bus ??= TileLookup.FindInParents<Bus>(transform);
        animator = GetComponent<Animator>();
        if (animator != null) animator.StateExited += OnStateExited;
    }

    protected internal override void OnDestroy()
    {
        if (animator != null) animator.StateExited -= OnStateExited;
    }

    private void OnStateExited(Animator source, string state)
    {
        if (state == Bus.comingStateName) bus?.OnBusArrivedAtStation();
    }
}

/// <summary>
/// Drives a hidden passenger's reveal from its hat's "hatDisappear3" state: from 10 % of the state on the
/// passenger shows its colour, and when the state is left the hat goes away. Sits on the hat's animator object.
/// </summary>
public class HatAnimationStateBehaviour : Component
{
    public const string disappearStateName = "hatDisappear3";
    public const float colourThreshold = 0.1f;

    /// <summary>The passenger that owns the hat; found among the parents when not set.</summary>
    public Tile? tile;
    private Animator? animator;

    protected internal override void Awake()
    {
        tile ??= TileLookup.FindInParents<Tile>(transform.parent ?? transform);
        animator = GetComponent<Animator>();
        if (animator == null) return;
        animator.StateUpdated += OnStateUpdated;
        animator.StateExited += OnStateExited;
    }

    protected internal override void OnDestroy()
    {
        if (animator == null) return;
        animator.StateUpdated -= OnStateUpdated;
        animator.StateExited -= OnStateExited;
    }

    private void OnStateUpdated(Animator source, string state, float normalizedTime)
    {
        if (state == disappearStateName && normalizedTime >= colourThreshold) tile?.OnHatDisappearAnimationThreshold();
    }

    private void OnStateExited(Animator source, string state)
    {
        if (state == disappearStateName) tile?.OnHatDisappearAnimationOver();
    }
}

/// <summary>Finds a component on an object or the nearest of its parents.</summary>
public static class TileLookup
{
    public static T? FindInParents<T>(Transform? from) where T : class
    {
        for (var t = from; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }
}
