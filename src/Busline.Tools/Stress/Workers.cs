using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Busline.Tools.Stress;

/// <summary>Runs shares of a stress run in child processes of this tool, one per core. The game keeps its world in
/// process-wide state, so one process plays one board at a time; processes are how a run uses every core. A
/// child that dies takes only its own share with it.</summary>
public static class Workers
{
    /// <summary>The option that hands a child its share: "I/N", the I-th of N workers, counting from 0.</summary>
    public const string workerOption = "--worker";

    /// <summary>The hidden <see cref="workerOption"/> of a command that runs in shares; refuses what is not I/N.</summary>
    public static Option<string?> CreateShareOption()
    {
        var worker = new Option<string?>(workerOption) { Hidden = true };
        worker.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !TryParseShare(r.Tokens[^1].Value, out _, out _)) r.AddError($"{workerOption} takes I/N");
        });
        return worker;
    }

    public static bool TryParseShare(string text, out int index, out int count)
    {
        index = count = 0;
        var parts = text.Split('/');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out index)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out count)
               && count >= 1 && index < count;
    }

    /// <summary>Starts <paramref name="count"/> children with <paramref name="args"/> plus their share, hands every
    /// line they print to <paramref name="onLine"/> (from one child at a time) and returns their exit codes. With
    /// <paramref name="optimisedFromStart"/> every method is compiled fully optimised at its first call: for workers
    /// that time their work, so a big input met before the JIT has tiered the code up does not count its slow run.</summary>
    public static int[] Run(int count, IReadOnlyList<string> args, Action<int, string> onLine, bool optimisedFromStart = false)
    {
        var gate = new object();
        var codes = new int[count];
        var processes = new Process?[count];
        for (var i = 0; i < count; i++)
        {
            var psi = StartInfo();
            if (optimisedFromStart) psi.Environment["DOTNET_TieredCompilation"] = "0";
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(workerOption);
            psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{i}/{count}"));
            var worker = i;
            var process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate) onLine(worker, e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate) onLine(worker, "stderr " + e.Data);
            };
            try
            {
                process.Start();
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                lock (gate) onLine(worker, $"stderr could not start {psi.FileName}: {e.Message}");
                process.Dispose();
                codes[i] = -1;
                continue;
            }

            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            processes[i] = process;
        }

        for (var i = 0; i < count; i++)
        {
            if (processes[i] is not { } process) continue;
            process.WaitForExit();
            codes[i] = process.ExitCode;
            process.Dispose();
        }

        return codes;
    }

    /// <summary>This tool again: its own executable when it runs as one, else the tool's assembly on the .NET host
    /// (as inside a test run).</summary>
    private static ProcessStartInfo StartInfo()
    {
        var dll = typeof(ToolsApp).Assembly.Location;
        var self = Environment.ProcessPath;
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (self != null && string.Equals(Path.GetFileNameWithoutExtension(self), Path.GetFileNameWithoutExtension(dll), StringComparison.Ordinal))
        {
            psi.FileName = self;
            return psi;
        }

        psi.FileName = self != null && string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.Ordinal)
            ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        psi.ArgumentList.Add(dll);
        return psi;
    }
}
