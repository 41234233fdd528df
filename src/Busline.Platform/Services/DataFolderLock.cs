namespace Busline.Platform;

/// <summary>
/// Keeps a data folder to one running game: an exclusive operating-system lock on "busline.lock" in the
/// folder, held for the life of the process and let go by the system however the process ends (a crash
/// or a kill leaves no stale lock behind). A second game on the same folder cannot take it and stops.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string fileName = "busline.lock";

    private FileStream file;
    private long nextLook;

    private DataFolderLock(FileStream file) => this.file = file;

    public string path => file.Name;

    /// <summary>
    /// At most once a second: when the folder was deleted (and so the lock file with it) the lock is taken
    /// again on a new file, so a game started on the folder made again still finds it in use. False when
    /// another game took the new file first.
    /// </summary>
    public bool KeepHeld()
    {
        long now = Environment.TickCount64;
        if (now < nextLook) return true;
        nextLook = now + 1000;
        if (File.Exists(file.Name)) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file.Name)!);
            var again = TryTake(Path.GetDirectoryName(file.Name)!, out _);
            if (again == null) return false;
            Dispose();
            file = again.file;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be made just now (the saves say so); look again in a second.
            return true;
        }
    }

    /// <summary>Takes the folder's lock; null with <paramref name="why"/> when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made at all (a folder that cannot be written).</exception>
    public static DataFolderLock? TryTake(string dataDir, out string why)
    {
        var lockPath = Path.Combine(Path.GetFullPath(dataDir), fileName);
        why = "";
        try
        {
            // FileShare.None is an exclusive lock of the whole file that other processes see (flock on Unix, a
            // share-mode lock on Windows), not just a check inside this process.
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            WriteHolder(stream);
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (File.Exists(lockPath) && IsSharingViolation(e))
        {
            why = $"the data folder \"{Path.GetDirectoryName(lockPath)}\" is in use by another Busline game ({lockPath} is locked); close that game first, or start this one with --data-dir and another folder";
            return null;
        }
    }

    /// <summary>The holder's process id, for a person looking at the folder; nobody reads it back, so a full disk
    /// that refuses it leaves the lock as good.</summary>
    private static void WriteHolder(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // Only the note is missing.
        }
    }

    /// <summary>The lock is taken (rather than the file being unwritable for another reason).</summary>
    private static bool IsSharingViolation(IOException e)
    {
        // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK (11 on Linux, 35 on macOS).
        const int sharingViolation = unchecked((int)0x80070020), lockViolation = unchecked((int)0x80070021);
        if (OperatingSystem.IsWindows()) return e.HResult is sharingViolation or lockViolation;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        try { file.Dispose(); }
        catch (IOException) { }
    }
}
