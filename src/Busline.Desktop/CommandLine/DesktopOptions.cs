namespace Busline.Desktop.CommandLine;

/// <summary>What the command line asked of the desktop host. Null means "not given".</summary>
public sealed class DesktopOptions
{
    /// <summary>Folder for preferences and the log; null uses the per-user data folder.</summary>
    public string? dataDir;
    /// <summary>Seed of the game's random sources; null seeds from the clock.</summary>
    public int? seed;
    /// <summary>Where to save a PNG of the window after <see cref="frames"/> frames.</summary>
    public string? screenshot;
    /// <summary>Frames to run before saving the screenshot (or before quitting when no screenshot was asked for).</summary>
    public int? frames;
    /// <summary>Folder of the game's resources; null uses the content folder beside the binaries.</summary>
    public string? contentDir;
    /// <summary>A TrueType font file to draw text with.</summary>
    public string? fontPath;
    /// <summary>The first scene; null starts where the game says a player starts.</summary>
    public string? scene;
    /// <summary>Let the auto-play solver play the levels.</summary>
    public bool autoplay;
    /// <summary>How deep the solver looks behind blocked passengers; null uses its default.</summary>
    public int? depthLimit;

    /// <summary>Print frame-time figures (update and draw) when the program ends.</summary>
    public bool stats;
    /// <summary>Open the level editor instead of the game.</summary>
    public bool editor;
    /// <summary>The level file the editor opens; null starts with an empty board.</summary>
    public string? editorFile;

    /// <summary>Offer the debug options panel (F12).</summary>
    public bool debug;

    /// <summary>Whether edges are smoothed by multisampling; Auto leaves it off where drawing is done in software.</summary>
    public Antialias antialias = Antialias.Auto;

    /// <summary>Where to write the game's icon as a PNG; the program quits after writing it.</summary>
    public string? writeIcon;

    /// <summary>Frames to run when a screenshot is asked for without a frame count.</summary>
    public const int defaultScreenshotFrames = 30;

    /// <summary>True when the run ends by itself after a set number of frames (screenshots, smoke runs).</summary>
    public bool timed => screenshot != null || frames != null;
    public int frameLimit => frames ?? defaultScreenshotFrames;
}

/// <summary>Edge smoothing: on where the graphics card does the drawing, or forced either way.</summary>
public enum Antialias
{
    Auto,
    On,
    Off,
}
