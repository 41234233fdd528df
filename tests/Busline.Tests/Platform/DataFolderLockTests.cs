/*
 * Checks that a folder lock is exclusive: while the first lock object is held, a second TryTake on
 * the same temporary folder returns null with a reason that names the folder, and once the first
 * is disposed the take succeeds.
 */
using Busline.Platform;

namespace Busline.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Kit.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_held_folder_cannot_be_taken_again_until_its_holder_lets_go()
    {
        using (var first = DataFolderLock.TryTake(dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Equal("", none);

            Assert.Null(DataFolderLock.TryTake(dir, out var why));
            Assert.Contains(dir, why, StringComparison.Ordinal);
            Assert.Contains("in use", why, StringComparison.Ordinal);
        }

        using var again = DataFolderLock.TryTake(dir, out _);
        Assert.NotNull(again);
    }
}
