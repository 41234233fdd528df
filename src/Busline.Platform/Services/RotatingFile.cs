namespace Busline.Platform;

/// <summary>
/// An append-only text file that keeps its size: once it would pass <see cref="cap"/> bytes it is renamed
/// to "path.1" (the older ones shift to ".2", ".3", ... and the oldest beyond <see cref="keep"/> goes) and a
/// new one is started. Every append lands whole or not at all: a write that fails part way (a full disk)
/// is cut back to where the file ended before it, so no torn line is ever left behind and the same lines
/// can be appended again later without a duplicate.
/// </summary>
public sealed class RotatingFile : IDisposable
{
    public const long defaultCap = 1024 * 1024;
    public const int defaultKeep = 3;

    public string path { get; }
    public long cap { get; }
    public int keep { get; }

    private FileStream? stream;

    public RotatingFile(string path, long cap = defaultCap, int keep = defaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        this.path = path;
        this.cap = cap;
        this.keep = keep;
    }

    /// <summary>The name of the <paramref name="n"/>-th older file (1 is the newest of them).</summary>
    public static string Older(string path, int n) => path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Appends <paramref name="bytes"/> in one write. IO failures reach the caller with the file as it was.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        var s = stream ??= Open();
        if (s.Length > 0 && s.Length + bytes.Length > cap)
        {
            Rotate();
            s = stream ??= Open();
        }
        long before = s.Length;
        try
        {
            s.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever part of the write reached the disk comes off again.
            try { s.SetLength(before); }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException) { }
            Close();
            throw;
        }
    }

    /// <summary>Appends <paramref name="text"/> as UTF-8.</summary>
    public void Append(string text) => Append(System.Text.Encoding.UTF8.GetBytes(text));

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Unbuffered, so a failed write leaves nothing behind to be flushed (and torn) later.
        var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        s.Seek(0, SeekOrigin.End);
        return s;
    }

    private void Rotate()
    {
        Close();
        if (keep == 0)
        {
            File.Delete(path);
            return;
        }
        for (int i = keep - 1; i >= 1; i--)
        {
            var from = Older(path, i);
            if (File.Exists(from)) File.Move(from, Older(path, i + 1), overwrite: true);
        }
        File.Move(path, Older(path, 1), overwrite: true);
    }

    public void Close()
    {
        var s = stream;
        stream = null;
        try { s?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => Close();
}
