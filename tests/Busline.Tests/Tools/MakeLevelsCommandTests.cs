using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>The make-levels command line: writing the level set, checking a folder against it, and folders it
/// cannot use.</summary>
public sealed class MakeLevelsCommandTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public MakeLevelsCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private int Run(params string[] args) => ToolsApp.Run(args, output, errors);

    [Fact]
    public void A_written_set_passes_the_check_and_an_edited_file_is_named()
    {
        var content = Path.Combine(dir, "content");

        Assert.Equal(0, Run("make-levels", "--out", content));
        Assert.Equal(0, Run("make-levels", "--out", content, "--check"));

        File.AppendAllText(Path.Combine(content, LevelPaths.rootFolder, "level1_1.json"), " ");
        Assert.Equal(1, Run("make-levels", "--out", content, "--check"));
        Assert.Contains("differs: " + Path.Combine(LevelPaths.rootFolder, "level1_1.json"), output.ToString());
    }

    [Theory]
    // Writing into a path that is a file: the folders cannot be made.
    [InlineData("{file}", false)]
    // Checking a folder that is not there.
    [InlineData("{dir}/missing", true)]
    public void A_folder_that_cannot_be_used_exits_with_two_and_a_message(string outDir, bool check)
    {
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "keep me");
        var args = new List<string> { "make-levels", "--out", outDir.Replace("{file}", file).Replace("{dir}", dir) };
        if (check) args.Add("--check");

        var code = Run([.. args]);

        Assert.Equal(2, code);
        Assert.Contains("content folder", errors.ToString());
        Assert.DoesNotContain("   at ", errors.ToString());
        Assert.Equal("keep me", File.ReadAllText(file));
    }
}
