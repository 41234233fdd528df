/*
 * Checks which regular and bold files FontLibrary.Resolve picks, given an optional chosen font and
 * a content folder. With no chosen font the answer comes from the content folder's Fonts
 * directory, or is null for a missing face; a chosen font brings its own bold neighbour instead.
 * Temporary folders control which files exist.
 */
using Busline.Desktop.Ui;
using Busline.Platform;

namespace Busline.Tests.Desktop;

public class FontLibraryTests
{
    [Fact]
    public void The_game_uses_its_own_font_and_never_a_system_one()
    {
        var content = FolderResourceStore.FindDefaultRoot();
        var (regular, bold) = FontLibrary.Resolve(null, content);
        Assert.Equal(Path.Combine(content, "Fonts", "DejaVuSans.ttf"), regular);
        Assert.Equal(Path.Combine(content, "Fonts", "DejaVuSans-Bold.ttf"), bold);
        Assert.True(File.Exists(Path.Combine(content, "Fonts", "LICENSE-DejaVu.txt")), "the font travels without its licence");

        // A content folder without the font: the built-in font, even on a machine whose system fonts include DejaVu.
        var empty = Directory.CreateTempSubdirectory("busline-fonts").FullName;
        Assert.Equal((null, null), FontLibrary.Resolve(null, empty));

        // Only the regular face: bold is drawn from it.
        Directory.CreateDirectory(Path.Combine(empty, "Fonts"));
        // The regular path is known to be non-null here, since it was compared with a real path
        // above.
        File.Copy(regular!, Path.Combine(empty, "Fonts", "DejaVuSans.ttf"));
        Assert.Equal((Path.Combine(empty, "Fonts", "DejaVuSans.ttf"), (string?)null), FontLibrary.Resolve(null, empty));
        Directory.Delete(empty, recursive: true);
    }

    [Theory]
    [InlineData("Sans-Regular.ttf", "Sans-Bold.ttf")]
    [InlineData("Sans.ttf", "Sans-Bold.ttf")]
    [InlineData("arial.ttf", "arialbd.ttf")]
    [InlineData("Lone.ttf", null)]
    public void A_chosen_font_comes_with_the_bold_face_beside_it(string file, string? boldFile)
    {
        var dir = Directory.CreateTempSubdirectory("busline-fonts").FullName;
        var font = Path.Combine(dir, file);
        // An empty file will do, because the expected answer rests on file names and existence,
        // not on font data.
        File.WriteAllText(font, "");
        // Lone.ttf gets no neighbour, so its bold face must come back as null rather than borrowed
        // from the game's own font.
        if (boldFile != null) File.WriteAllText(Path.Combine(dir, boldFile), "");
        // The option wins over the game's own font.
        Assert.Equal((font, boldFile == null ? null : Path.Combine(dir, boldFile)), FontLibrary.Resolve(font, FolderResourceStore.FindDefaultRoot()));
        Directory.Delete(dir, recursive: true);
    }
}
