using System.Numerics;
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
    public static int lastGridReference
    {
        get => World.Of<Fit>().gridReference;
        private set => World.Of<Fit>().gridReference = value;
    }

    private sealed class Fit
    {
        public int gridReference;
    }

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
        float vertical = 2f * MathF.Atan(MathF.Tan(horizontal * 0.5f * MathUtil.deg2Rad) * aspect) * MathUtil.rad2Deg;
        return MathF.Max(vertical, minimumFieldOfView);
    }
}

/// <summary>
/// Sits on the camera: when the window changes shape, fits the camera again with the same rule and board
/// width (a phone screen never changes shape during a level; a desktop window does). On windows narrower than
/// a phone's 9:16 the fitted view would cut off the ends of the station row, so the camera also steps back
/// along its view (never forward) until the row shows as wide as on a 9:16 screen. The camera's clips read
/// <see cref="restOffset"/>.
/// </summary>
public sealed class CameraFitKeeper : Component
{
    /// <summary>A point in the middle of the station row (content).</summary>
    public Vector3 stationPoint;
    /// <summary>How far either side of <see cref="stationPoint"/> must stay in view (content).</summary>
    public float stationHalfWidth;
    /// <summary>Where the camera rests and its view direction before stepping back (content).</summary>
    public Vector3 restPosition;
    public Vector3 viewForward = Vector3.UnitZ;
    /// <summary>The nearest point that must show on a wide window: the road side of the bus (content).</summary>
    public Vector3 nearestContent;
    /// <summary>Height of what stands on the board's far row (content).</summary>
    public float contentHeight = 0.75f;
    /// <summary>Room kept above and below the content on a wide window for the interface, as a share of the view.</summary>
    public float wideMargin = 0.16f;

    /// <summary>The step back added to the camera's resting place.</summary>
    public Vector3 restOffset { get; private set; }

    private int width, height;
    private float fieldOfView = -1f;

    protected internal override void Start()
    {
        width = Screen.width;
        height = Screen.height;
        Refit();
    }

    protected internal override void Update()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        bool resized = Screen.width != width || Screen.height != height;
        if (resized)
        {
            width = Screen.width;
            height = Screen.height;
            if (CameraAspectRatio.lastGridReference > 0)
                camera.fieldOfView = CameraAspectRatio.FieldOfViewFor(CameraAspectRatio.lastGridReference, width, height);
        }
        if (resized || camera.fieldOfView != fieldOfView) Refit();
    }

    private readonly Resolved<GridGenerator> stage = new();

    private void Refit()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        restOffset = -viewForward * StepBackFor(camera.fieldOfView, Screen.width, Screen.height);
        var board = stage.optional;
        if (Screen.width > Screen.height && board != null && board.grid.GetLength(1) > 0 &&
            WideFit(board.grid.GetLength(1) * GridGenerator.cellSpacing, Screen.width, Screen.height) is { } wide && wide.fieldOfView < camera.fieldOfView)
        {
            camera.fieldOfView = wide.fieldOfView;
            restOffset = wide.offset;
        }
        fieldOfView = camera.fieldOfView;
        transform.localPosition = restPosition + restOffset;
    }

    /// <summary>
    /// On a window wider than tall the board, the station and the bus are taller than they are wide, so the height
    /// decides: the view narrows until the board's far row and the bus's road side fill it (with
    /// <see cref="wideMargin"/> kept for the interface), the camera sliding along its own up direction so they sit
    /// evenly about the middle, and never so narrow that the station row leaves the sides. Null when the view
    /// cannot be worked out.
    /// </summary>
    public (float fieldOfView, Vector3 offset)? WideFit(float boardDepth, int screenWidth, int screenHeight)
    {
        if (screenHeight <= 0 || screenWidth <= 0) return null;
        var forward = Vector3.Normalize(viewForward);
        var up = Vector3.Normalize(Vector3.Cross(forward, Vector3.Cross(Vector3.UnitY, forward)));
        if (float.IsNaN(up.X)) return null;
        var far = new Vector3(0f, contentHeight, boardDepth + 0.2f) - restPosition;
        var near = nearestContent - restPosition;
        float a1 = Vector3.Dot(far, up), z1 = Vector3.Dot(far, forward);
        float a2 = Vector3.Dot(near, up), z2 = Vector3.Dot(near, forward);
        if (z1 <= 0f || z2 <= 0f) return null;
        // The slide d along up that puts both at the same angle either side of the middle of the view.
        float d = (a1 * z2 + a2 * z1) / (z1 + z2);
        float halfTan = (a1 - d) / z1 / (1f - 2f * wideMargin);
        float aspect = (float)screenWidth / screenHeight;
        // The station row keeps its sides in view.
        float stationDepth = Vector3.Dot(stationPoint - restPosition, forward);
        if (stationDepth > 0f) halfTan = MathF.Max(halfTan, stationHalfWidth / stationDepth / aspect);
        if (halfTan <= 0f) return null;
        return (2f * MathF.Atan(halfTan) * MathUtil.rad2Deg, up * d);
    }

    /// <summary>How far the camera steps back so the station row shows <see cref="stationHalfWidth"/> either side
    /// with a vertical view of <paramref name="verticalFieldOfView"/> degrees on a screen of the given size.</summary>
    public float StepBackFor(float verticalFieldOfView, int screenWidth, int screenHeight)
    {
        if (stationHalfWidth <= 0f || screenHeight <= 0) return 0f;
        float halfTan = MathF.Tan(verticalFieldOfView * 0.5f * MathUtil.deg2Rad) * screenWidth / screenHeight;
        if (halfTan <= 0f) return 0f;
        float depth = Vector3.Dot(stationPoint - restPosition, viewForward);
        return MathF.Max(0f, stationHalfWidth / halfTan - depth);
    }
}
