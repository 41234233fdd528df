using Busline.Platform;

/// <summary>The moving parts of a bus model, posed by its animation clips.</summary>
public sealed class BusRig : Component
{
    /// <summary>The body on its springs: nods when braking, squats when pulling away.</summary>
    public Transform body = null!;
    public readonly List<Transform> wheels = new();
    public float wheelRadius = 0.17f;
}
