using System.Diagnostics;

namespace Busline.Tests.Platform;

/// <summary>A data folder on a tiny tmpfs of its own, filled to the last byte after a good save and an empty log are
/// put in it. Mounting needs root on Linux; <see cref="TryMount"/> says why when it cannot be had.</summary>
internal sealed class FullDisk : IDisposable
{
    public const string goodSave = "{\n  \"current_level\": { \"t\": \"i\", \"v\": 3 }\n}";

    public readonly string dir = Directory.CreateTempSubdirectory("busline-full-disk").FullName;
    private bool mounted;

    public string prefsPath => Path.Combine(dir, "prefs.json");
    public string logPath => Path.Combine(dir, "busline.log");
    public string fillerPath => Path.Combine(dir, "filler");

    /// <summary>Null when the full folder is ready, else why it is not.</summary>
    public string? TryMount()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs needs Linux";
        var (code, why) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        if (code != 0) return $"no small file system could be mounted here (mount needs root): {why}";
        mounted = true;
        File.WriteAllText(prefsPath, goodSave);
        File.WriteAllText(logPath, "");
        Fill();
        return null;
    }

    /// <summary>Writes to the filler file until the file system says it is full.</summary>
    private void Fill()
    {
        var fs = new FileStream(fillerPath, FileMode.Create, FileAccess.Write);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }

        try { fs.Dispose(); } catch (IOException) { }
    }

    public void Dispose()
    {
        // A file a failed test left open keeps the mount busy; a lazy unmount still lets it go.
        if (mounted && Run("umount", dir).code != 0) Run("umount", "-l", dir);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
