/*
 * Checks when coroutines run, what they can wait for and what stops them. The iterators Steps,
 * Wait and Outer record the frame of each step, in the journal or in a list, and the tests advance
 * the host by exact numbers of frames and compare. A start runs the first step at once, so even a
 * routine that is stopped straight away leaves one line. Frames last 1/60 s, Kit.Host's default,
 * and the expected frame counts depend on that.
 */
using System.Collections;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// Writes count + 1 lines in all: the end line comes only when the routine is resumed after its
    /// last yield. With a count of 2 that is s0, s1 and s.end, over three frames.
    /// </summary>
    private static IEnumerator Steps(string tag, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Journal.Add($"{tag}{i}@{Time.frameCount}");
            yield return null;
        }
        Journal.Add($"{tag}.end@{Time.frameCount}");
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_one_frame_after_each_yield()
    {
        using var host = Kit.Host();
        var p = Kit.Probe("p", setup: pr => pr.onStart = self => self.StartCoroutine(Steps("s", 2)));
        host.Steps(3);
        Assert.Equal(["s0@1", "s1@2", "s.end@3"], Journal.Matching("s"));

        Journal.Clear();
        // The frame counter still stands at 3 here, so t0 carries that number and the resume falls
        // in frame 4.
        p.StartCoroutine(Steps("t", 1)); // between frames: the first step is synchronous
        Assert.Equal(["t0@3"], Journal.Matching("t"));
        host.Step();
        Assert.Equal(["t0@3", "t.end@4"], Journal.Matching("t"));
        Assert.Equal(0, host.engine.routineCount);
    }

    private static IEnumerator Wait(object instruction, List<int> resumedAt)
    {
        yield return instruction;
        resumedAt.Add(Time.frameCount);
    }

    /// <summary>
    /// For game time, frames = seconds / timeScale * 60, rounded up: 1 / 0.5 * 60 = 120, and 0.25 /
    /// 2 * 60 = 7.5 gives 8. Real time leaves the scale out, so it runs on even at scale 0.
    /// </summary>
    [Theory]
    [InlineData("game", 1f, 1f, 60)]
    [InlineData("game", 0.5f, 1f, 120)]
    [InlineData("game", 2f, 0.25f, 8)]
    [InlineData("real", 0.5f, 1f, 60)]
    [InlineData("real", 0f, 0.5f, 30)]
    public void Waits_for_seconds_count_game_time_or_real_time(string clock, float timeScale, float seconds, int frames)
    {
        using var host = Kit.Host();
        var p = Kit.Probe("p");
        host.Step();
        Time.timeScale = timeScale;
        var resumed = new List<int>();
        int startFrame = Time.frameCount;
        p.StartCoroutine(Wait(clock == "game" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds), resumed));
        // Stops one frame short to show that the wait does not end early; the next step must end
        // it exactly.
        host.Steps(frames - 1);
        Assert.Empty(resumed);
        host.Step();
        Assert.Equal([startFrame + frames], resumed);
    }

    [Fact]
    public void A_game_time_wait_does_not_end_while_time_is_paused()
    {
        using var host = Kit.Host();
        var p = Kit.Probe("p");
        Time.timeScale = 0f;
        var resumed = new List<int>();
        p.StartCoroutine(Wait(new WaitForSeconds(0.1f), resumed));
        // Five seconds of real frames, far beyond the 0.1 s wait, but none of it counts as game
        // time.
        host.Steps(300);
        Assert.Empty(resumed);
        Time.timeScale = 1f;
        host.StepSeconds(0.1f);
        Assert.Single(resumed);
    }

    [Fact]
    public void Stopping_one_routine_or_all_of_a_component_leaves_the_others_running()
    {
        using var host = Kit.Host();
        var a = Kit.Probe("a");
        var b = Kit.Probe("b");
        var a1 = a.StartCoroutine(Steps("a1-", 100));
        // Kept in a variable because this routine is stopped by its iterator, while a1 is stopped
        // by the handle that StartCoroutine returned.
        var a2Body = Steps("a2-", 100);
        a.StartCoroutine(a2Body);
        a.StartCoroutine(Steps("a3-", 100));
        b.StartCoroutine(Steps("b1-", 100));
        host.Step();

        a.StopCoroutine(a1);
        Assert.True(a1.isDone);
        a.StopCoroutine(a2Body);
        host.Step();
        // One line from the start and one from the first step; the stopped routines gain nothing
        // in the second step, while a3 reaches three.
        Assert.Equal(2, Journal.Matching("a1-").Count);
        Assert.Equal(2, Journal.Matching("a2-").Count);
        Assert.Equal(3, Journal.Matching("a3-").Count);

        a.StopAllCoroutines();
        host.Step();
        Assert.Equal(3, Journal.Matching("a3-").Count);
        Assert.Equal(4, Journal.Matching("b1-").Count);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        using var host = Kit.Host();
        var a = Kit.Probe("a");
        var b = Kit.Probe("b", a.transform);
        a.StartCoroutine(Steps("a-", 100));
        b.StartCoroutine(Steps("b-", 100));
        a.gameObject.SetActive(false);
        // Reactivating does not revive the routines, neither the parent's nor the child's, so each
        // keeps only the line of its first step.
        a.gameObject.SetActive(true);
        host.Steps(3);
        Assert.Single(Journal.Matching("a-"));
        Assert.Single(Journal.Matching("b-"));

        var c = Kit.Probe("c");
        c.StartCoroutine(Steps("c-", 100));
        GameObject.Destroy(c.gameObject);
        host.Steps(3);
        Assert.Equal(2, Journal.Matching("c-").Count); // resumed once in the frame that destroyed it
        Assert.Equal(0, host.engine.routineCount);
    }

    private static IEnumerator Outer(Component owner)
    {
        Journal.Add($"outer.begin@{Time.frameCount}");
        // A bare iterator is run to its end as part of this routine, whereas the next yield waits
        // for a routine started separately on the owner.
        yield return Steps("nested", 2);
        Journal.Add($"outer.afterNested@{Time.frameCount}");
        yield return owner.StartCoroutine(Steps("child", 1));
        Journal.Add($"outer.afterChild@{Time.frameCount}");
        bool flag = false;
        // 0.05 s is three frames of 1/60 s, which is where the + 3 in the test's last check comes
        // from.
        Tweens.DelayedCall(0.05f, () => flag = true);
        yield return new WaitUntil(() => flag);
        Journal.Add($"outer.afterWaitUntil@{Time.frameCount}");
    }

    [Fact]
    public void A_routine_waits_for_nested_iterators_other_routines_and_conditions()
    {
        using var host = Kit.Host();
        var p = Kit.Probe("p");
        p.StartCoroutine(Outer(p));
        host.Steps(12);
        var outer = Journal.Matching("outer.");
        Assert.Equal(4, outer.Count);
        int Frame(string line) => int.Parse(line[(line.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("outer.begin@0", outer[0]);
        // The outer routine must go on in the very frame its nested iterator ends. After a
        // separately started routine it may resume in that frame or later.
        Assert.Equal(Frame(Journal.Matching("nested.end")[0]), Frame(outer[1]));
        Assert.True(Frame(outer[2]) >= Frame(Journal.Matching("child.end")[0]));
        Assert.StartsWith("outer.afterWaitUntil", outer[3], StringComparison.Ordinal);
        Assert.True(Frame(outer[3]) >= Frame(outer[2]) + 3);
    }
}
