using Busline.Platform;

/// <summary>
/// Fits the main camera's vertical field of view to the board: the board's real width in cells sets a
/// horizontal angle, which the screen's shape turns into a vertical one, never narrower than 29°.
/// </summary>
public static class CameraAspectRatio
{
    /// <summary>Degrees of horizontal view per cell of board width.</summary>
    public const float degreesPerCell = 15.5f / 9f;
    public const float minimumFieldOfView = 29f;

    /// <summary>The board width the camera was last fitted to, so a resized window can be fitted again.</summary>
    public static int lastGridReference { get; private set; }

    static CameraAspectRatio() => Engine.RegisterReset(() => lastGridReference = 0);

    /// <summary>Sets the main camera's field of view for a board <paramref name="gridReference"/> cells wide
    /// on the current screen. The board builder calls it once when the board is built.</summary>
    public static void CalibratePerspectiveCameraFOV(int gridReference)
    {
        lastGridReference = gridReference;
        var camera = Camera.main;
        if (camera == null)
        {
            Log.Warning("[CameraAspectRatio] no main camera to fit");
            return;
        }
        camera.fieldOfView = FieldOfViewFor(gridReference, Screen.width, Screen.height);
    }

    /// <summary>The vertical field of view in degrees for a board of <paramref name="gridReference"/> cells
    /// on a screen of the given pixel size.</summary>
    public static float FieldOfViewFor(int gridReference, int screenWidth, int screenHeight)
    {
        float horizontal = gridReference * degreesPerCell;
        float aspect = screenWidth <= 0 ? 1f : (float)screenHeight / screenWidth;
        float vertical = 2f * MathF.Atan(MathF.Tan(horizontal * 0.5f * MathUtil.Deg2Rad) * aspect) * MathUtil.Rad2Deg;
        return MathF.Max(vertical, minimumFieldOfView);
    }
}

/// <summary>
/// Sits on the camera: when the window changes shape, fits the camera again with the same rule and board
/// width (a phone screen never changes shape during a level; a desktop window does).
/// </summary>
public sealed class CameraFitKeeper : Component
{
    private int width, height;

    protected internal override void Start()
    {
        width = Screen.width;
        height = Screen.height;
    }

    protected internal override void Update()
    {
        if (Screen.width == width && Screen.height == height) return;
        width = Screen.width;
        height = Screen.height;
        var camera = GetComponent<Camera>();
        if (camera != null && CameraAspectRatio.lastGridReference > 0)
            camera.fieldOfView = CameraAspectRatio.FieldOfViewFor(CameraAspectRatio.lastGridReference, width, height);
    }
}
