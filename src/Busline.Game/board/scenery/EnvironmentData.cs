using System.Numerics;
using Busline.Platform;

/// <summary>One scenery set: the kinds of decorations scattered around the board, the ground's look and
/// the set's fixed scenery. Content: the scene builds the sets.</summary>
public sealed class EnvironmentData
{
    public string name = "";
    public EnvironmentObjectData[] environmentObjectData = [];
    public Material? groundMaterial;
    public Template? staticEnvironment;
}

/// <summary>One kind of decoration: its template, the range of its Euler angles (empty for none, else
/// [minimum, maximum] in degrees) and of its uniform scale (the x components of [minimum, maximum]).</summary>
public struct EnvironmentObjectData
{
    public Template environmentObject;
    public Vector3[] rotationInterval;
    public Vector3[] scaleInverval;
}
