using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Spectre.Console;

namespace Busline.Tools;

/// <summary>A writer that knows whether it stands for a terminal (a test's stand-in for the console's error stream).</summary>
public interface ITerminalWriter
{
    bool isTerminal { get; }
}

/// <summary>How every tool writes: tables and results on the output stream (plain text, or one JSON document with
/// <c>--json</c>), so they can be piped; progress and status on the error stream, and only when it is a terminal
/// that someone watches; errors on the error stream always. A value that was not measured is left empty in a
/// table and is null in JSON, never 0.</summary>
public static class ToolOutput
{
    public const string jsonOptionName = "--json";

    /// <summary>The <c>--json</c> option of a command that prints a result table.</summary>
    public static Option<bool> JsonOption() => new(jsonOptionName)
    {
        Description = "Print the results as one JSON document on the output instead of the table (progress still shows on a terminal).",
    };

    /// <summary>Whether <paramref name="writer"/> is a terminal: the console's own stream, not redirected.</summary>
    public static bool IsTerminal(TextWriter writer) => writer switch
    {
        ITerminalWriter t => t.isTerminal,
        _ when ReferenceEquals(writer, Console.Error) => !Console.IsErrorRedirected,
        _ when ReferenceEquals(writer, Console.Out) => !Console.IsOutputRedirected,
        _ => false,
    };

    /// <summary>A status line (what the tool is doing, how long it took) for whoever watches the terminal.</summary>
    public static void Status(TextWriter errors, string line)
    {
        if (IsTerminal(errors)) errors.WriteLine(line);
    }

    /// <summary>A progress bar on <paramref name="errors"/> when it is a terminal; otherwise nothing is written.</summary>
    public static ProgressBar Progress(TextWriter errors, string label, long total) => new(IsTerminal(errors) ? errors : null, label, total);

    /// <summary>A console that draws tables on <paramref name="output"/>: in colour on a terminal, as plain text when
    /// the output is piped or kept, at least 100 columns wide.</summary>
    public static IAnsiConsole TableConsole(TextWriter output)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = IsTerminal(output) ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = IsTerminal(output) ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        console.Profile.Width = Math.Max(console.Profile.Width, 100);
        return console;
    }

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Writes <paramref name="value"/> (records, anonymous objects, lists) as one JSON document and a newline.</summary>
    public static void WriteJson(TextWriter output, object value)
    {
        output.WriteLine(JsonSerializer.Serialize(value, value.GetType(), jsonOptions));
        output.Flush();
    }

    /// <summary>A table cell for a value that may not have been measured: empty when it was not.</summary>
    public static string Cell(double? value, string format) => value is { } v && double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "";

    /// <inheritdoc cref="Cell(double?, string)"/>
    public static string Cell(long? value) => value is { } v ? v.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>A number for JSON: null when it was not measured (or is not a finite number).</summary>
    public static double? Measured(double value, bool measured = true) => measured && double.IsFinite(value) ? value : null;
}

/// <summary>One line on a terminal redrawn in place: "label [#####.....] 3/10 what". Cleared when disposed, so the
/// table that follows starts on a clean line. Does nothing without a terminal.</summary>
public sealed class ProgressBar : IDisposable
{
    private const int width = 30;
    private TextWriter? terminal;
    private readonly string label;
    private readonly long total;
    private long done;
    private DateTime lastDrawn = DateTime.MinValue;

    internal ProgressBar(TextWriter? terminal, string label, long total)
    {
        this.terminal = terminal;
        this.label = label;
        this.total = Math.Max(total, 1);
        Draw("", force: true);
    }

    /// <summary>Sets how far the work is (at most ten redraws a second, and always at the end).</summary>
    public void Report(long doneSoFar, string what = "")
    {
        done = Math.Clamp(doneSoFar, 0, total);
        Draw(what, force: done == total);
    }

    public void Advance(string what = "") => Report(done + 1, what);

    private void Draw(string what, bool force)
    {
        if (terminal == null) return;
        var now = DateTime.UtcNow;
        if (!force && now - lastDrawn < TimeSpan.FromMilliseconds(100)) return;
        lastDrawn = now;
        var filled = (int)(width * done / total);
        terminal.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r\u001b[K{label} [{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} {what}"));
        terminal.Flush();
    }

    /// <summary>Clears the bar's line so another line can be written there; the next report draws the bar again.</summary>
    public void Clear()
    {
        if (terminal == null) return;
        terminal.Write("\r\u001b[K");
        lastDrawn = DateTime.MinValue;
    }

    public void Dispose()
    {
        if (terminal == null) return;
        terminal.Write("\r\u001b[K");
        terminal.Flush();
        terminal = null;
    }
}
