using Busline.Platform;
using Raylib_cs;
using UI;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Pictures of the skins, photographed once from the hidden portrait models the scenes carry and kept for the
/// whole run. A picture asked for while drawing is taken before the next frame is drawn.
/// </summary>
internal sealed class PortraitStudio : IDisposable
{
    private const int size = 384;
    private readonly Dictionary<string, RenderTexture2D> pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> wanted = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);

    public PortraitStudio() => SceneManager.sceneLoaded += OnSceneLoaded;

    // A scene without a model for a picture may be followed by one that has it.
    private void OnSceneLoaded(string scene) => missing.Clear();

    /// <summary>The picture for <paramref name="id"/>, or false (and it is taken before the next frame) when there is none yet.</summary>
    public bool TryGet(string id, out Texture2D texture)
    {
        if (pictures.TryGetValue(id, out var rt))
        {
            texture = rt.Texture;
            return true;
        }
        if (!missing.Contains(id)) wanted.Add(id);
        texture = default;
        return false;
    }

    /// <summary>Takes the pictures asked for since the last call. Call before BeginDrawing.</summary>
    public void TakePending(WorldRenderer world)
    {
        if (wanted.Count == 0) return;
        foreach (var id in wanted)
        {
            var model = ModelPortrait.Find(id);
            if (model == null)
            {
                missing.Add(id);
                continue;
            }
            var rt = Raylib.LoadRenderTexture(size, size);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            world.RenderPortrait(model.transform, model.viewDirection, model.fill, rt);
            pictures[id] = rt;
        }
        wanted.Clear();
    }

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        foreach (var rt in pictures.Values) Raylib.UnloadRenderTexture(rt);
        pictures.Clear();
    }
}
