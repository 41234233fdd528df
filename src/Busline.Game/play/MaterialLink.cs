using Busline.Platform;

/// <summary>
/// Keeps the other parts of a model painted like the material slots of its main renderer, and shown or
/// hidden with it: a model made of several primitives follows the colour the game gives that renderer.
/// Sits on the main renderer's object.
/// </summary>
public sealed class MaterialLink : Component
{
    public MeshRenderer? source;
    /// <summary>Each part and the source's material slot it shows; a slot below 0 follows only the visibility.</summary>
    public readonly List<(MeshRenderer part, int slot)> parts = new();

    protected internal override void Start() => Copy();

    /// <summary>Copies the slots now; for models that never run, such as the skin portraits.</summary>
    public void CopyNow() => Copy();

    protected internal override void Update() => Copy();

    private void Copy()
    {
        if (source == null) return;
        var list = source.materials;
        bool shown = source.enabled;
        for (int i = 0; i < parts.Count; i++)
        {
            var (part, slot) = parts[i];
            if (part == null) continue;
            if (slot >= 0 && slot < list.Length && list[slot] != null && part.materials.Length > 0) part.materials[0] = list[slot];
            part.enabled = shown;
        }
    }
}
