/*
 * Parses the command line, then either returns the parser's exit code when it yields no options or
 * runs the desktop host and returns its result.
 */
using Busline.Desktop.CommandLine;
using Busline.Desktop.Host;

namespace Busline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options == null) return exitCode;
        return new DesktopHost(options).Run();
    }
}
