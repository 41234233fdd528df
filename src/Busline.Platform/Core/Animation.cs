namespace Busline.Platform;

/// <summary>
/// One state of an animation controller: how long it lasts, whether it loops, what it does to the
/// object at each normalised time, and where it goes when it ends.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public float duration = 1f;
    public bool loop;
    /// <summary>State entered when a non-looping clip ends; null stays on the last pose.</summary>
    public string? next;
    /// <summary>Applies the pose at normalised time (0..1 within one play; loops wrap).</summary>
    public Action<GameObject, float>? apply;
}

/// <summary>The states and transitions of an animation controller, made by the scene content.</summary>
public sealed class AnimatorController
{
    public readonly Dictionary<string, AnimationClip> states = new();
    public readonly List<(string? from, string trigger, string to)> triggerTransitions = new();
    public readonly List<(string? from, string boolName, bool value, string to)> boolTransitions = new();
    public string? defaultState;

    public AnimatorController AddState(AnimationClip clip)
    {
        states[clip.name] = clip;
        defaultState ??= clip.name;
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set (from state <paramref name="from"/>, or any state when null), go to <paramref name="to"/>.</summary>
    public AnimatorController OnTrigger(string? from, string trigger, string to)
    {
        triggerTransitions.Add((from, trigger, to));
        return this;
    }

    public AnimatorController OnBool(string? from, string boolName, bool value, string to)
    {
        boolTransitions.Add((from, boolName, value, to));
        return this;
    }
}

/// <summary>Plays the states of an <see cref="AnimatorController"/> and reports state updates and exits.</summary>
public sealed class Animator : Component
{
    // Sized at creation: an empty set makes its tables on the first trigger, which would fall in play.
    private readonly HashSet<string> triggers = new(2);
    private readonly Dictionary<string, bool> bools = new();
    private AnimationClip? current;
    private float stateTime;
    private bool exitedThisState;
    private int enteredFrame = -1;

    public AnimatorController? controller;
    public float speed = 1f;

    /// <summary>Runs after the state advanced each frame, with its normalised time (may exceed 1 while looping).</summary>
    public event Action<Animator, string, float>? StateUpdated;
    /// <summary>Runs when a state is left, because it ended or because another state was played.</summary>
    public event Action<Animator, string>? StateExited;

    public string? currentStateName => current?.name;
    public float normalizedTime => current == null ? 0 : current.duration <= 0 ? 1 : stateTime / current.duration;

    public bool IsInState(string state) => current?.name == state;

    protected internal override void Awake() => gameObject.engine.animators.Add(this);
    protected internal override void OnDestroy() => gameObject.engine.animators.Remove(this);

    protected internal override void OnEnable()
    {
        if (current == null && controller?.defaultState != null) Enter(controller.defaultState);
    }

    /// <summary>Plays a state from its start. Unknown states are logged and ignored.</summary>
    public void Play(string state)
    {
        if (controller == null || !controller.states.TryGetValue(state, out var clip))
        {
            Log.Warning($"[Animator] {gameObject.name}: no state \"{state}\"");
            return;
        }
        if (current != null && !exitedThisState) { var old = current.name; exitedThisState = true; StateExited?.Invoke(this, old); }
        current = clip;
        stateTime = 0;
        exitedThisState = false;
        // A state entered during a frame first advances in the next one, so it lasts its full duration.
        enteredFrame = Time.frameCount;
        clip.apply?.Invoke(gameObject, 0);
    }

    private void Enter(string state) => Play(state);

    public void SetTrigger(string trigger)
    {
        triggers.Add(trigger);
        CheckTransitions();
    }

    public void ResetTrigger(string trigger) => triggers.Remove(trigger);
    public bool IsTriggerSet(string trigger) => triggers.Contains(trigger);

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        CheckTransitions();
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    private void CheckTransitions() => CheckTransitions(true);

    /// <summary>Takes the first transition whose condition holds. Bool transitions from any state are
    /// only taken when a bool is set, so they do not re-enter their state every frame.</summary>
    private bool CheckTransitions(bool includeAnyStateBools)
    {
        if (controller == null) return false;
        foreach (var (from, trigger, to) in controller.triggerTransitions)
        {
            if (!triggers.Contains(trigger)) continue;
            if (from != null && current?.name != from) continue;
            triggers.Remove(trigger);
            Play(to);
            return true;
        }
        foreach (var (from, name, value, to) in controller.boolTransitions)
        {
            if (GetBool(name) != value) continue;
            if (from == null ? !includeAnyStateBools : current?.name != from) continue;
            if (current?.name == to) continue;
            Play(to);
            return true;
        }
        return false;
    }

    /// <summary>Advances the state. Runs once per frame after tweens.</summary>
    internal void Tick(float dt)
    {
        if (!isActiveAndEnabled) return;
        if (current == null)
        {
            // The controller was assigned after the animator woke: enter its default state now.
            if (controller?.defaultState != null) Enter(controller.defaultState);
            return;
        }
        // A trigger set while no transition could take it waits until the controller reaches a
        // state that has one, so content need not time its triggers to the frame.
        if ((triggers.Count > 0 || controller?.boolTransitions.Count > 0) && CheckTransitions(false)) return;
        if (enteredFrame == Time.frameCount) return;
        var clip = current;
        stateTime += dt * speed;
        float n = clip.duration <= 0 ? 1 : stateTime / clip.duration;
        // A clip of a whole number of frames ends on its last frame, whatever the float sum says.
        if (!clip.loop && clip.duration > 0 && stateTime >= clip.duration - Time.epsilon) n = MathF.Max(n, 1f);
        if (clip.loop)
        {
            clip.apply?.Invoke(gameObject, n - MathF.Floor(n));
            StateUpdated?.Invoke(this, clip.name, n);
            return;
        }
        clip.apply?.Invoke(gameObject, MathF.Min(n, 1f));
        StateUpdated?.Invoke(this, clip.name, MathF.Min(n, 1f));
        if (n >= 1f && current == clip && !exitedThisState)
        {
            if (clip.next != null && controller!.states.ContainsKey(clip.next))
            {
                Play(clip.next);
            }
            else
            {
                exitedThisState = true;
                StateExited?.Invoke(this, clip.name);
            }
        }
    }
}
