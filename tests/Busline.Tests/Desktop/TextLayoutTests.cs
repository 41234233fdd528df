using Busline.Desktop.Ui;

namespace Busline.Tests.Desktop;

public class TextLayoutTests
{
    // Every character 10 units wide keeps the expected lines easy to read.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("hello big world", 100f, new[] { "hello big", "world" })]
    [InlineData("one\ntwo three", 100f, new[] { "one", "two three" })]
    [InlineData("a extraordinarily b", 100f, new[] { "a", "extraordinarily", "b" })]
    [InlineData("no limit at all here", 0f, new[] { "no limit at all here" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wraps_between_words_and_at_line_breaks(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, Measure));

    [Theory]
    [InlineData(80f, 20f, 100f, 50f, 1f)]
    [InlineData(200f, 20f, 100f, 50f, 0.5f)]
    [InlineData(100f, 80f, 100f, 60f, 0.75f)]
    [InlineData(1000f, 20f, 100f, 50f, 0.5f)]
    public void Shrinks_to_fit_its_box_but_not_past_half(float widest, float height, float boxWidth, float boxHeight, float expected) =>
        Assert.Equal(expected, TextLayout.FitScale(widest, height, boxWidth, boxHeight), 3);
}
