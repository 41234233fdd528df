using Busline.Platform;

namespace Menu;

/// <summary>
/// Keeps the menu's bus and its crowd in view on narrow windows: the vertical view is the menu's own, but
/// widened as far as a narrow window needs to keep a fixed horizontal angle. Wide windows keep the menu's view.
/// </summary>
public sealed class MenuCameraFit : Component
{
    /// <summary>Horizontal degrees the diorama needs: the bus's tail to the last waiting passenger, with a margin.</summary>
    public const float minimumHorizontalFieldOfView = 22f;
    /// <summary>The menu's own vertical view, kept on windows wide enough for it.</summary>
    public float menuFieldOfView;
    private int width, height;

    protected internal override void Start() => Fit();

    protected internal override void Update()
    {
        if (Screen.width != width || Screen.height != height) Fit();
    }

    private void Fit()
    {
        width = Screen.width;
        height = Screen.height;
        var camera = GetComponent<Camera>();
        if (camera != null) camera.fieldOfView = FieldOfViewFor(width, height, menuFieldOfView);
    }

    public static float FieldOfViewFor(int screenWidth, int screenHeight, float menuFieldOfView)
    {
        float aspect = screenWidth <= 0 ? 1f : (float)screenHeight / screenWidth;
        float needed = 2f * MathF.Atan(MathF.Tan(minimumHorizontalFieldOfView * 0.5f * MathUtil.deg2Rad) * aspect) * MathUtil.rad2Deg;
        return MathF.Max(menuFieldOfView, needed);
    }
}
