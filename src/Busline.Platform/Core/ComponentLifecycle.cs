namespace Busline.Platform;

/// <summary>
/// When a world's components wake, enable, start and disable: Awake and OnEnable as a component is added
/// (or, inside a construction, once the whole tree is built), OnEnable/OnDisable as it or its object is
/// switched, Start before its first frame, in creation order.
/// </summary>
internal sealed class ComponentLifecycle(Engine e)
{
    private readonly List<Component> toStart = new();
    private readonly List<Component> deferredAwake = new();
    private int constructionDepth;

    public IDisposable BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(ComponentLifecycle lifecycle) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            lifecycle.EndConstruction();
        }
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Every object of the batch exists; now wake them in creation order.
        while (deferredAwake.Count > 0)
        {
            var batch = deferredAwake.ToList();
            deferredAwake.Clear();
            foreach (var c in batch) Wake(c);
        }
    }

    public void OnComponentAdded(Component c)
    {
        c.creationOrder = e.NextOrder();
        e.components.Add(c);
        if (constructionDepth > 0) { deferredAwake.Add(c); return; }
        Wake(c);
    }

    private void Wake(Component c)
    {
        try { WakeNow(c); }
        catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"{c.GetType().Name}.Awake/OnEnable on {c.gameObjectOrNull?.name}"); }
    }

    private void WakeNow(Component c)
    {
        if (c.destroyed || c.gameObjectOrNull == null || c.gameObjectOrNull.destroyed) return;
        if (!c.gameObject.activeInHierarchy) return; // wakes when first activated
        if (!c.awoken) { c.awoken = true; c.Awake(); }
        if (c.destroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.queuedToStart) return;
        c.queuedToStart = true;
        toStart.Add(c);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (!c.awoken || c.destroyed) return;
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
        else if (!c.enabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            c.OnDisable();
        }
    }

    public void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (constructionDepth > 0 && active) { CollectDeferred(root); return; }
        var list = new List<Component>();
        CollectComponents(root, list, active);
        foreach (var c in list)
        {
            if (c.destroyed) continue;
            if (active)
            {
                if (constructionDepth > 0) { if (!deferredAwake.Contains(c)) deferredAwake.Add(c); continue; }
                Wake(c);
            }
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                c.OnDisable();
            }
        }
        if (!active) e.routines.StopAllOf(root);
        if (!active) foreach (var t in root.transform.children) StopRoutinesBelow(t);
    }

    private void StopRoutinesBelow(Transform t)
    {
        e.routines.StopAllOf(t.gameObject);
        foreach (var c in t.children) StopRoutinesBelow(c);
    }

    private void CollectDeferred(GameObject root)
    {
        var list = new List<Component>();
        CollectComponents(root, list, true);
        foreach (var c in list) if (!deferredAwake.Contains(c)) deferredAwake.Add(c);
    }

    private static void CollectComponents(GameObject go, List<Component> into, bool activating)
    {
        // When activating, stop at children that are themselves inactive; when deactivating, every
        // component that was enabled below this object goes.
        if (activating && !go.activeSelf) return;
        into.AddRange(go.Components);
        foreach (var child in go.transform.children)
        {
            if (!child.gameObject.activeSelf) continue;
            CollectComponents(child.gameObject, into, activating);
        }
    }

    /// <summary>Runs Start on every component waiting for it, in creation order.</summary>
    public void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.OrderBy(c => c.creationOrder).ToList();
            toStart.Clear();
            foreach (var c in batch)
            {
                c.queuedToStart = false;
                if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
                c.started = true;
                try { c.Start(); }
                catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"{c.GetType().Name}.Start on {c.gameObjectOrNull?.name}"); }
            }
        }
    }

    /// <summary>Drops destroyed components from the waiting lists (part of every teardown's purge).</summary>
    public void ForgetDestroyed()
    {
        toStart.RemoveAll(static c => c.destroyed);
        deferredAwake.RemoveAll(static c => c.destroyed);
    }
}
