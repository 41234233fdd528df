/*
 * Checks the audio, random and touch input services as the headless host provides them. The host
 * stands in for the devices: it lists the clips played, takes its random seed from the options,
 * and turns calls such as Tap and Press into touches that a probe reads during Update.
 */
using System.Numerics;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class ServicesTests
{
    [Fact]
    public void The_headless_host_records_each_clip_played_with_its_volume_and_frame()
    {
        using var host = Kit.Host();
        host.Steps(2);
        Audio.PlayOneShot(new AudioClip("pop"), 0.5f);
        Audio.masterVolume = 0.5f;
        // 4 times the master volume of 0.5 is 2, capped to 1; a cap before the multiplication
        // would give 0.5. The first clip keeps 0.5 because it was played before the master volume
        // changed, and the null clip adds no entry.
        Audio.PlayOneShot(new AudioClip("coin"), 4f);
        Audio.PlayOneShot(null);
        Assert.Equal([("pop", 0.5f, 2), ("coin", 1f, 2)], host.audio.played);
    }

    [Fact]
    public void The_random_source_repeats_for_a_seed_and_keeps_to_its_ranges()
    {
        // Opens a new host for every call, so each sequence starts afresh from its seed.
        List<float> Draw(int seed)
        {
            using var host = new Busline.Platform.Headless.HeadlessHost(new() { seed = seed });
            var list = new List<float>();
            for (int i = 0; i < 50; i++) list.Add(GameRandom.Range(0, 1000));
            list.Add(GameRandom.value);
            return list;
        }
        Assert.NotEqual(Draw(7), Draw(8));
        Assert.Equal(Draw(7), Draw(7));
        Assert.Equal(7, ClockSeed.Next()); // the clock-seeded generator gets the host's seed too

        using var h = Kit.Host();
        var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(2, 5)).ToList();
        // The upper bound is exclusive for ints, so 5 never appears, and an empty range such as
        // (3, 3) gives its lower bound. The float check allows both ends.
        Assert.All(ints, i => Assert.InRange(i, 2, 4));
        Assert.Equal([2, 3, 4], ints.Distinct().Order());
        Assert.Equal(3, GameRandom.Range(3, 3));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
    }

    [Fact]
    public void Taps_begin_in_the_next_frame_and_end_in_the_one_after_while_a_press_is_held()
    {
        using var host = Kit.Host();
        var phases = new List<string>();
        Kit.Probe("reader", setup: p => p.onUpdate = _ =>
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                phases.Add($"{t.phase}@{Time.frameCount}:{t.position.X}");
            }
        });
        // Queued after frame 0, so the touch begins in frame 1 and ends in frame 2; frame 3 must
        // report no touch.
        host.Tap(new Vector2(10, 20));
        host.Steps(3);
        Assert.Equal(["Began@1:10", "Ended@2:10"], phases);

        phases.Clear();
        host.Press(new Vector2(30, 40));
        host.Steps(2);
        host.MoveTo(new Vector2(35, 40));
        host.Step();
        // The release shows up in the next frame, 7, at the last position moved to, and the extra
        // step after it must add nothing.
        host.Release();
        host.Steps(2);
        Assert.Equal(["Began@4:30", "Stationary@5:30", "Moved@6:35", "Ended@7:35"], phases);
    }
}
