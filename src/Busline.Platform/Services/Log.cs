namespace Busline.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: information, warnings and errors to the console and to a log file. Each world has its own.</summary>
public static class Log
{
    private static LogState S => Engine.world.log;

    /// <summary>Lines kept in memory for tests and the on-screen message of a refused stage.</summary>
    public static IReadOnlyList<(LogLevel level, string text)> Recent
    {
        get
        {
            var s = S;
            lock (s.gate) return s.recent.ToList();
        }
    }

    public static bool echoToConsole
    {
        get => S.echoToConsole;
        set => S.echoToConsole = value;
    }

    public static LogLevel consoleLevel
    {
        get => S.consoleLevel;
        set => S.consoleLevel = value;
    }

    public static event Action<LogLevel, string>? Written
    {
        add => S.written += value;
        remove => S.written -= value;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var s = S;
        string? failure;
        lock (s.gate)
        {
            s.recent.Add((level, text));
            if (s.recent.Count > 2000) s.recent.RemoveRange(0, 1000);
            var line = FormatLine(level, text);
            if (s.echoToConsole && level >= s.consoleLevel)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            s.ToFile(line);
            failure = s.TakeFailure();
        }
        s.written?.Invoke(level, text);
        if (failure != null) s.written?.Invoke(LogLevel.Error, failure);
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" };

    /// <summary>Opens (appends to) the log file in the data folder. A file that cannot be opened or written is
    /// reported once and tried again later; the game goes on with the terminal and the lines in memory.</summary>
    public static void OpenFile(string path)
    {
        var s = S;
        string? failure;
        lock (s.gate)
        {
            s.Open(Path.GetFullPath(path));
            failure = s.TakeFailure();
        }
        if (failure != null) s.written?.Invoke(LogLevel.Error, failure);
    }

    public static void Close()
    {
        var s = S;
        lock (s.gate) s.Close();
    }

    /// <summary>One line: local date and time to the millisecond, the level, the text.</summary>
    internal static string FormatLine(LogLevel level, string text) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {text}");
}

/// <summary>One world's log: its file, its recent lines and its listeners.</summary>
internal sealed class LogState
{
    /// <summary>Seconds of real time between attempts to write a log file that failed.</summary>
    public const double retrySeconds = 5;

    // Lines may come from threads the world started (a service client); they share the world's log.
    public readonly object gate = new();
    public TextWriter? file;
    public readonly List<(LogLevel level, string text)> recent = new();
    public bool echoToConsole = true;
    public LogLevel consoleLevel = LogLevel.Info;
    public Action<LogLevel, string>? written;

    /// <summary>Bytes the log file may reach before it is rotated, and how many old files are kept.</summary>
    public const long fileCap = 2 * 1024 * 1024;
    public const int filesKept = 3;

    /// <summary>Opens the file for appending; tests hand in a writer that fails as a full disk does.</summary>
    public Func<string, TextWriter> open = path => new LineFileWriter(new RotatingFile(path, fileCap, filesKept));

    private string? path;
    private bool isFailing;
    private double retryAt;
    private int lostLines;
    private string? failureToReport;

    public void Open(string fullPath)
    {
        Close();
        path = fullPath;
        isFailing = false;
        lostLines = 0;
        TryOpen();
    }

    /// <summary>Writes a line to the file, or counts it as lost while the file cannot be written. Never throws
    /// for a full disk or a folder that went away.</summary>
    public void ToFile(string line)
    {
        if (path == null) return;
        if (file != null && Time.realTime >= nextPresenceCheck) CheckStillThere();
        if (file == null && (Time.realTime < retryAt || !TryOpen()))
        {
            lostLines++;
            return;
        }

        try
        {
            if (isFailing)
            {
                file!.WriteLine(Log.FormatLine(LogLevel.Warning,
                    $"[Log] the log file can be written again; {lostLines} line{(lostLines == 1 ? " is" : "s are")} missing before this one"));
                isFailing = false;
                lostLines = 0;
            }
            file!.WriteLine(line);
            // The file writer makes its file with the first line it writes.
            openedOnDisk = openedOnDisk || File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lostLines++;
            Fail(e);
        }
    }

    /// <summary>Seconds of real time between looks at whether the open log file is still in its folder.</summary>
    public const double presenceCheckSeconds = 1;

    private double nextPresenceCheck;

    /// <summary>A log file deleted with its folder while open would swallow every later line: start a new one,
    /// making the folder again.</summary>
    private void CheckStillThere()
    {
        nextPresenceCheck = Time.realTime + presenceCheckSeconds;
        // Only a file the writer made on disk is looked for (a test's writer may have none).
        if (!openedOnDisk || File.Exists(path)) return;
        var old = file;
        file = null;
        try { old?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!TryOpen()) return;
        try
        {
            file!.WriteLine(Log.FormatLine(LogLevel.Warning, "[Log] the log file was gone (its folder deleted?); a new one starts here"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private bool openedOnDisk;

    public void Close()
    {
        var f = file;
        file = null;
        path = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last lines did not reach a full disk; there is nothing more to do with them at the end.
        }
    }

    /// <summary>The error line about a file that just failed, once per failure, for the log's listeners.</summary>
    public string? TakeFailure()
    {
        var f = failureToReport;
        failureToReport = null;
        return f;
    }

    private bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path!)!);
            file = open(path!);
            openedOnDisk = File.Exists(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        var f = file;
        file = null;
        // Whatever the writer still holds cannot reach the disk either.
        try { f?.Dispose(); }
        catch (Exception disposeError) when (disposeError is IOException or UnauthorizedAccessException) { }
        retryAt = Time.realTime + retrySeconds;
        if (isFailing) return;
        isFailing = true;
        var text = $"[Log] cannot write the log file {path}: {e.Message}; the log goes on on the terminal and the file is tried again every {retrySeconds:0} s";
        recent.Add((LogLevel.Error, text));
        // On the terminal whatever the echo setting: nobody else will hear of it.
        Console.Error.WriteLine(Log.FormatLine(LogLevel.Error, text));
        failureToReport = text;
    }
}

/// <summary>Writes each line to a <see cref="RotatingFile"/> in one append, so a full disk never leaves half a line.</summary>
internal sealed class LineFileWriter(RotatingFile file) : TextWriter
{
    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public override void WriteLine(string? value) => file.Append((value ?? "") + "\n");

    public override void Write(char value) => file.Append(value.ToString());

    public override void Write(string? value)
    {
        if (!string.IsNullOrEmpty(value)) file.Append(value);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) file.Dispose();
        base.Dispose(disposing);
    }
}
