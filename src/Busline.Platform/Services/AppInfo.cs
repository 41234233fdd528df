using System.Reflection;

namespace Busline.Platform;

/// <summary>The game's name and version. The version is stamped on every assembly by the build (Directory.Build.props).</summary>
public static class AppInfo
{
    public const string name = "Busline";

    public static string version { get; } = ReadVersion();

    /// <summary>"Busline 1.2.3", as the log and the window title show it.</summary>
    public static string title => $"{name} {version}";

    private static string ReadVersion()
    {
        var attr = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(attr)) return typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = attr.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? attr : attr[..plus];
    }
}
