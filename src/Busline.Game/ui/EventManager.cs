using System.Diagnostics.CodeAnalysis;
using Busline.Platform;

namespace Managers;

/// <summary>Names of the notices on the event bus.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The notices keep the names the rest of the game and its analytics know them by.")]
public static class EventNames
{
    public const string ShowScreenRequested = "ShowScreenRequested";
    public const string HideScreenRequested = "HideScreenRequested";
    public const string ScreenClosed = "ScreenClosed";
    public const string ScreenShown = "ScreenShown";
    public const string CharacterSkinChange = "CharacterSkinChange";
    public const string BusSkinChange = "BusSkinChange";
    public const string BuyLife = "BuyLife";
}

/// <summary>
/// A bus of named notices inside one scene, with zero to three untyped arguments. A notice reaches
/// the listeners of its own name and argument count, in registration order. All listeners go when a
/// scene is unloaded.
/// </summary>
public sealed class EventManager : Component
{
    /// <summary>The bus of the latest scene.</summary>
    public static EventManager instance { get => World.Require<EventManager>(); set => World.Set(value); }

    internal const string noListenersWarning = "[EventManager] TriggerEvent:: Event couldn't be triggered because there are no listeners";

    // Each table appears with its first listener; a notice of an arity that never had one is warned about.
    public Dictionary<string, List<Action>>? eventDictionary0;
    public Dictionary<string, List<Action<object?>>>? eventDictionary1;
    public Dictionary<string, List<Action<object?, object?>>>? eventDictionary2;
    public Dictionary<string, List<Action<object?, object?, object?>>>? eventDictionary3;

    private bool subscribed;

    protected internal override void Awake()
    {
        instance = this;
        if (subscribed) return;
        subscribed = true;
        SceneManager.sceneUnloaded += ClearListeners;
        SceneManager.sceneUnloaded += KillTweens;
    }

    /// <summary>Empties every table; the tables themselves stay.</summary>
    private void ClearListeners(string sceneName)
    {
        eventDictionary0?.Clear();
        eventDictionary1?.Clear();
        eventDictionary2?.Clear();
        eventDictionary3?.Clear();
    }

    private void KillTweens(string sceneName)
    {
        // The unloaded scene's own tweens already ended with its objects; this also ends those of
        // persistent objects and those that belong to no object.
        if (sceneName != "Initial") Tweens.KillAll(complete: false);
        // The bus goes with its scene; it still hears that scene's unload (above) and then lets go,
        // so buses of scenes long gone do not pile up on the notice.
        if (isGone)
        {
            SceneManager.sceneUnloaded -= ClearListeners;
            SceneManager.sceneUnloaded -= KillTweens;
            subscribed = false;
        }
    }

    private bool isGone;

    protected internal override void OnDestroy() => isGone = true;

    public void AddListener(string name, Action listener) => Add(ref eventDictionary0, name, listener);
    public void AddListener(string name, Action<object?> listener) => Add(ref eventDictionary1, name, listener);
    public void AddListener(string name, Action<object?, object?> listener) => Add(ref eventDictionary2, name, listener);
    public void AddListener(string name, Action<object?, object?, object?> listener) => Add(ref eventDictionary3, name, listener);

    /// <summary>Takes out the last registration equal to <paramref name="listener"/> (same target and function).</summary>
    public void RemoveListener(string name, Action listener) => Remove(eventDictionary0, name, listener);
    public void RemoveListener(string name, Action<object?> listener) => Remove(eventDictionary1, name, listener);

    public void TriggerEvent(string name)
    {
        var list = Lookup(eventDictionary0, name);
        if (list == null) return;
        foreach (var l in list) l();
    }

    public void TriggerEvent(string name, object? arg0)
    {
        var list = Lookup(eventDictionary1, name);
        if (list == null) return;
        foreach (var l in list) l(arg0);
    }

    public void TriggerEvent(string name, object? arg0, object? arg1)
    {
        var list = Lookup(eventDictionary2, name);
        if (list == null) return;
        foreach (var l in list) l(arg0, arg1);
    }

    public void TriggerEvent(string name, object? arg0, object? arg1, object? arg2)
    {
        var list = Lookup(eventDictionary3, name);
        if (list == null) return;
        foreach (var l in list) l(arg0, arg1, arg2);
    }

    private static void Add<T>(ref Dictionary<string, List<T>>? table, string name, T listener)
    {
        table ??= new Dictionary<string, List<T>>(StringComparer.Ordinal);
        if (!table.TryGetValue(name, out var list)) table[name] = list = new List<T>();
        list.Add(listener);
    }

    private static void Remove<T>(Dictionary<string, List<T>>? table, string name, T listener)
    {
        if (table == null || !table.TryGetValue(name, out var list)) return;
        int i = list.LastIndexOf(listener);
        if (i >= 0) list.RemoveAt(i);
        if (list.Count == 0) table.Remove(name);
    }

    /// <summary>A snapshot of the name's listeners (a listener may add or remove others), or null.</summary>
    private static T[]? Lookup<T>(Dictionary<string, List<T>>? table, string name)
    {
        if (table == null)
        {
            Log.Warning(noListenersWarning);
            return null;
        }
        return table.TryGetValue(name, out var list) ? list.ToArray() : null;
    }
}
