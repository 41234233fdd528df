using Busline.Platform.UI;

namespace Busline.Platform;

/// <summary>
/// One frame, in this order: sample input (and dispatch interface clicks); apply a pending scene
/// change; Start for new components, then per-frame hooks in creation order; resume routines;
/// advance tweens and delayed calls; advance animation controllers and fire their hooks; destroy
/// what is due; lay out the interface; write preferences that changed. Drawing comes after, in the
/// desktop host only.
/// </summary>
public static class FrameLoop
{
    /// <summary>Names of the steps in the order they run; tests pin this order.</summary>
    public static readonly string[] Order = ["input", "scene", "update", "routines", "tweens", "animation", "destroy", "layout", "save"];

    /// <summary>Observes each step as it begins (tests).</summary>
    public static event Action<string>? StepBegan;

    public static void Step(float realDelta, IReadOnlyList<Touch> touches, IEnumerable<string>? keys = null)
    {
        var e = Engine.Require();
        Time.Advance(realDelta);

        Mark("input");
        Input.Set(touches, keys);
        UiSystem.Dispatch();

        Mark("scene");
        SceneManager.ApplyPending();

        Mark("update");
        e.RunStarts();
        e.RunUpdates();

        Mark("routines");
        e.routines.Tick();

        Mark("tweens");
        Tweens.Tick(Time.deltaTime, Time.unscaledDeltaTime);

        Mark("animation");
        e.TickAnimators(Time.deltaTime);

        Mark("destroy");
        e.FlushDestroy();

        Mark("layout");
        e.RunLayout();

        Mark("save");
        PlayerPrefs.Save();
    }

    private static void Mark(string step) => StepBegan?.Invoke(step);

    /// <summary>
    /// When set (the desktop host sets it), an exception thrown by one hook, routine, tween callback,
    /// animation hook or click listener is logged with its stack and only that piece stops; the
    /// frame goes on. When clear (tests), exceptions propagate so the failure is seen at once.
    /// </summary>
    public static bool isolateFailures { get; set; }

    internal static void Report(Exception ex, string where) => Log.Error($"[Engine] {where} failed: {ex}");

    internal static void Reset()
    {
        StepBegan = null;
        isolateFailures = false;
    }
}
