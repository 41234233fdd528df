using Busline.Platform;

/// <summary>Copies what an object shows (its transform, renderers and 3D text, and those of its children),
/// for effects that repeat one piece of a template, such as a pin's particles.</summary>
public static class VisualCopy
{
    public static GameObject Of(GameObject source, Transform parent)
    {
        var copy = new GameObject(source.name, parent);
        copy.layer = source.layer;
        copy.tag = source.tag;
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;
        if (source.GetComponent<MeshRenderer>() is { } r)
        {
            var rc = copy.AddComponent<MeshRenderer>();
            rc.mesh = r.mesh;
            rc.materials = (Material[])r.materials.Clone();
            rc.meshOffset = r.meshOffset;
            rc.meshScale = r.meshScale;
            rc.meshRotation = r.meshRotation;
            rc.enabled = r.enabled;
        }
        if (source.GetComponent<TextMesh>() is { } t)
        {
            var tc = copy.AddComponent<TextMesh>();
            tc.text = t.text;
            tc.color = t.color;
            tc.size = t.size;
        }
        foreach (var child in source.transform.children) Of(child.gameObject, copy.transform);
        copy.SetActive(source.activeSelf);
        return copy;
    }
}
