namespace UI;

/// <summary>The interface parts a screen's animation clips pose, by index; set in the scene.</summary>
public sealed class UiRig : Busline.Platform.Component
{
    public readonly List<Busline.Platform.UI.RectTransform?> parts = new();
    public readonly List<Busline.Platform.UI.CanvasGroup?> groups = new();
}
