using System.Text;
using SharpFuzz;

namespace Busline.LevelFuzz;

/// <summary>The level reader under a coverage-guided fuzzer: each input the fuzzer makes is read as a level file.
/// A refusal is the reader doing its job; an exception out of it is the find, and the fuzzer keeps its input.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1)
        {
            // Replays one input, as the fuzzer saw it: `dotnet Busline.LevelFuzz.dll FILE`.
            Read(File.ReadAllBytes(args[0]));
            return;
        }

        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            Read(buffer.ToArray());
        });
    }

    private static void Read(byte[] bytes) => _ = LevelReader.Read("fuzz", Encoding.UTF8.GetString(bytes));
}
