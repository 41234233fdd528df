/*
 * Checks how ScreenManager shows, fades, hides and announces screens, using a small scene built in
 * code. Scene sets up an event bus, a manager and one hidden ProbeScreen, then records the shown
 * and closed notices. Tests mostly send requests through the event bus, step the host by fractions
 * of a second, and compare the probe's state with the notices. The time steps are chosen around a
 * fade that is still running at 0.2 s and over by about 0.31 s.
 */
using Busline.Platform;
using Busline.Platform.UI;
using Busline.Tests.Player;
using Managers;
using UI;

namespace Busline.Tests.UI;

public sealed class ProbeScreen : BaseScreen
{
    public int fadeIns;
    public readonly List<object?> prepared = new();

    /// <summary>
    /// Runs on each activation of the object, so the count tells a real opening from a repeated
    /// request to a screen already active.
    /// </summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        fadeIns++;
    }

    /// <summary>
    /// Keeps every parameter in order, null included, so tests can check both the number of calls
    /// and what was passed.
    /// </summary>
    public override void Prepare(object? param) => prepared.Add(param);
}

public class ScreenManagerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly PlayerHost h;
        public ProbeScreen probe = null!;
        public readonly List<(string name, object? type)> notices = new();

        public Scene()
        {
            h = new PlayerHost(() =>
            {
                SceneManager.Register("Test", Build);
                // This scene has an event bus but no ScreenManager, so a test that loads it has to
                // add its own.
                SceneManager.Register("Other", () => new GameObject("Bus").AddComponent<EventManager>());
            });
            // The scene has to be loaded before the listeners are added, because its build creates
            // the EventManager they attach to.
            h.host.LoadScene("Test");
            EventManager.instance.AddListener(EventNames.ScreenShown, t => notices.Add(("shown", t)));
            EventManager.instance.AddListener(EventNames.ScreenClosed, t => notices.Add(("closed", t)));
        }

        private void Build()
        {
            new GameObject("Bus").AddComponent<EventManager>();
            var canvas = new GameObject("Screens");
            canvas.AddComponent<Canvas>();
            var manager = canvas.AddComponent<ScreenManager>();
            var screen = new GameObject("Probe", canvas.transform);
            // Deactivated before ProbeScreen is added, so that OnEnable does not run during the
            // build and fadeIns still stands at 0 at the first show.
            screen.SetActive(false);
            screen.AddComponent<RectTransform>().Stretch();
            screen.AddComponent<CanvasGroup>().alpha = 0f;
            probe = screen.AddComponent<ProbeScreen>();
            manager.screens.Add(screen);
        }

        /// <summary>
        /// Goes through the event bus as game code would, with the screen's type choosing the
        /// target and param handed on to Prepare.
        /// </summary>
        public void Show(object? param = null) => EventManager.instance.TriggerEvent(EventNames.ShowScreenRequested, typeof(ProbeScreen), param);
        public void Hide() => EventManager.instance.TriggerEvent(EventNames.HideScreenRequested, typeof(ProbeScreen), null);
        public CanvasGroup group => probe.canvasGroup;

        public void Dispose() => h.Dispose();
    }

    [Fact]
    public void Showing_activates_prepares_and_fades_in_over_the_fade_time_interactive_at_once()
    {
        using var s = new Scene();
        Assert.False(ScreenManager.instance.IsAnyScreenOpen());
        s.Show("param");

        Assert.True(s.probe.gameObject.activeSelf);
        Assert.True(s.group.interactable);
        Assert.Equal(["param"], s.probe.prepared);
        Assert.Equal([("shown", (object?)typeof(ProbeScreen))], s.notices);
        Assert.True(ScreenManager.instance.IsAnyScreenOpen());

        // Halfway through the fade, alpha must lie strictly between its ends. The wide range
        // leaves the exact curve open.
        s.h.host.StepSeconds(0.15f);
        Assert.InRange(s.group.alpha, 0.3f, 0.95f);
        // 0.15 + 0.16 = 0.31 s in total, by which time the fade has to be complete.
        s.h.host.StepSeconds(0.16f);
        Assert.Equal(1f, s.group.alpha);
    }

    [Fact]
    public void Showing_twice_prepares_and_announces_twice_but_fades_in_once()
    {
        using var s = new Scene();
        s.Show(1);
        // The second request arrives while the first fade-in is still running.
        s.h.host.Steps(3);
        s.Show(2);
        Assert.Equal([1, 2], s.probe.prepared.Cast<int>());
        Assert.Equal(2, s.notices.Count(n => n.name == "shown"));
        Assert.Equal(1, s.probe.fadeIns);
    }

    [Fact]
    public void Hiding_turns_interaction_off_at_once_and_closes_when_the_fade_out_ends()
    {
        using var s = new Scene();
        s.Show();
        // Longer than the fade-in, so the hide starts from a fully opaque screen.
        s.h.host.StepSeconds(0.4f);
        s.Hide();
        Assert.False(s.group.interactable);
        Assert.True(s.probe.gameObject.activeSelf);
        Assert.True(ScreenManager.instance.IsAnyScreenOpen());

        // At 0.2 s the screen is still active and unannounced. The next step brings the total to
        // 0.32 s, when both the deactivation and the notice must have happened.
        s.h.host.StepSeconds(0.2f);
        Assert.True(s.probe.gameObject.activeSelf);
        Assert.DoesNotContain(s.notices, n => n.name == "closed");
        s.h.host.StepSeconds(0.12f);
        Assert.False(s.probe.gameObject.activeSelf);
        Assert.Equal(0f, s.group.alpha);
        Assert.Equal([("closed", (object?)typeof(ProbeScreen))], s.notices.Where(n => n.name == "closed"));
        Assert.False(ScreenManager.instance.IsAnyScreenOpen());

        // A second show fades in again from transparent.
        s.Show();
        Assert.Equal(2, s.probe.fadeIns);
        // After a single frame alpha is still low. Had it kept its old opaque value, it would be
        // outside this range.
        s.h.host.Step();
        Assert.InRange(s.group.alpha, 0.01f, 0.5f);
    }

    [Fact]
    public void A_show_during_the_fade_out_only_prepares_and_the_fade_out_still_closes_it()
    {
        using var s = new Scene();
        s.Show();
        s.h.host.StepSeconds(0.4f);
        s.Hide();
        s.h.host.StepSeconds(0.1f);
        s.Show("again");
        Assert.Equal(1, s.probe.fadeIns);
        Assert.Equal([null, "again"], s.probe.prepared);
        // 0.1 + 0.25 = 0.35 s since the hide, so the fade-out ends on its own schedule: the show
        // in between neither cancels nor restarts it.
        s.h.host.StepSeconds(0.25f);
        Assert.False(s.probe.gameObject.activeSelf);
    }

    [Fact]
    public void Hiding_a_hidden_screen_announces_a_close_once_more()
    {
        using var s = new Scene();
        s.Hide();
        // The probe was never shown, yet the hide runs its course and sends one notice. The wait
        // covers a whole fade-out.
        s.h.host.StepSeconds(0.35f);
        Assert.Single(s.notices, n => n.name == "closed");
        Assert.False(s.probe.gameObject.activeSelf);
    }

    [Fact]
    public void Hide_all_deactivates_at_once_without_close_notices()
    {
        using var s = new Scene();
        s.Show();
        ScreenManager.instance.HideAllScreens();
        Assert.False(s.probe.gameObject.activeSelf);
        // Waits well past a fade-out's length, so a notice that was merely delayed would be caught
        // too.
        s.h.host.StepSeconds(0.5f);
        Assert.DoesNotContain(s.notices, n => n.name == "closed");
    }

    [Fact]
    public void Requests_for_a_type_without_an_object_in_the_active_scene_do_nothing()
    {
        using var s = new Scene();
        // Called directly to see the null result, then through the event bus, where the request
        // must pass without a notice.
        Assert.Null(ScreenManager.instance.ShowScreen(typeof(LifeSystem.NoLifeScreen), null));
        EventManager.instance.TriggerEvent(EventNames.ShowScreenRequested, typeof(LifeSystem.NoLifeScreen), null);
        Assert.Empty(s.notices);

        // A screen kept alive from an earlier scene is not the active scene's.
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        var probe = s.probe;
        // The probe's parent is the canvas, so the whole screen tree moves under the kept object
        // and survives the scene change.
        probe.transform.parent!.SetParent(kept.transform, false);
        s.h.host.LoadScene("Other");
        var manager = new GameObject("Manager").AddComponent<ScreenManager>();
        s.h.host.Step();
        // The probe still exists, but outside the active scene, so the new manager finds nothing
        // to show and leaves it inactive.
        Assert.Null(manager.ShowScreen(typeof(ProbeScreen), null));
        Assert.False(probe.gameObject.activeSelf);
    }
}
