using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Ui;

/// <summary>
/// The pictures shipped as files, content/Sprites/&lt;id&gt;.png: each loaded once (with mipmaps), kept until
/// disposed; an id with no file, or one that could not be loaded, is remembered as absent.
/// </summary>
internal sealed class SpriteFiles(string? contentDir) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Texture2D? Load(string id)
    {
        if (textures.TryGetValue(id, out var t)) return t;
        t = null;
        if (contentDir != null && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !id.Contains("..", StringComparison.Ordinal))
        {
            var file = Path.Combine(contentDir, "Sprites", id + ".png");
            if (File.Exists(file))
            {
                var tex = Raylib.LoadTexture(file);
                if (Raylib.IsTextureValid(tex))
                {
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    t = tex;
                }
                else Log.Warning($"[UI] picture {file} could not be loaded");
            }
        }
        textures[id] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
