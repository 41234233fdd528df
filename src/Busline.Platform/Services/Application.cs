namespace Busline.Platform;

/// <summary>What the host tells the game about the running application: its data folder and its end.</summary>
public static class Application
{
    /// <summary>The player's data folder (preferences, log, analytics files), or null when the host keeps everything in memory.</summary>
    public static string? persistentDataPath
    {
        get => Engine.world.dataPath;
        set => Engine.world.dataPath = value;
    }

    /// <summary>Raised once when the host stops cleanly, before its last save of the preferences.</summary>
    public static event Action? quitting
    {
        add => Engine.world.quitting += value;
        remove => Engine.world.quitting -= value;
    }

    /// <summary>Hosts call this once at their end; later calls do nothing. A failing listener is logged and the others still run.</summary>
    public static void NotifyQuitting()
    {
        var e = Engine.world;
        if (e.hasQuit) return;
        e.hasQuit = true;
        if (e.quitting == null) return;
        foreach (var d in e.quitting.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Error($"[Host] a quit step failed: {ex}"); }
        }
    }
}
