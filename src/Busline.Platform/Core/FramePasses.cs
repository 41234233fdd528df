using Busline.Platform.UI;

namespace Busline.Platform;

/// <summary>
/// The passes a frame makes over a world's live parts: per-frame hooks of components, animation
/// controllers, and the layout of interface groups.
/// </summary>
internal sealed class FramePasses(Engine e)
{
    // One scratch list per loop: hooks run inside these loops may start any other of them
    // (an Update that deactivates an object, an animation hook that destroys one).
    private readonly List<Component> updateScratch = new();
    private readonly List<Animator> animatorScratch = new();
    private readonly List<LayoutGroup> layoutScratch = new();

    /// <summary>Per-frame hooks of active, enabled, started components in creation order.</summary>
    public void RunUpdates()
    {
        updateScratch.Clear();
        updateScratch.AddRange(e.components);
        for (int i = 0; i < updateScratch.Count; i++)
        {
            var c = updateScratch[i];
            if (!c.started || c.destroyed || !c.isActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"{c.GetType().Name}.Update on {c.gameObjectOrNull?.name}"); }
        }
        updateScratch.Clear();
    }

    public void TickAnimators(float dt)
    {
        if (e.animators.Count == 0) return;
        animatorScratch.Clear();
        animatorScratch.AddRange(e.animators);
        for (int i = 0; i < animatorScratch.Count; i++)
        {
            var a = animatorScratch[i];
            if (a.destroyed) continue;
            try { a.Tick(dt); }
            catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"Animator on {a.gameObjectOrNull?.name}"); }
        }
        animatorScratch.Clear();
    }

    /// <summary>Lays out every active layout group, children before their parents. Runs once per frame before drawing.</summary>
    public void RunLayout()
    {
        if (e.layoutGroups.Count == 0) return;
        layoutScratch.Clear();
        foreach (var g in e.layoutGroups)
            if (g.isActiveAndEnabled) layoutScratch.Add(g);
        layoutScratch.Sort(DeepestFirst.instance);
        foreach (var g in layoutScratch) g.Apply();
        layoutScratch.Clear();
    }

    private sealed class DeepestFirst : IComparer<LayoutGroup>
    {
        public static readonly DeepestFirst instance = new();
        public int Compare(LayoutGroup? a, LayoutGroup? b)
        {
            int d = Depth(b!).CompareTo(Depth(a!));
            return d != 0 ? d : a!.creationOrder.CompareTo(b!.creationOrder);
        }

        private static int Depth(LayoutGroup g)
        {
            int d = 0;
            for (var t = g.transform.parent; t != null; t = t.parent) d++;
            return d;
        }
    }
}
