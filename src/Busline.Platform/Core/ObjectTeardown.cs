namespace Busline.Platform;

/// <summary>
/// Destroying a world's objects: at once, after a delay (at the end of the frame whose time has come),
/// or every object of the scene being unloaded. Children go first; each component is disabled, marked
/// destroyed and told, and its routines and the tweens it owned end with it.
/// </summary>
internal sealed class ObjectTeardown(Engine e)
{
    private readonly List<(GameObject go, double at)> pendingDestroy = new();
    private readonly Stack<List<Transform>> transformLists = new();
    private readonly Stack<List<Component>> componentLists = new();

    public void ScheduleDestroy(GameObject go, float delay)
    {
        pendingDestroy.Add((go, delay <= 0 ? -1 : e.clock.gameTime + delay));
    }

    /// <summary>Destroys objects whose time has come. Runs at the end of the frame.</summary>
    public void FlushDestroy()
    {
        if (pendingDestroy.Count == 0) return;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var (go, at) = pendingDestroy[i];
            if (at >= 0 && e.clock.gameTime < at - Time.epsilon) continue;
            pendingDestroy.RemoveAt(i--);
            DestroyNow(go);
        }
    }

    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        DestroyTree(go);
        Purge();
    }

    /// <summary>Destroys every object of the active scene except persistent ones (and their children).</summary>
    public void UnloadSceneObjects()
    {
        foreach (var go in e.objects.Where(o => o.transform.parent == null && !o.isPersistent).ToList())
            DestroyTree(go);
        Purge();
        pendingDestroy.RemoveAll(p => p.go.destroyed);
    }

    /// <summary>Tears down an object and its children (children first); the lists are purged after.</summary>
    private void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        // Copies, since teardown hooks may change the lists; taken from a pool so that a bus going away
        // mid-play makes no garbage. Hooks that destroy other objects only take further lists from the pool.
        var children = RentList<Transform>(transformLists);
        children.AddRange(go.transform.children);
        foreach (var child in children) DestroyTree(child.gameObject);
        ReturnList(transformLists, children);
        bool wasActive = go.activeInHierarchy;
        var components = RentList<Component>(componentLists);
        components.AddRange(go.Components);
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            try
            {
                if (wasActive && c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
                c.destroyed = true;
                if (c.awoken) c.OnDestroy();
            }
            catch (Exception ex) when (FrameLoop.isolateFailures)
            {
                c.destroyed = true;
                FrameLoop.Report(ex, $"{c.GetType().Name}.OnDestroy on {go.name}");
            }
            e.routines.StopAll(c);
        }
        ReturnList(componentLists, components);
        go.destroyed = true;
        go.transform.DetachFromParentForDestroy();
    }

    private static List<T> RentList<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void ReturnList<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    // One pass per teardown, so unloading a scene of thousands of components stays linear.
    private void Purge()
    {
        e.components.RemoveAll(static c => c.destroyed);
        e.lifecycle.ForgetDestroyed();
        e.objects.RemoveAll(static o => o.destroyed);
        e.tweens.EndOrphans();
    }
}
