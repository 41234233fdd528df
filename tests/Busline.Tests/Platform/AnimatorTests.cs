/*
 * Checks how an animator moves between named states, ends or loops them, and reports this through
 * its events. The tests build a `Rig` around the shared `Controller()`, step a host by hand, and
 * compare the lists that the rig's handlers fill. A matching `Play`, `SetTrigger` or `SetBool` can
 * change the state at once, while clip time moves on only with host steps. The frame counts rest
 * on the host's default step of 1/60 second, so the half-second Walk clip lasts 30 frames.
 */
using Busline.Platform;

namespace Busline.Tests.Platform;

public class AnimatorTests
{
    private sealed class Rig
    {
        public readonly Animator animator;
        public readonly List<(string state, float t)> updates = new();
        public readonly List<(string state, int frame)> exits = new();
        public readonly List<float> poses = new();

        public Rig(AnimatorController controller)
        {
            // The controller is assigned before the construction scope closes and the handlers are
            // attached after it, so nothing raised during construction lands in the lists.
            using (Engine.Require().BeginConstruction())
            {
                var go = new GameObject("body");
                animator = go.AddComponent<Animator>();
                animator.controller = controller;
            }
            animator.StateUpdated += (_, s, t) => updates.Add((s, t));
            animator.StateExited += (_, s) => exits.Add((s, Time.frameCount));
        }
    }

    /// <summary>
    /// Idle comes first and is the state the tests find after one step. Walk has neither `loop` nor
    /// `next`, so it simply ends; Jump hands over to Idle. The null source state on "sit" makes
    /// that trigger work from any state.
    /// </summary>
    private static AnimatorController Controller() => new AnimatorController()
        .AddState(new AnimationClip { name = "Idle", duration = 1f, loop = true })
        .AddState(new AnimationClip { name = "Walk", duration = 0.5f })
        .AddState(new AnimationClip { name = "Jump", duration = 0.25f, next = "Idle" })
        .AddState(new AnimationClip { name = "Sit", duration = 1f })
        .OnTrigger("Idle", "jump", "Jump")
        .OnTrigger(null, "sit", "Sit")
        .OnBool("Sit", "standing", true, "Idle");

    [Fact]
    public void The_update_hook_reports_normalised_time_and_a_state_that_ends_is_left_once()
    {
        using var host = Kit.Host();
        var rig = new Rig(Controller());
        host.Step();
        Assert.Equal("Idle", rig.animator.currentStateName);

        rig.animator.Play("Walk");
        Assert.Equal([("Idle", 1)], rig.exits); // playing another state leaves the current one
        // Drops the Idle updates, so that the checks below see Walk alone.
        rig.updates.Clear();
        host.Steps(15);
        Assert.Equal(0.5f, rig.updates[^1].t, 3);
        Assert.All(rig.updates, u => Assert.Equal("Walk", u.state));
        Assert.Equal(rig.updates.Select(u => u.t).OrderBy(t => t), rig.updates.Select(u => u.t));
        // 15 + 14 = 29 of Walk's 30 frames: still one exit. The next step completes the clip, at
        // frame 1 + 30 = 31.
        host.Steps(14);
        Assert.Single(rig.exits);
        host.Step();
        Assert.Equal(1f, rig.updates[^1].t);
        Assert.Equal([("Idle", 1), ("Walk", 31)], rig.exits);

        host.Steps(10);
        rig.animator.Play("Idle");
        Assert.Equal(2, rig.exits.Count); // an ended state is not left a second time
        Assert.Equal("Idle", rig.animator.currentStateName);
    }

    [Fact]
    public void A_state_with_a_next_state_goes_on_to_it_and_a_looping_state_wraps()
    {
        using var host = Kit.Host();
        var poses = new List<float>();
        var controller = Controller();
        controller.states["Idle"].apply = (_, t) => poses.Add(t);
        var rig = new Rig(controller);
        host.Step();
        rig.animator.SetTrigger("jump");
        Assert.Equal("Jump", rig.animator.currentStateName);
        // Exactly Jump's length, so its exit and the change to Idle must both fall in the last
        // frame stepped.
        host.StepSeconds(0.25f);
        Assert.Equal(("Jump", Time.frameCount), rig.exits[^1]);
        Assert.Equal("Idle", rig.animator.currentStateName);

        rig.updates.Clear();
        poses.Clear();
        host.StepSeconds(1.5f);
        Assert.Equal(1.5f, rig.updates[^1].t, 3); // loops report the running count
        Assert.Equal(0.5f, poses[^1], 3);       // and pose at the wrapped time
        Assert.All(poses, t => Assert.InRange(t, 0f, 1f));
    }

    [Fact]
    public void Triggers_and_bools_move_between_states()
    {
        using var host = Kit.Host();
        var rig = new Rig(Controller());
        host.Step();

        rig.animator.Play("Walk");
        rig.animator.SetTrigger("jump"); // no transition from Walk: it waits
        Assert.Equal("Walk", rig.animator.currentStateName);
        Assert.True(rig.animator.IsTriggerSet("jump"));
        // Coming back to Idle gives the waiting trigger a transition to fire; the next step takes
        // it and uses the trigger up.
        rig.animator.Play("Idle");
        host.Step();
        Assert.Equal("Jump", rig.animator.currentStateName);
        Assert.False(rig.animator.IsTriggerSet("jump"));

        // Twice the length of Jump, which leaves the animator back in Idle before the reset is
        // tried.
        host.StepSeconds(0.5f);
        rig.animator.Play("Walk");
        rig.animator.SetTrigger("jump");
        rig.animator.ResetTrigger("jump");
        rig.animator.Play("Idle");
        host.Steps(3);
        Assert.Equal("Idle", rig.animator.currentStateName); // a reset trigger is gone

        rig.animator.SetTrigger("sit"); // from any state
        Assert.Equal("Sit", rig.animator.currentStateName);
        // The transition asks for true, so setting false must not move the animator. Unlike a
        // trigger, the bool keeps its value after the move.
        rig.animator.SetBool("standing", false);
        Assert.Equal("Sit", rig.animator.currentStateName);
        rig.animator.SetBool("standing", true);
        Assert.Equal("Idle", rig.animator.currentStateName);
        Assert.True(rig.animator.GetBool("standing"));

        // An unknown state name leaves the current state alone and logs a warning that quotes the
        // name.
        rig.animator.Play("Fly");
        Assert.Equal("Idle", rig.animator.currentStateName);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("\"Fly\"", StringComparison.Ordinal));
    }
}
