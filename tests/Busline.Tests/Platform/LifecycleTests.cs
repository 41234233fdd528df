/*
 * Pins down the order in which components get their hooks, and when objects wake, go inactive and
 * are torn down. Each test opens a headless host, builds objects (mostly through Kit.Probe), moves
 * the world on with the host's step calls, and compares what the probes wrote to the Journal or
 * the state the objects are left in. The host comes first because Kit.Probe asks for a running
 * engine. Journal lines read id.Hook, with the frame number added for Update, so order is checked
 * by line position or by the exact list. Some tests clear the journal after a setup frame to keep
 * only the lines of the change under test.
 */
using Busline.Platform;

namespace Busline.Tests.Platform;

public class LifecycleTests
{
    /// <summary>
    /// Only the presence and the latest position of these lines are checked. The order of entries
    /// matters in startOrder alone.
    /// </summary>
    private static readonly string[] wakeOrder = ["a.Awake", "b.Awake", "crate.Awake", "lid.Awake", "c.Awake"];
    private static readonly string[] startOrder = ["a.Start", "b.Start", "crate.Start", "lid.Start", "c.Start"];

    /// <summary>
    /// The ids are set after AddComponent, yet the test looks for "crate.Awake" and "lid.Awake".
    /// That holds only if waking is put off until the builder has returned; a probe woken inside
    /// AddComponent would log "?.Awake".
    /// </summary>
    private static readonly Template Crate = new("Crate", parent =>
    {
        var root = new GameObject("crate", parent);
        root.AddComponent<Probe>().id = "crate";
        var lid = new GameObject("lid", root.transform);
        var p = lid.AddComponent<Probe>();
        p.id = "lid";
        // Set last on purpose: awakeSawValue copies this field in Awake, so it reads 9 only if the
        // whole builder ran first.
        p.editorValue = 9;
        return root;
    });

    [Fact]
    public void Scene_objects_all_wake_before_any_starts_and_start_before_their_first_update()
    {
        using var host = Kit.Host(() => SceneManager.Register("S", () =>
        {
            var a = Kit.Probe("a", setup: p => p.editorValue = 5);
            Kit.Probe("b", a.transform);
            Crate.Instantiate();
            Kit.Probe("c");
        }));
        // No Step follows, so loading has to run frame 1 itself: the checks below need a.Update@1
        // in the journal, and a missing line has index -1, which c.Start cannot precede.
        host.LoadScene("S");

        var awakes = wakeOrder.Select(Journal.IndexOf).ToList();
        var starts = startOrder.Select(Journal.IndexOf).ToList();
        // IndexOf gives -1 for a missing line, and a missing Awake would slip through the Max <
        // Min comparison below, so absence is ruled out first.
        Assert.DoesNotContain(-1, awakes);
        Assert.DoesNotContain(-1, starts);
        Assert.True(awakes.Max() < starts.Min(), string.Join(", ", Journal.lines));
        Assert.Equal(starts.OrderBy(i => i), starts); // creation order
        Assert.True(Journal.IndexOf("c.Start") < Journal.IndexOf("a.Update@1"));

        // Fields set by the builder (and inside a template) are in place when Awake runs.
        Assert.Equal(5, host.FindObject("a")!.GetComponent<Probe>()!.awakeSawValue);
        Assert.Equal(9, host.FindObject("lid")!.GetComponent<Probe>()!.awakeSawValue);
    }

    [Fact]
    public void A_component_added_during_an_update_wakes_at_once_and_starts_before_its_first_update_next_frame()
    {
        using var host = Kit.Host();
        Probe? late = null;
        Kit.Probe("spawner", setup: p => p.onUpdate = self =>
        {
            // The object is born in the middle of frame 2's update pass, which must not pick it up
            // until frame 3.
            if (Time.frameCount == 2) late = Kit.Probe("late");
        });
        host.Steps(4);

        Assert.NotNull(late);
        Assert.True(Journal.IndexOf("late.Awake") < Journal.IndexOf("spawner.Update@3"));
        Assert.DoesNotContain("late.Update@2", Journal.lines);
        int start = Journal.IndexOf("late.Start");
        // Start may run late in frame 2 or early in frame 3; the test accepts both, as long as it
        // comes before late.Update@3.
        Assert.True(start > Journal.IndexOf("spawner.Update@2") && start < Journal.IndexOf("late.Update@3"));
    }

