using System.Collections;

namespace Busline.Platform;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. The hooks run in this order:
/// Awake (when created; for scene and template objects after the whole tree is built), OnEnable,
/// Start (before the first Update), Update (every frame while active and enabled), OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    internal GameObject? gameObjectOrNull;
    internal bool awoken;
    internal bool started;
    internal bool queuedToStart;
    internal bool enabledCalled;
    internal bool destroyed;
    internal long creationOrder;
    private bool enabledFlag = true;

    public GameObject gameObject => gameObjectOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    /// <summary>Disabled components get no Update; their routines keep running (only deactivating the object stops those).</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            gameObjectOrNull?.engine.lifecycle.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && gameObjectOrNull != null && gameObjectOrNull.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine that runs across frames. The first step runs at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => gameObject.engine.routines.Start(this, routine);

    public void StopCoroutine(Routine? handle)
    {
        if (handle != null) gameObject.engine.routines.Stop(handle);
    }

    /// <summary>Stops the routines this component started with exactly this iterator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) gameObject.engine.routines.Stop(this, routine);
    }

    public void StopAllCoroutines() => gameObject.engine.routines.StopAll(this);
}
