using Busline.Platform;

namespace Busline.Desktop.Host;

/// <summary>
/// What went wrong during a run: faults the host caught from a frame (each distinct one logged in full once)
/// and errors the game logged without throwing (a level that cannot be loaded, a save that failed). A timed
/// run that met either has failed.
/// </summary>
internal sealed class RunFaults
{
    private int errorCount;
    private string? lastError;
    private int loggedErrors;
    private string? lastLoggedError;
    private int reportedErrors;

    /// <summary>A fault in the game is logged (each distinct one in full once) and the game goes on, as players would want.</summary>
    public void Report(Exception e)
    {
        errorCount++;
        var key = e.GetType().Name + ": " + e.Message;
        if (key != lastError)
        {
            reportedErrors++;
            Log.Error($"[Host] {e}");
        }
        lastError = key;
    }

    /// <summary>Listens to the log (from any thread) for errors.</summary>
    public void CountLoggedError(LogLevel level, string line)
    {
        if (level != LogLevel.Error) return;
        Interlocked.Increment(ref loggedErrors);
        Volatile.Write(ref lastLoggedError, line);
    }

    /// <summary>The exit code of a finished timed run, after a line on standard error when it failed.</summary>
    public int Verdict()
    {
        if (errorCount > 0)
        {
            Console.Error.WriteLine($"busline: {errorCount} error(s) during the run; the last: {lastError}");
            return DesktopHost.exitFailure;
        }
        // The faults above log themselves once each; what is left was logged by the game.
        int logged = Volatile.Read(ref loggedErrors) - reportedErrors;
        if (logged > 0)
        {
            Console.Error.WriteLine($"busline: the run logged {logged} error(s); the last: {Volatile.Read(ref lastLoggedError)}");
            return DesktopHost.exitFailure;
        }
        return DesktopHost.exitOk;
    }
}
