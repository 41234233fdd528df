using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.Ui;

/// <summary>
/// Pictures by id. A PNG at content/Sprites/&lt;id&gt;.png wins; otherwise a recipe drawn in code
/// (see <see cref="RecipeNames"/>). Picture colours are multiplied by the image's colour, so one
/// white picture serves every tint. Unknown ids are drawn as plain panels after one warning.
/// </summary>
internal sealed class SpriteLibrary(string? contentDir, Rendering.PortraitStudio? portraits = null) : IDisposable
{
    private readonly SpriteFiles files = new(contentDir);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Ids that have a recipe in code.</summary>
    public static IEnumerable<string> RecipeNames => SpriteRecipes.names;

    /// <summary>Draws a picture into a pixel rect. Returns false (after a one-time warning) for an unknown id.</summary>
    public bool Draw(string id, Rect r, RlColor color)
    {
        if (r.width <= 0 || r.height <= 0) return true;
        if (portraits != null && UI.ModelPortrait.IsPortrait(id))
        {
            // Render textures come out upside down: flip the source rectangle.
            if (portraits.TryGet(id, out var photo))
                Raylib.DrawTexturePro(photo, new Rectangle(0, 0, photo.Width, -photo.Height), Fit(r, photo), Vector2.Zero, 0, color);
            return true;
        }
        if (files.Load(id) is { } tex)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, color);
            return true;
        }
        if (SpriteRecipes.TryDraw(id, r, color)) return true;
        if (warned.Add(id)) Log.Warning($"[UI] no picture \"{id}\" (no content/Sprites/{id}.png and no recipe); drawn as a plain panel");
        return false;
    }

    private static Rectangle Fit(Rect r, Texture2D t)
    {
        float s = MathF.Min(r.width / t.Width, r.height / t.Height);
        float w = t.Width * s, h = t.Height * s;
        return new Rectangle(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    public void Dispose() => files.Dispose();
}
