using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Busline.Tools.Stress;

/// <summary>Processor time spent by the calling thread. A stress run shares the machine with its own workers and
/// whatever else runs there; the wall clock then counts the waits for a core too, and a slow input would be a
/// busy machine. Linux reads the thread's own clock; elsewhere the process's processor time stands in (a worker
/// does its work on one thread).</summary>
public static partial class CpuClock
{
    private const int threadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    private static bool threadClockUnavailable = !OperatingSystem.IsLinux();

    public static double NowMilliseconds()
    {
        if (!threadClockUnavailable)
        {
            try
            {
                if (clock_gettime(threadCpuClock, out var t) == 0) return t.seconds * 1000.0 + t.nanoseconds / 1e6;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through to the process's time from now on.
            }

            threadClockUnavailable = true;
        }

        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockTime
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out ClockTime time);
}
