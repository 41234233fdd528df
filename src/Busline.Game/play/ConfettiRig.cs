using System.Numerics;
using Busline.Platform;

/// <summary>The confetti pieces (interface rectangles over the whole screen), each with where it falls from and
/// its own phase, posed by the confetti clip.</summary>
public sealed class ConfettiRig : Component
{
    public readonly List<Busline.Platform.UI.RectTransform> pieces = new();
    /// <summary>Across the screen (0 left, 1 right) and the piece's own drift.</summary>
    public readonly List<Vector2> lanes = new();
    public readonly List<float> phases = new();
    public readonly List<Vector2> sizes = new();
}
