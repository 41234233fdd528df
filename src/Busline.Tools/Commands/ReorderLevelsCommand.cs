/*
 * Turns a reorder table into a folder of renumbered level files from the command line. Create
 * declares the arguments and hands the parsed values to Run, which checks the content folder and
 * the table before CSVWriter does the copying. While that runs, Run takes over the process-wide
 * Log and shares the error writer between log lines and a progress bar, then puts the Log settings
 * back and prints the report.
 */
using System.CommandLine;
using Busline.Platform;

namespace Busline.Tools.Commands;

/// <summary><c>reorder-levels TABLE [--out FOLDER] [--content DIR]</c>: rebuilds the level files from a reorder
/// table, the same as the debug panel's "Update levels from backup", and prints what it did.</summary>
public static class ReorderLevelsCommand
{
    public static Command Create()
    {
        var table = new Argument<string>("TABLE")
        {
            Description = $"The reorder table (CSV with a header line: 1.5 level, new level, backup level), usually {CSVWriter.tableFileName}.",
        };
        var outFolder = new Option<string?>("--out")
        {
            Description = $"Folder the new level files are written to (default: {CSVWriter.outputFolder} beside the table).",
            HelpName = "FOLDER",
        };
        var content = new Option<string?>("--content")
        {
            Description = "The content folder the levels are read from (default: the content folder of the work tree around the current folder, else the one beside this tool).",
            HelpName = "DIR",
        };
        var command = new Command("reorder-levels", "Copy levels to their new numbers as a reorder table says.");
        command.Arguments.Add(table);
        command.Options.Add(outFolder);
        command.Options.Add(content);
        command.SetAction(parse => Run(parse.GetValue(table)!, parse.GetValue(outFolder), parse.GetValue(content),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string table, string? outFolder, string? contentOption, TextWriter output, TextWriter errors)
    {
        if (VerifyLevelsCommand.ResolveContent(contentOption, errors) is not { } contentDir) return ExitCodes.badArguments;
        if (!File.Exists(table))
        {
            errors.WriteLine($"{ToolsApp.name}: there is no reorder table '{table}'");
            return ExitCodes.badArguments;
        }
        // The full path is taken first so that a bare file name still has a parent folder: "t.csv"
        // run from /work gives /work plus CSVWriter.outputFolder. The null-forgiving mark holds
        // because the table was just found to be a file.
        var outDir = outFolder ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(table))!, CSVWriter.outputFolder);

        // The tool's log lines (refused rows, EXCEPTION) go to the error stream as they happen.
        ProgressBar? bar = null;
        void Echo(LogLevel level, string text)
        {
            if (level == LogLevel.Info) return;
            // Wipes the drawn bar so the message does not land on the same terminal line; bar is
            // still null before the first progress call.
            bar?.Clear();
            errors.WriteLine(text);
        }
        // Log is static, so the earlier value is kept and restored in the outer finally, even when
        // the update throws.
        bool echo = Log.echoToConsole;
        Log.echoToConsole = false;
        Log.Written += Echo;
        ReorderReport report;
        try
        {
            // A big table takes minutes: the bar says how far it is, on a terminal.
            try
            {
                report = CSVWriter.UpdateLevelsFromBackup(table, outDir, new FolderResourceStore(contentDir), (done, total) =>
                {
                    // Made on the first call, because the total is only known then.
                    bar ??= ToolOutput.Progress(errors, "reorder-levels", total);
                    bar.Report(done);
                });
            }
            finally
            {
                bar?.Dispose();
            }
        }
        finally
        {
            Log.Written -= Echo;
            Log.echoToConsole = echo;
        }

        output.WriteLine($"content: {contentDir}");
        output.WriteLine($"out: {Path.GetFullPath(outDir)}");
        output.WriteLine(report.Summary());
        // One refused row is enough for a failing exit code, even if the run was not stopped.
        return report.stopped != null || report.refused.Count > 0 ? ExitCodes.failed : ExitCodes.ok;
    }
}
