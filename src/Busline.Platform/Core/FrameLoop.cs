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

    /// <summary>Observes each step of the current world's frames as it begins (tests).</summary>
    public static event Action<string>? StepBegan
    {
        add => Engine.world.stepBegan += value;
        remove => Engine.world.stepBegan -= value;
    }

    public static void Step(float realDelta, IReadOnlyList<Touch> touches, IEnumerable<string>? keys = null)
    {
        var e = Engine.Require();
        e.clock.Advance(realDelta);

        Mark("input");
        Input.Set(touches, keys);
        UiSystem.Dispatch();

        Mark("scene");
        SceneManager.ApplyPending();

        Mark("update");
        e.lifecycle.RunStarts();
        e.passes.RunUpdates();

        Mark("routines");
        e.routines.Tick();

        Mark("tweens");
        e.tweens.Tick(e.clock.gameDelta, e.clock.realDelta);

        Mark("animation");
        e.passes.TickAnimators(e.clock.gameDelta);

        Mark("destroy");
        e.teardown.FlushDestroy();

        Mark("layout");
        e.passes.RunLayout();

        Mark("save");
        PlayerPrefs.Save();
    }

    /// <summary>
    /// A frame of a paused game (the window lost focus or was minimised): no clock moves, so no game
    /// time, routine, tween, delayed call or animation goes on, and nothing reads input; the interface
    /// is still laid out for the current screen size and changed preferences are still written.
    /// </summary>
    public static void Hold()
    {
        var e = Engine.Require();
        Input.Set([], null);
        Mark("layout");
        e.passes.RunLayout();
        Mark("save");
        PlayerPrefs.Save();
    }

    private static void Mark(string step) => Engine.world.stepBegan?.Invoke(step);

    /// <summary>
    /// When set (the desktop host sets it), an exception thrown by one hook, routine, tween callback,
    /// animation hook or click listener is logged with its stack and only that piece stops; the
    /// frame goes on. When clear (tests), exceptions propagate so the failure is seen at once.
    /// </summary>
    public static bool isolateFailures
    {
        get => Engine.world.isolateFailures;
        set => Engine.world.isolateFailures = value;
    }

    internal static void Report(Exception ex, string where) => Log.Error($"[Engine] {where} failed: {ex}");
}
