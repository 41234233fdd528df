using System.Numerics;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>
/// TrueType fonts for interface and world text. The game carries its own font (DejaVu Sans, in
/// content/Fonts), so text looks the same on every machine whatever fonts it has; --font chooses
/// another file. The font is baked at a few sizes (the smallest one at least as large as the drawn
/// size is used, with mipmaps and trilinear filtering, so text stays crisp from small labels to
/// titles). Characters outside the baked set are added when a text first uses them. Without a usable
/// font file, Raylib's built-in font is used after one warning.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly int[] Tiers = [32, 64, 128];

    /// <summary>The game's own faces, inside the content folder.</summary>
    public const string fontFolder = "Fonts", regularFile = "DejaVuSans.ttf", boldFile = "DejaVuSans-Bold.ttf";

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Font?[] regular = new Font?[Tiers.Length];
    private readonly Font?[] bold = new Font?[Tiers.Length];
    private readonly HashSet<int> codepoints = new();
    private bool codepointsChanged;
    private bool usingDefault;
    private bool warnedFallback;

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? path => usingDefault ? null : regularPath;
    /// <summary>True when bold text is drawn from the regular face twice, slightly offset.</summary>
    public bool fauxBold => boldPath == null;

    public FontLibrary(string? fontOption, string contentDir)
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in "–—‘’“”•…€←↑→↓★☆♥✓✔✗✘▶∞❤") codepoints.Add(c);
        (regularPath, boldPath) = Resolve(fontOption, contentDir);
        if (regularPath == null) UseDefault($"the game's font {Path.Combine(contentDir, fontFolder, regularFile)} is missing");
        else Log.Info($"[Text] font {regularPath}" + (boldPath != null ? $", bold {boldPath}" : " (bold drawn from the regular face)"));
    }

    /// <summary>
    /// The font file for <paramref name="fontOption"/> (a file the caller checked exists) and a bold
    /// face beside it, or else the game's own faces in <paramref name="contentDir"/>. The machine's
    /// fonts are never looked at.
    /// </summary>
    public static (string? regular, string? bold) Resolve(string? fontOption, string contentDir)
    {
        if (fontOption != null) return (fontOption, BoldBeside(fontOption));
        var folder = Path.Combine(contentDir, fontFolder);
        var r = Path.Combine(folder, regularFile);
        var b = Path.Combine(folder, boldFile);
        return File.Exists(r) ? (r, File.Exists(b) ? b : null) : (null, null);
    }

    private static string? BoldBeside(string file)
    {
        var dir = Path.GetDirectoryName(file) ?? ".";
        var name = Path.GetFileNameWithoutExtension(file);
        var ext = Path.GetExtension(file);
        string[] candidates = [name.Replace("Regular", "Bold", StringComparison.Ordinal), name + "-Bold", name + "Bold", name + "bd"];
        foreach (var c in candidates)
        {
            if (c == name) continue;
            var p = Path.Combine(dir, c + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private void UseDefault(string reason)
    {
        usingDefault = true;
        if (warnedFallback) return;
        warnedFallback = true;
        Log.Warning($"[Text] {reason}; using Raylib's built-in font. Pass --font PATH to choose a TrueType font.");
    }

    /// <summary>Spacing between characters at a drawn size (the built-in font needs some, TrueType fonts none).</summary>
    public float Spacing(float size) => usingDefault ? size / 10f : 0f;

    public Font Get(bool isBold, float size)
    {
        if (usingDefault) return Raylib.GetFontDefault();
        int tier = Tiers.Length - 1;
        for (int i = 0; i < Tiers.Length; i++)
            if (Tiers[i] >= size * 0.9f) { tier = i; break; }
        var slots = isBold && boldPath != null ? bold : regular;
        if (slots[tier] is { } f) return f;
        var loaded = Load(isBold && boldPath != null ? boldPath : regularPath!, Tiers[tier]);
        if (loaded == null)
        {
            UseDefault($"the font {(isBold ? boldPath : regularPath)} could not be loaded");
            return Raylib.GetFontDefault();
        }
        slots[tier] = loaded;
        return loaded.Value;
    }

    private Font? Load(string file, int size)
    {
        var cps = codepoints.ToArray();
        var font = Raylib.LoadFontEx(file, size, cps, cps.Length);
        // Raylib answers a file it cannot read with its built-in font; treat that as the failure it is.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Notes characters of a new text that are not baked yet; they are added at the end of the frame.</summary>
    public void Require(string text)
    {
        if (usingDefault) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || codepoints.Contains(rune.Value)) continue;
            codepoints.Add(rune.Value);
            codepointsChanged = true;
        }
    }

    /// <summary>Re-bakes the loaded fonts when texts brought new characters. Runs after drawing.</summary>
    public void ApplyPending()
    {
        if (!codepointsChanged) return;
        codepointsChanged = false;
        for (int i = 0; i < Tiers.Length; i++)
        {
            if (regular[i] is { } r) { Raylib.UnloadFont(r); regular[i] = null; }
            if (bold[i] is { } b) { Raylib.UnloadFont(b); bold[i] = null; }
        }
    }

    public Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    /// <summary>Measures zero-terminated UTF-8 text, marshalling nothing.</summary>
    public unsafe Vector2 Measure(Font font, byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws zero-terminated UTF-8 text (see <see cref="TextPainter"/>, which keeps it per line).</summary>
    public unsafe void Draw(Font font, byte[] utf8, Vector2 position, float size, Raylib_cs.Color color, bool isBold)
    {
        float spacing = Spacing(size);
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
            if (isBold && (fauxBold || usingDefault))
                Raylib.DrawTextEx(font, (sbyte*)p, position + new Vector2(MathF.Max(1f, size * 0.035f), 0), size, spacing, color);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < Tiers.Length; i++)
        {
            if (regular[i] is { } r) Raylib.UnloadFont(r);
            if (bold[i] is { } b) Raylib.UnloadFont(b);
            regular[i] = bold[i] = null;
        }
    }
}
