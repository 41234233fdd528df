/*
 * Checks synthesised clips and the music loop by measuring their samples. Names the game can ask
 * for are looked up in the recipe list, and rendered sounds must have a fitting length, a peak
 * near 0.8 of full scale and enough energy to be heard. Each render is repeated and compared, so
 * recipes have to be deterministic.
 */
using Busline.Desktop.Sounds;

namespace Busline.Tests.Desktop;

public class SoundSynthTests
{
    [Fact]
    public void Every_clip_the_game_plays_has_a_recipe()
    {
        var names = Enum.GetNames<Managers.SoundType>().Append("Click");
        Assert.All(names, n => Assert.Contains(n, SoundSynth.Names));
    }

    [Theory]
    [InlineData("BusReady")]
    [InlineData("CharacterStep")]
    [InlineData("CharacterClimb")]
    [InlineData("BusEngine")]
    [InlineData("BusCheer")]
    [InlineData("CoinGain")]
    [InlineData("CharacterReveal")]
    [InlineData("LevelSuccess")]
    [InlineData("Click")]
    public void Clip_is_audible_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var s = SoundSynth.Render(name)!;
        // One fiftieth of the sample rate is 20 milliseconds, so a clip lasts from 20 milliseconds
        // to 2 seconds.
        Assert.InRange(s.Length, SoundSynth.sampleRate / 50, SoundSynth.sampleRate * 2);
        // The cast to int comes first because Math.Abs throws on the short −32768, which has no
        // positive counterpart.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.78 * short.MaxValue), (int)(0.81 * short.MaxValue));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.04 * short.MaxValue, $"{name} is nearly silent (rms {rms:F0})");
        Assert.True(Math.Abs((int)s[0]) < 300 && Math.Abs((int)s[^1]) < 300, $"{name} clicks at an end");
        Assert.Equal(s, SoundSynth.Render(name));
    }

    [Fact]
    public void Unknown_clip_has_no_recipe() => Assert.Null(SoundSynth.Render("NoSuchSound"));

    [Fact]
    public void Music_loop_is_audible_unclipped_and_repeats_without_a_seam()
    {
        var s = SoundSynth.RenderMusic();
        Assert.Equal((int)(SoundSynth.MusicSeconds * SoundSynth.sampleRate), s.Length);
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.78 * short.MaxValue), (int)(0.81 * short.MaxValue));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.05 * short.MaxValue, $"the music is nearly silent (rms {rms:F0})");
        // The step from the last sample back to the first is like the steps inside the loop, not a click.
        double meanStep = 0;
        for (int i = 1; i < s.Length; i++) meanStep += Math.Abs(s[i] - s[i - 1]);
        meanStep /= s.Length - 1;
        int seam = Math.Abs(s[0] - s[^1]);
        // With a mean step of 100, a jump of 400 from the last sample to the first passes and 401
        // fails.
        Assert.True(seam <= 4 * meanStep, $"the loop jumps by {seam} at the seam (mean step {meanStep:F0})");
        Assert.Equal(s, SoundSynth.RenderMusic());
    }
}
