using Busline.Desktop.Sounds;

namespace Busline.Tests.Desktop;

public class SoundSynthTests
{
    [Fact]
    public void EveryClipTheGamePlaysHasARecipe()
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
    public void ClipIsAudibleUnclippedAndStartsAndEndsInSilence(string name)
    {
        var s = SoundSynth.Render(name)!;
        Assert.InRange(s.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 2);
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.78 * short.MaxValue), (int)(0.81 * short.MaxValue));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.04 * short.MaxValue, $"{name} is nearly silent (rms {rms:F0})");
        Assert.True(Math.Abs((int)s[0]) < 300 && Math.Abs((int)s[^1]) < 300, $"{name} clicks at an end");
        Assert.Equal(s, SoundSynth.Render(name));
    }

    [Fact]
    public void UnknownClipHasNoRecipe() => Assert.Null(SoundSynth.Render("NoSuchSound"));
}
