using Busline.Platform;

/// <summary>
/// Whether the auto-play solver plays the levels, and how deep it digs. Hosts set it from their command line
/// (the desktop's --autoplay and --depth-limit N, the tools' autoplay command) after the host has started: a new
/// host's world starts with it off; the "Game" scene builder hands it to the level controller with
/// <see cref="ApplyTo"/>, as the editor fields of the controller and the solver.
/// </summary>
public static class SolverSettings
{
    /// <summary>How deep the solver digs when not told.</summary>
    public const int defaultDepthLimit = 3;

    public static bool enabled
    {
        get => World.Of<Settings>().enabled;
        set => World.Of<Settings>().enabled = value;
    }

    public static int depthLimit
    {
        get => World.Of<Settings>().depthLimit;
        set => World.Of<Settings>().depthLimit = value;
    }

    private sealed class Settings
    {
        public bool enabled;
        public int depthLimit = defaultDepthLimit;
    }

    /// <summary>Sets the level controller's solver switch and, when on, gives it a solver beside it with the depth
    /// limit. Call while building the scene, before the controller wakes.</summary>
    public static void ApplyTo(GameController controller)
    {
        controller.UNLEASH_THE_SOLVER = enabled;
        if (!enabled) return;
        var solver = controller.GetComponent<LevelSolver>() ?? controller.gameObject.AddComponent<LevelSolver>();
        solver.depthLimit = Math.Max(0, depthLimit);
        controller.levelSolver = solver;
        // The popups between levels answer themselves, so a run plays on with nobody at the window.
        if (controller.GetComponent<AutoplayScreens>() == null) controller.gameObject.AddComponent<AutoplayScreens>();
    }
}
