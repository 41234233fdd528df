using Busline.Platform;
using UI;

namespace Managers;

/// <summary>
/// Shows and hides the popups of its scene on request from the event bus. Nothing else holds a
/// popup: callers publish "ShowScreenRequested" / "HideScreenRequested" with the screen's type.
/// </summary>
public sealed class ScreenManager : Component
{
    public static ScreenManager instance { get => World.Require<ScreenManager>(); set => World.Set(value); }

    /// <summary>The popup objects of the scene (set in the scene); only <see cref="IsAnyScreenOpen"/> reads it.</summary>
    public List<GameObject> screens = new();

    private readonly Resolved<EventManager> events = new();

    protected internal override void Awake() => instance = this;

    protected internal override void Start()
    {
        var bus = events.optional;
        if (bus == null)
        {
            Log.Warning("[ScreenManager] no event bus in the scene; popups cannot be requested");
            return;
        }
        bus.AddListener(EventNames.ShowScreenRequested, (object? type, object? param) => ShowScreen(type as Type, param, null));
        bus.AddListener(EventNames.ShowScreenRequested, (object? type, object? param, object? analytics) => ShowScreen(type as Type, param, analytics));
        bus.AddListener(EventNames.HideScreenRequested, (object? type, object? _) => HideScreen(type as Type));
    }

    /// <summary>Shows the first screen of <paramref name="type"/> in the active scene and prepares it; null when there is none.</summary>
    public BaseScreen? ShowScreen(Type? type, object? param, object? analytics = null)
    {
        if (type == null) return null;
        BaseScreen? screen = null;
        string active = SceneManager.activeSceneName;
        foreach (var s in Engine.Require().FindObjectsOfType<BaseScreen>(includeInactive: true))
        {
            if (!type.IsInstanceOfType(s) || s.gameObject.scene != active) continue;
            screen = s;
            break;
        }
        if (screen == null) return null;
        screen.gameObject.SetActive(true);
        screen.Prepare(param);
        if (analytics is Dictionary<string, object> map) AnalyticsHelper.SendPopupOpen(type.FullName ?? type.Name, active, map);
        else if (analytics != null) Log.Warning("[ScreenManager] the analytics parameters of " + type.Name + " are not a parameter map; no popup event");
        events.optional?.TriggerEvent(EventNames.ScreenShown, type);
        return screen;
    }

    /// <summary>Fades out every screen of <paramref name="type"/>, shown or hidden.</summary>
    public void HideScreen(Type? type)
    {
        if (type == null) return;
        foreach (var s in Engine.Require().FindObjectsOfType<BaseScreen>(includeInactive: true))
            if (type.IsInstanceOfType(s)) s.HideScreen();
    }

    /// <summary>True while any listed popup is shown; the level controller ignores board taps meanwhile.</summary>
    public bool IsAnyScreenOpen()
    {
        foreach (var s in screens)
            if (s != null && s.activeInHierarchy) return true;
        return false;
    }

    /// <summary>Hides every direct child of this object at once: no fade, no "ScreenClosed".</summary>
    public void HideAllScreens()
    {
        foreach (var child in transform.children.ToList()) child.gameObject.SetActive(false);
    }
}
