namespace Busline.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: information, warnings and errors to the console and to a log file.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<(LogLevel level, string text)> recent = new();

    /// <summary>Lines kept in memory for tests and the on-screen message of a refused stage.</summary>
    public static IReadOnlyList<(LogLevel level, string text)> Recent { get { lock (gate) return recent.ToList(); } }
    public static bool echoToConsole { get; set; } = true;
    public static LogLevel consoleLevel { get; set; } = LogLevel.Info;
    public static event Action<LogLevel, string>? Written;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            recent.Add((level, text));
            if (recent.Count > 2000) recent.RemoveRange(0, 1000);
            var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {text}";
            if (echoToConsole && level >= consoleLevel)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Written?.Invoke(level, text);
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" };

    /// <summary>Opens (appends to) the log file in the data folder.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Close()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    internal static void Reset()
    {
        lock (gate) recent.Clear();
        Written = null;
    }
}
