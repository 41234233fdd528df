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
        lock (s.gate)
        {
            s.recent.Add((level, text));
            if (s.recent.Count > 2000) s.recent.RemoveRange(0, 1000);
            var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {text}";
            if (s.echoToConsole && level >= s.consoleLevel)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            s.file?.WriteLine(line);
        }
        s.written?.Invoke(level, text);
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" };

    /// <summary>Opens (appends to) the log file in the data folder.</summary>
    public static void OpenFile(string path)
    {
        var s = S;
        lock (s.gate)
        {
            s.file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s.file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Close()
    {
        var s = S;
        lock (s.gate) { s.file?.Dispose(); s.file = null; }
    }
}

/// <summary>One world's log: its file, its recent lines and its listeners.</summary>
internal sealed class LogState
{
    // Lines may come from threads the world started (a service client); they share the world's log.
    public readonly object gate = new();
    public StreamWriter? file;
    public readonly List<(LogLevel level, string text)> recent = new();
    public bool echoToConsole = true;
    public LogLevel consoleLevel = LogLevel.Info;
    public Action<LogLevel, string>? written;
}
