using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>Stands for the console's error stream on a terminal: the tools draw their progress on it.</summary>
internal sealed class TerminalWriter : StringWriter, ITerminalWriter
{
    public bool isTerminal => true;
}
