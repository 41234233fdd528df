namespace Busline.Platform;

/// <summary>
/// Replaces a file in one step: the new content goes to "path.tmp" in the same folder, is flushed to
/// disk, renamed over the old file, and the folder is synced so the rename survives a power cut.
/// Killing the process at any instant leaves the old or the new complete file; a stray ".tmp" is
/// never read.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/>; IO failures reach the caller and leave the old file as it was.</summary>
    public static void Write(string path, Action<Stream> write, Func<string, Stream>? createTemp = null)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = createTemp != null ? createTemp(tmp) : new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(fs);
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception del) when (del is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static volatile bool folderSyncUnavailable;

    /// <summary>Makes the rename itself durable: fsync of the folder (Linux; .NET has no managed call for it).</summary>
    private static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() || folderSyncUnavailable) return;
        try
        {
            int fd = NativeFs.open(dir, 0);
            if (fd < 0) return;
            // Best effort: a folder that cannot be synced still holds the renamed file.
            _ = NativeFs.fsync(fd);
            _ = NativeFs.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            folderSyncUnavailable = true;
            Log.Warning($"[Files] folder sync is unavailable ({ex.Message}); saves stay atomic but a power cut may undo the last one");
        }
    }
}