    [Fact]
    public void Activation_changes_send_enable_and_disable_hooks_down_the_tree()
    {
        using var host = Kit.Host();
        var parent = Kit.Probe("parent");
        var child = Kit.Probe("child", parent.transform);
        // The setup callback runs inside the construction scope, so the object is already inactive
        // when that scope closes and gets no Awake.
        var sleeper = Kit.Probe("sleeper", setup: p => p.gameObject.SetActive(false));
        host.Step();
        Journal.Clear();

        parent.gameObject.SetActive(false);
        // The parent is told before its child, and the exact list also shows that each hook is
        // sent once.
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Journal.lines);
        host.Step();
        Assert.Empty(Journal.Matching("child.Update"));

        Journal.Clear();
        parent.gameObject.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], Journal.lines);

        Journal.Clear();
        child.enabled = false;
        // Setting the same value again must not send a second OnDisable; the exact list below
        // would show it.
        child.enabled = false;
        host.Step();
        // The parent is still active and logs its updates, so those lines are filtered out before
        // comparing.
        Assert.Equal(["child.OnDisable"], Journal.lines.Where(l => !l.Contains(".Update", StringComparison.Ordinal)));
        Assert.Empty(Journal.Matching("child.Update"));

        // An object that was never active has not woken; activating it wakes and starts it.
        Assert.Empty(Journal.Matching("sleeper."));
        sleeper.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable", "sleeper.Start", $"sleeper.Update@{Time.frameCount}"], Journal.Matching("sleeper."));

        Journal.Clear();
        GameObject.DestroyImmediate(parent.gameObject);
        // Children are destroyed before their parent. The child has no OnDisable here because it
        // was already disabled above, whereas the parent was still enabled.
        Assert.Equal(["child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], Journal.lines);
    }

    [Fact]
    public void Hooks_that_deactivate_or_destroy_objects_during_the_update_loop_leave_the_frame_intact()
    {
        using var host = Kit.Host();
        // The callback below captures these variables before they are assigned. It first reads
        // them in frame 2, after both probes have been made.
        Probe victim = null!, doomed = null!;
        Kit.Probe("first", setup: p => p.onUpdate = _ =>
        {
            if (Time.frameCount != 2) return;
            victim.gameObject.SetActive(false);
            GameObject.DestroyImmediate(doomed.gameObject);
            // Adds to the set of objects while it is being updated; the newcomer's update in frame
            // 3 is checked below.
            Kit.Probe("newcomer");
        });
        victim = Kit.Probe("victim");
        doomed = Kit.Probe("doomed");
        var last = Kit.Probe("last");

        host.Steps(3);

        // "last" was created after both removed objects, so its update in frame 2 shows that their
        // removal neither ended the pass nor made it skip an entry.
        Assert.Contains("last.Update@2", Journal.lines);
        Assert.Contains("last.Update@3", Journal.lines);
        Assert.DoesNotContain("victim.Update@2", Journal.lines);
        Assert.DoesNotContain("doomed.Update@2", Journal.lines);
        Assert.Contains("newcomer.Update@3", Journal.lines);
    }

    /// <summary>
    /// Destroys a second tree from within OnDestroy, so one teardown starts while another is still
    /// under way.
    /// </summary>
    private sealed class TakesAlong : Component
    {
        public GameObject? other;
        protected internal override void OnDestroy() => GameObject.DestroyImmediate(other);
    }

    [Fact]
    public void A_teardown_hook_that_tears_down_another_tree_leaves_both_torn_down_in_order()
    {
        using var host = Kit.Host();
        // The second round repeats the same names in the same host and expects the same list, so
        // state left over from the first nested teardown would show.
        for (int round = 0; round < 2; round++)
        {
            var parent = Kit.Probe("parent");
            var a = Kit.Probe("a", parent.transform);
            Kit.Probe("b", parent.transform);
            var x = Kit.Probe("x");
            Kit.Probe("y", x.transform);
            // Added after the probe on the same object, and the expected list has a.OnDestroy
            // ahead of the other tree. That tree, y then x, finishes before b is touched.
            a.gameObject.AddComponent<TakesAlong>().other = x.gameObject;
            host.Step();

            Journal.Clear();
            GameObject.DestroyImmediate(parent.gameObject);
            Assert.Equal(["a.OnDisable", "a.OnDestroy", "y.OnDisable", "y.OnDestroy", "x.OnDisable", "x.OnDestroy",
                "b.OnDisable", "b.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], Journal.lines);
            Assert.True(x.gameObject.destroyed);
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_or_for_its_delay_in_game_time()
    {
        using var host = Kit.Host();
        var now = Kit.Probe("now");
        var later = Kit.Probe("later");
        host.Step();

        GameObject.Destroy(now.gameObject);
        // With frames of 1/60 s, one step and 0.45 s bring the game clock to about 0.467 s, short
        // of the delay. The paused second adds nothing, and the last 0.05 s brings it to about
        // 0.517 s.
        GameObject.Destroy(later.gameObject, 0.5f);
        Assert.False(now.gameObject.IsDestroyed);
        host.Step();
        Assert.True(now.gameObject.IsDestroyed);
        Assert.Null(GameObject.Find("now"));

        host.StepSeconds(0.45f);
        Assert.False(later.gameObject.IsDestroyed);
        Time.timeScale = 0f;
        host.StepSeconds(1f);
        Assert.False(later.gameObject.IsDestroyed);
        Time.timeScale = 1f;
        host.StepSeconds(0.05f);
        Assert.True(later.gameObject.IsDestroyed);
        Assert.Single(Journal.Matching("later.OnDestroy"));
    }

    [Fact]
    public void Objects_are_found_by_name_by_type_and_by_child_path()
    {
        using var host = Kit.Host();
        var a = Kit.Probe("twin");
        // Created second and inactive from the start, so it turns up only in searches that include
        // inactive objects.
        var b = Kit.Probe("twin", setup: p => p.gameObject.SetActive(false));
        var panel = new GameObject("Panel");
        var buttons = new GameObject("Buttons", panel.transform);
        var play = new GameObject("Play", buttons.transform);

        Assert.Same(a.gameObject, GameObject.Find("twin"));
        Assert.Same(a.gameObject, host.FindObject("twin"));
        Assert.Equal([a.gameObject], GameObject.FindAll("twin"));
        Assert.Equal([a.gameObject, b.gameObject], GameObject.FindAll("twin", includeInactive: true));
        Assert.Same(a, GameObject.FindObjectOfType<Probe>());
        Assert.Equal([a, b], host.FindAll<Probe>(includeInactive: true));
        Assert.Same(play.transform, panel.transform.Find("Buttons/Play"));
        // A path starts at the direct children. Play is a grandchild of Panel, so its bare name
        // finds nothing.
        Assert.Null(panel.transform.Find("Play"));
        // The search begins at the object itself, so a probe without a parent finds itself.
        Assert.Same(a, a.GetComponentInParent<Probe>());
        Assert.Same(panel.transform, play.transform.parent!.parent);

        // Now both twins are inactive, so the default searches by name and by type come up empty.
        a.gameObject.SetActive(false);
        Assert.Null(GameObject.Find("twin"));
        Assert.Null(host.Find<Probe>());
    }

    [Fact]
    public void A_new_host_starts_clean_and_leaves_the_other_world_as_it_was()
    {
        using var first = Kit.Host();
        Time.timeScale = 0.25f;
        Tweens.DelayedCall(5f, () => { });
        first.Steps(3);

        using var second = Kit.Host();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0, Tweens.activeCount);
        Assert.Empty(second.engine.AllObjects);

        // Time and Tweens answer for the current world, and stepping a host makes its world
        // current again. The first world goes from frame 3 to 4 with its own time scale, and its
        // five-second delayed call is still pending.
        first.Step();
        Assert.Equal(0.25f, Time.timeScale);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(1, Tweens.activeCount);
    }
}
