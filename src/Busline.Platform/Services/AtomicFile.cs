namespace Busline.Platform;

/// <summary>
/// Replaces a file in one step: the new content goes to "path.tmp" in the same folder, is flushed to
/// disk, renamed over the old file, and the folder is synced so the rename survives a power cut.
/// Killing the process at any instant leaves the old or the new complete file; a stray ".tmp" is
/// never read.
/// The temporary file is always one this call made itself: whatever a crash or somebody else left
/// under its name (a file, a symbolic link) is removed first, and it is created exclusively, so a
/// link planted there cannot send the content to a file elsewhere. A link standing at the target
/// itself is replaced by the new file; what it pointed to is left alone.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/>; IO failures reach the caller and leave the old file as it was.
    /// A folder that went away (a data folder deleted while the game runs) is made again.</summary>
    public static void Write(string path, Action<Stream> write, Func<string, Stream>? createTemp = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = full + ".tmp";
        try
        {
            using (var fs = createTemp != null ? OpenTemp(tmp, dir, createTemp) : OpenTemp(tmp, dir, CreateExclusive))
            {
                write(fs);
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RemoveQuietly(tmp);
            throw;
        }
        SyncFolder(dir);
    }

    /// <summary>Writes a whole text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) =>
        Write(path, s => s.Write(new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text)));

    /// <summary>Writes a whole byte array.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>A new, empty file that did not exist before: never an existing file and never through a link
    /// (an exclusive create fails on any name that is taken, a dangling link included).</summary>
    private static Stream CreateExclusive(string tmp) =>
        new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static Stream OpenTemp(string tmp, string dir, Func<string, Stream> create)
    {
        // A few rounds: something may put a new file in the way between the removal and the create.
        for (int attempt = 0; ; attempt++)
        {
            RemoveStale(tmp);
            try
            {
                return create(tmp);
            }
            catch (DirectoryNotFoundException) when (attempt < 3)
            {
                Directory.CreateDirectory(dir);
            }
            catch (IOException) when (attempt < 3 && Exists(tmp))
            {
            }
        }
    }

    /// <summary>Removes what a crash (or anybody) left under the temporary name. A link is removed itself, not what it points to.</summary>
    private static void RemoveStale(string tmp)
    {
        if (!Exists(tmp)) return;
        var info = new FileInfo(tmp);
        if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget == null)
            throw new IOException($"{tmp} is a folder, so the file beside it cannot be written safely; remove it");
        try
        {
            File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the stale temporary file {tmp} cannot be removed: {ex.Message}", ex);
        }
    }

    /// <summary>Whether anything stands under the name, a dangling link included (File.Exists follows links).</summary>
    private static bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    private static void RemoveQuietly(string tmp)
    {
        try
        {
            var info = new FileInfo(tmp);
            if (info.Exists || info.LinkTarget != null) File.Delete(tmp);
        }
        catch (Exception del) when (del is IOException or UnauthorizedAccessException) { }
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
