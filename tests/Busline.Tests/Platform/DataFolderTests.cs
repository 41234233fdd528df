/*
 * Runs the folder lock, the log and the save against a real temporary folder that Dispose removes.
 * Two tests use the lock alone, once released and once with its folder deleted under it. The third
 * deletes the folder between frames of a headless host, so recovery has to come from the host's
 * own steps.
 */
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Platform;

/// <summary>The data folder as one game holds it, and as it comes back after somebody deletes it.</summary>
public sealed class DataFolderTests : IDisposable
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

    [Fact]
    public void A_lock_whose_folder_was_deleted_is_taken_again_on_the_folder_made_anew()
    {
        using var held = DataFolderLock.TryTake(dir, out _);
        Directory.Delete(dir, recursive: true);

        // KeepHeld has to rebuild both the folder and the lock file, since nothing else runs
        // between the delete and the checks below.
        Assert.True(held!.KeepHeld());

        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.fileName)));
        Assert.Null(DataFolderLock.TryTake(dir, out _));
    }

    [Fact]
    public void A_data_folder_deleted_during_play_gets_its_log_and_its_save_back_with_what_came_after()
    {
        using var host = new HeadlessHost(new HostOptions { dataDir = dir });
        var logPath = Path.Combine(dir, "busline.log");
        Log.OpenFile(logPath);
        Log.Info("before the folder went");
        PlayerPrefs.SetInt("current_level", 4);
        // Level 4 is saved in this frame, so after the delete it can come back only from the
        // store's memory.
        host.Step();

        Directory.Delete(dir, recursive: true);
        PlayerPrefs.SetInt("CoinAmount", 310);
        // Half a second more than the interval between presence checks, so a check falls due
        // within these frames.
        host.StepSeconds((float)LogState.presenceCheckSeconds + 0.5f);
        Log.Info("after the folder came back");
        host.Step();

        var log = File.ReadAllText(logPath);
        Assert.Contains("a new one starts here", log, StringComparison.Ordinal);
        Assert.Contains("after the folder came back", log, StringComparison.Ordinal);
        var saved = new FilePreferencesStore(Path.Combine(dir, "prefs.json"));
        Assert.Equal((4, 310), (saved.GetInt("current_level"), saved.GetInt("CoinAmount")));
    }
}
