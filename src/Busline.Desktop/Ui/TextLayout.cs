namespace Busline.Desktop.Ui;

/// <summary>Splits text into lines that fit a width: hard breaks at '\n', soft breaks between words.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lines of <paramref name="text"/> no wider than <paramref name="maxWidth"/> as measured by
    /// <paramref name="measure"/>; a single word wider than that keeps a line of its own.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>The factor (at most 1) that makes a block of lines fit a box.</summary>
    public static float FitScale(float widest, float blockHeight, float maxWidth, float maxHeight, float minimum = 0.5f)
    {
        float k = 1f;
        if (maxWidth > 0 && widest > maxWidth) k = MathF.Min(k, maxWidth / widest);
        if (maxHeight > 0 && blockHeight > maxHeight) k = MathF.Min(k, maxHeight / blockHeight);
        return MathF.Max(k, minimum);
    }
}
