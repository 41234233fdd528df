/*
 * Keeps the object tree and each object's placement in it. Only local position, rotation and scale
 * are stored; world values are worked out on each read by going up the parents, so moving a parent
 * moves its whole subtree with no update step. World setters convert back into the parent's space
 * before storing. The parent link and the parent's child list must change together, as SetParent
 * and DetachFromParentForDestroy do.
 */
using System.Numerics;

namespace Busline.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is left-handed:
/// x to the right, y up, z away from the viewer at the station side.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> childList = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy: reparenting a child while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public string name => gameObject.name;

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform GetChild(int index) => childList[index];

    /// <summary>A direct child by name, or a descendant by a path of names such as "Panel/Buttons/Play".</summary>
    public Transform? Find(string childName)
    {
        // Whole names go first, so a direct child whose name itself contains a slash is found
        // before the text is read as a path.
        foreach (var c in childList)
            if (c.gameObject.name == childName) return c;
        int slash = childName.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0) return null;
        var first = childName[..slash];
        var rest = childName[(slash + 1)..];
        foreach (var c in childList)
        {
            // Siblings may share a name, so a branch without the rest of the path does not end the
            // search. "Panel/Buttons/Play" looks for "Buttons/Play" under each "Panel" in turn.
            if (c.gameObject.name != first) continue;
            var found = c.Find(rest);
            if (found != null) return found;
        }
        return null;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again keeps the sibling order, since the child is not removed
        // and added at the end.
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so an object cannot become its own parent
        // either. A loop in the tree would make every walk up the parents endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{nameof(SetParent)}: {name} cannot become a child of its own descendant.");
        bool wasActive = gameObject.activeInHierarchy;
        // World values and the active state must be read before the links change, because they
        // depend on the old parents.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ls = lossyScale;
        parent?.childList.Remove(this);
        parent = newParent;
        newParent?.childList.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            // Scale is divided axis by axis: a world scale of 2 under a parent scale of 4 becomes
            // a local 0.5.
            localScl = new Vector3(Div(ls.X, ps.X), Div(ls.Y, ps.Y), Div(ls.Z, ps.Z));
        }
        // An object moved to the root, or under a parent with no scene name, keeps the scene name
        // it had.
        if (newParent?.gameObject.sceneName != null && gameObject.sceneName != newParent.gameObject.sceneName)
            gameObject.sceneName = newParent.gameObject.sceneName;
        bool nowActive = gameObject.activeInHierarchy;
        // The lifecycle hears of the move only when it changed the effective active state, for
        // example from an active parent to an inactive one.
        if (wasActive != nowActive) gameObject.engine.lifecycle.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>Moves this object first among its siblings: drawn beneath them, laid out before them.</summary>
    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.childList.Remove(this);
        parent.childList.Insert(0, this);
    }

    public int GetSiblingIndex() => parent?.childList.IndexOf(this) ?? 0;

    /// <summary>
    /// Only unlinks: the local values stay as they are, and the lifecycle is not told of an active
    /// change as in SetParent.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parent?.childList.Remove(this);
        parent = null;
    }

    /// <summary>
    /// A parent scale of 0 on an axis has no inverse, so the value is kept instead of becoming
    /// infinite.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Vector3 localPosition { get => localPos; set => localPos = value; }
    public Quaternion localRotation { get => localRot; set => localRot = Quaternion.Normalize(value); }
    public Vector3 localScale { get => localScl; set => localScl = value; }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRot = MathUtil.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Row vectors apply the leftmost matrix first: scale, rotation, translation, then the
            // parent. Local (1,0,0) under an unrotated parent at (10,0,0) with scale 2 lands at
            // (12,0,0).
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parent == null ? m : m * parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => parent == null ? localPos : Vector3.Transform(localPos, parent.localToWorldMatrix);
        set
        {
            if (parent == null) { localPos = value; return; }
            Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
            localPos = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => parent == null ? localRot : parent.rotation * localRot;
        // Undoes the parent's rotation, so that parent.rotation * localRot in the getter gives the
        // value back.
        set => localRot = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // A plain product per axis; rotations between the levels are not taken into account.
            for (var p = parent; p != null; p = p.parent) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward => MathUtil.Rotate(rotation, Vector3.UnitZ);
    public Vector3 right => MathUtil.Rotate(rotation, Vector3.UnitX);
    public Vector3 up => MathUtil.Rotate(rotation, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the object so its forward (+z) points at the target, keeping world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Turns about an axis by degrees; the axis is in local space unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.deg2Rad * degrees);
        // The order chooses the space: q on the left turns about the world axis, q on the right
        // about the object's own.
        rotation = worldSpace ? MathUtil.Mul(q, rotation) : MathUtil.Mul(rotation, q);
    }

    public void Rotate(Vector3 eulerDegrees)
    {
        rotation = MathUtil.Mul(rotation, MathUtil.Euler(eulerDegrees));
    }

    /// <summary>Turns the object about a world point and axis by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.deg2Rad * degrees);
        // The offset from the point is turned, then the object by the same q, so it keeps the same
        // side towards the point. Half a turn about y around the origin takes (1,0,0) to (-1,0,0).
        position = point + MathUtil.Rotate(q, position - point);
        rotation = MathUtil.Mul(q, rotation);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public override string ToString() => name;
}
