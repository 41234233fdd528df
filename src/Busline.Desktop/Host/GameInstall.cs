using System.Reflection;

namespace Busline.Desktop.Host;

/// <summary>
/// Registers the game's scenes. The game exposes them through one static call,
/// GameScenes.Install(); while that type does not exist yet only the host's own demo scenes are there.
/// </summary>
internal static class GameInstall
{
    public static bool InstallGameScenes()
    {
        var asm = Assembly.Load(new AssemblyName("Busline.Game"));
        var type = asm.GetType("Busline.Game.GameScenes") ?? asm.GetType("GameScenes");
        var install = type?.GetMethod("Install", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (install == null) return false;
        try
        {
            install.Invoke(null, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }
}
