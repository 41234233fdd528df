using System.Numerics;
using Busline.Platform;

/// <summary>The moving parts of a passenger model, posed by its animation clips.</summary>
public sealed class PassengerRig : Component
{
    /// <summary>Everything visible of the body; the clips bob, tilt and squash it (the root is moved by the walks).</summary>
    public Transform model = null!;
    public Transform? leftFoot;
    public Transform? rightFoot;
    public Vector3 leftFootRest;
    public Vector3 rightFootRest;
}
