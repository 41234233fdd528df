using System.Text;
using SharpFuzz;

namespace Busline.LevelFuzz;

/// <summary>The level reader under a coverage-guided fuzzer: each input the fuzzer makes is read as a level file.
/// A refusal is the reader doing its job; an exception out of it is the find, and the fuzzer keeps its input.</summary>
public static class Program
{
    public const string name = "Busline.LevelFuzz";

    public const int ok = 0;
    public const int badArguments = 2;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Fuzzer.OutOfProcess.Run(stream =>
            {
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                Read(buffer.ToArray());
            });
            return ok;
        }

        return Replay(args, Console.Out, Console.Error);
    }

    /// <summary>Replays one input, as the fuzzer saw it: `dotnet Busline.LevelFuzz.dll FILE`. An exception out of the
    /// reader is left to end the process, as under the fuzzer; a path that cannot be read is said in one line.</summary>
    public static int Replay(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 1 || args[0].Length == 0)
        {
            errors.WriteLine($"{name}: give one input file to replay (or nothing, under the fuzzer); usage: {name} [FILE]");
            return badArguments;
        }

        var path = args[0];
        if (Directory.Exists(path))
        {
            errors.WriteLine($"{name}: '{path}' is a folder; give one input file from it");
            return badArguments;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
            errors.WriteLine($"{name}: cannot read '{path}': {why}");
            return badArguments;
        }

        var result = Read(bytes);
        output.WriteLine(result.isValid ? $"{path}: accepted" : $"{path}: refused: {result.problems[0]}");
        return ok;
    }

    private static LevelReadResult Read(byte[] bytes) => LevelReader.Read("fuzz", Encoding.UTF8.GetString(bytes));
}
