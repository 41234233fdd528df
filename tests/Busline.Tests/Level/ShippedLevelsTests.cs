/*
 * Reads the real level files from the content folder in the test output, one test case per file,
 * and then checks that no level lacks a file.
 */
namespace Busline.Tests.Level;

/// <summary>The level files that ship with the game, as copied beside the test binaries.</summary>
public class ShippedLevelsTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Names are built as folder, slash and file name without extension, the form LevelPaths uses.
    /// A folder that does not exist adds no rows.
    /// </summary>
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { LevelPaths.rootFolder, LevelPaths.testFolder })
        {
            var dir = Path.Combine(Content, folder);
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
                {
                    data.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Shipped_level_file_reads_cleanly(string resource)
    {
        var text = File.ReadAllText(Path.Combine(Content, resource + LevelPaths.fileExtension));

        var result = LevelReader.Read(resource, text);

        Assert.True(result.isValid, result.error);
        // Warnings do not make a file invalid, so they are checked separately; shipped files must
        // have none.
        Assert.True(result.warnings.Count == 0, result.FormatLines(result.warnings));
    }

    /// <summary>
    /// The theory sees only files that exist, so a level without a file is caught here.
    /// </summary>
    [Fact]
    public void Every_level_has_a_first_stage_and_a_test_copy()
    {
        bool Exists(string resource) => File.Exists(Path.Combine(Content, resource + LevelPaths.fileExtension));

        var missing = Enumerable.Range(1, LevelPaths.levelCount)
            .Where(level => LevelPaths.ResolveStageResource(level, 1, Exists) is null || !Exists(LevelPaths.GetTestResource(level)))
            .ToList();

        Assert.True(missing.Count == 0, $"levels without files: {string.Join(", ", missing)}");
    }
}
