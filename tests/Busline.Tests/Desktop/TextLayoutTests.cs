/*
 * Checks the arithmetic behind on-screen text: wrapping into lines, shrinking to fit a box and
 * raising small type to a readable size. Wrapping takes the measuring function as an argument, so
 * a fixed width per character replaces a real font.
 */
using Busline.Desktop.Ui;

namespace Busline.Tests.Desktop;

public class TextLayoutTests
{
    // Every character 10 units wide keeps the expected lines easy to read.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At width 100, "hello big" measures 90 and fits, but adding "world" makes 150. A single word
    /// of 150 is kept whole on its own line, width 0 means no limit, and empty text still gives one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("hello big world", 100f, new[] { "hello big", "world" })]
    [InlineData("one\ntwo three", 100f, new[] { "one", "two three" })]
    [InlineData("a extraordinarily b", 100f, new[] { "a", "extraordinarily", "b" })]
    [InlineData("no limit at all here", 0f, new[] { "no limit at all here" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wraps_between_words_and_at_line_breaks(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, Measure));

    /// <summary>
    /// The scale is the smaller of the two ratios of box to text, held between 0.5 and 1: 60 / 80
    /// gives 0.75, while 100 / 1000 is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(80f, 20f, 100f, 50f, 1f)]
    [InlineData(200f, 20f, 100f, 50f, 0.5f)]
    [InlineData(100f, 80f, 100f, 60f, 0.75f)]
    [InlineData(1000f, 20f, 100f, 50f, 0.5f)]
    public void Shrinks_to_fit_its_box_but_not_past_half(float widest, float height, float boxWidth, float boxHeight, float expected) =>
        Assert.Equal(expected, TextLayout.FitScale(widest, height, boxWidth, boxHeight), 3);
}

public class ReadableTextTests
{
    [Theory]
    // Type at or above the floor is drawn as laid out; smaller type is raised to it in a box grown about its middle.
    [InlineData(30f, 30f, 1f)]
    [InlineData(14f, 14f, 1f)]
    [InlineData(10f, 14f, 1.4f)]
    [InlineData(7f, 14f, 2f)]
    public void Small_type_is_drawn_at_a_readable_size_without_being_fitted_back_down(float laidOut, float drawn, float grow)
    {
        // Type of 10 drawn at 14 grows this box by 1.4, from 60 by 20 to 84 by 28.
        var box = new Busline.Platform.UI.Rect(100f, 200f, 60f, 20f);
        var (b, size) = UiRenderer.Readable(box, laidOut);
        Assert.Equal(drawn, size, 3);
        Assert.Equal(box.width * grow, b.width, 3);
        Assert.Equal(box.height * grow, b.height, 3);
        Assert.Equal(box.center, b.center);
    }
}
