namespace Busline.Tools;

/// <summary>Finds the game's content folder for the tools.</summary>
public static class ContentFolder
{
    /// <summary>The content folder of the work tree around the current folder when there is one (that is the
    /// copy designers edit, and a file deleted there is gone, unlike in the build output), otherwise the copy
    /// beside the tool's binary. Null when neither exists.</summary>
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (LooksLikeContent(candidate))
            {
                return candidate;
            }
        }

        var besideBinary = Path.Combine(AppContext.BaseDirectory, "content");
        return LooksLikeContent(besideBinary) ? besideBinary : null;
    }

    /// <summary><see cref="Find"/>, saying on <paramref name="errors"/> when there is none.</summary>
    public static string? FindOrReport(TextWriter errors)
    {
        if (Find() is { } found) return found;
        errors.WriteLine($"{ToolsApp.name}: no content folder found around the current folder or beside the tool");
        return null;
    }

    public static bool LooksLikeContent(string dir) =>
        Directory.Exists(Path.Combine(dir, LevelPaths.rootFolder)) || Directory.Exists(Path.Combine(dir, LevelPaths.testFolder));
}
