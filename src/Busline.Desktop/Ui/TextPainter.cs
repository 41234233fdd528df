using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Busline.Platform.UI;
using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>
/// Lays out and draws text blocks. A block's lines are kept per component and rebuilt only when its
/// text, size or box changes, so a steady screen builds no strings.
/// </summary>
internal sealed class TextPainter(FontLibrary fonts)
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float lineSpacing = 1.08f;

    private sealed class Block
    {
        public string source = "";
        public float size, maxWidth, maxHeight;
        public bool bold;
        public string[] lines = [];
        /// <summary>Each line as zero-terminated UTF-8, made once so drawing marshals nothing.</summary>
        public byte[][] utf8 = [];
        public float[] widths = [];
        public float fit = 1f;
    }

    private readonly ConditionalWeakTable<object, Block> blocks = new();

    public FontLibrary fonts { get; } = fonts;

    private Block Layout(object owner, string text, float size, float maxWidth, float maxHeight, bool bold)
    {
        if (!blocks.TryGetValue(owner, out var b))
        {
            b = new Block();
            blocks.Add(owner, b);
        }
        if (ReferenceEquals(b.source, text) && b.size == size && b.maxWidth == maxWidth && b.maxHeight == maxHeight && b.bold == bold && b.lines.Length > 0)
            return b;
        Rebuild(b, text, size, maxWidth, maxHeight, bold);
        return b;
    }

    /// <summary>Kept apart from <see cref="Layout"/>: its measuring lambda would otherwise allocate a closure on every call.</summary>
    private void Rebuild(Block b, string text, float size, float maxWidth, float maxHeight, bool bold)
    {
        fonts.Require(text);
        var font = fonts.Get(bold, size);
        b.source = text; b.size = size; b.maxWidth = maxWidth; b.maxHeight = maxHeight; b.bold = bold;
        if (TryOneLine(b, font, text, size, maxWidth))
        {
            b.fit = TextLayout.FitScale(b.widths[0], size * lineSpacing, maxWidth, maxHeight);
            return;
        }
        var lines = TextLayout.Wrap(text, maxWidth, s => fonts.Measure(font, s, size).X);
        b.lines = lines.ToArray();
        b.utf8 = new byte[b.lines.Length][];
        for (int i = 0; i < b.lines.Length; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(b.lines[i]) + 1];
            Encoding.UTF8.GetBytes(b.lines[i], bytes);
            b.utf8[i] = bytes;
        }
        b.widths = new float[b.lines.Length];
        float widest = 0;
        for (int i = 0; i < b.lines.Length; i++)
        {
            b.widths[i] = fonts.Measure(font, b.lines[i], size).X;
            widest = MathF.Max(widest, b.widths[i]);
        }
        b.fit = TextLayout.FitScale(widest, b.lines.Length * size * lineSpacing, maxWidth, maxHeight);
    }

    /// <summary>
    /// A text without line breaks that fits its width is its own one line, laid out into the block's own buffers:
    /// a label that changes often (a counter, a timer) then lays out again without allocating. False for text that
    /// must be wrapped.
    /// </summary>
    private bool TryOneLine(Block b, Font font, string text, float size, float maxWidth)
    {
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0) return false;
        if (b.utf8.Length != 1) b.utf8 = new byte[1][];
        int count = Encoding.UTF8.GetByteCount(text);
        var buffer = b.utf8[0];
        if (buffer == null || buffer.Length < count + 1) b.utf8[0] = buffer = new byte[Math.Max(16, count + 1)];
        Encoding.UTF8.GetBytes(text, buffer);
        buffer[count] = 0;
        float width = fonts.Measure(font, buffer, size).X;
        if (maxWidth > 0 && width > maxWidth) return false;
        if (b.lines.Length != 1) b.lines = new string[1];
        b.lines[0] = text;
        if (b.widths.Length != 1) b.widths = new float[1];
        b.widths[0] = width;
        return true;
    }

    /// <summary>One line of zero-terminated UTF-8 left-aligned in a box (pixels), shrunk to fit its width: for
    /// text its owner formats into its own buffer, which then draws without a string.</summary>
    public void DrawLineInBox(byte[] utf8, Rect box, float size, Raylib_cs.Color color)
    {
        if (utf8.Length == 0 || utf8[0] == 0 || size < 1f || color.A == 0) return;
        var font = fonts.Get(false, size);
        float width = fonts.Measure(font, utf8, size).X;
        float drawSize = size * TextLayout.FitScale(width, size * lineSpacing, box.width, box.height);
        var pos = new Vector2(MathF.Round(box.x), MathF.Round(box.y + (box.height - drawSize) * 0.5f));
        fonts.Draw(fonts.Get(false, drawSize), utf8, pos, drawSize, color, false);
    }

    /// <summary>Text inside a box (pixels): wrapped to its width, shrunk to fit if needed, centred vertically.</summary>
    public void DrawInBox(object owner, string text, Rect box, float size, TextAlign align, Raylib_cs.Color color, bool bold, Raylib_cs.Color outline)
    {
        if (text.Length == 0 || size < 1f || color.A == 0) return;
        var b = Layout(owner, text, size, box.width, box.height, bold);
        float drawSize = size * b.fit;
        float lineHeight = drawSize * lineSpacing;
        float top = box.y + (box.height - b.lines.Length * lineHeight) * 0.5f;
        var font = fonts.Get(bold, drawSize);
        for (int i = 0; i < b.lines.Length; i++)
        {
            float w = b.widths[i] * b.fit;
            float x = align switch
            {
                TextAlign.Left => box.x,
                TextAlign.Right => box.xMax - w,
                _ => box.x + (box.width - w) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - drawSize) * 0.5f));
            DrawLine(font, b.utf8[i], pos, drawSize, color, bold, outline);
        }
    }

    /// <summary>Text centred on a point (pixels), one line per '\n' (world text).</summary>
    public void DrawCentred(object owner, string text, Vector2 centre, float size, Raylib_cs.Color color, bool bold, Raylib_cs.Color outline)
    {
        if (text.Length == 0 || size < 1f || color.A == 0) return;
        // Lay out at a fixed reference size so distance changes do not rebuild the lines.
        const float reference = 64f;
        var b = Layout(owner, text, reference, 0, 0, bold);
        float k = size / reference;
        float lineHeight = size * lineSpacing;
        float top = centre.Y - b.lines.Length * lineHeight * 0.5f;
        var font = fonts.Get(bold, size);
        for (int i = 0; i < b.lines.Length; i++)
        {
            float w = b.widths[i] * k;
            var pos = new Vector2(MathF.Round(centre.X - w * 0.5f), MathF.Round(top + i * lineHeight + (lineHeight - size) * 0.5f));
            DrawLine(font, b.utf8[i], pos, size, color, bold, outline);
        }
    }

    private void DrawLine(Font font, byte[] line, Vector2 pos, float size, Raylib_cs.Color color, bool bold, Raylib_cs.Color outline)
    {
        if (outline.A > 0)
        {
            float o = MathF.Max(1f, size * 0.06f);
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) fonts.Draw(font, line, pos + new Vector2(dx * o, dy * o), size, outline, bold);
        }
        fonts.Draw(font, line, pos, size, color, bold);
    }
}
