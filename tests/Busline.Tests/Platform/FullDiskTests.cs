/*
 * Drives a headless host through a failure and a recovery of its two writers, the log and the
 * preferences store. Results are judged by messages counted in Log.Recent, by SaveStatus.problem
 * and by what the files hold. One test taps through a game scene on a mounted disk and makes room
 * by deleting the filler file. The other routes both writers through one FailingDisk, whose flag
 * decides whether a write throws. Recovery is expected only after simulated time has passed the
 * longer of the two retry waits.
 */
using System.Globalization;
using System.Text;
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Platform;

/// <summary>A data folder with no room left: the game starts and plays, says once that the log and the progress
/// cannot be written, keeps the last good save as it was, and writes again once there is room. The first test
/// uses a real full file system (a small tmpfs, which needs root); the second fails the writes by hand.</summary>
public sealed class FullDiskTests : IDisposable
{
    private const string goodSave = FullDisk.goodSave;

    private readonly FullDisk disk = new();

    public void Dispose() => disk.Dispose();

    private string dir => disk.dir;
    private string PrefsPath => disk.prefsPath;
    private string LogPath => disk.logPath;

    /// <summary>
    /// Counts entries held in memory, so failure messages can be counted even while the log file
    /// cannot be written.
    /// </summary>
    private static int CountOf(string fragment) => Log.Recent.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void On_a_full_file_system_the_game_plays_reports_each_failed_write_once_and_writes_again_once_there_is_room()
    {
        var why = disk.TryMount();
        // Assert.Skip throws, so without a mount nothing below runs and the test is reported as
        // skipped, not passed.
        if (why != null) Assert.Skip(why);
        var filler = disk.fillerPath;

        using (var host = new HeadlessHost(new HostOptions { dataDir = dir, install = GameScenes.Install }))
        {
            host.LoadScene(GameScenes.gameScene);
            var moves = GameController.instance.moveCount;
            for (var tap = 0; tap < 20; tap++)
            {
                // The search is repeated for each tap because a move can change which cells have a
                // path. Tiles with no cell, a logical cell or no path are passed over; if none is
                // left, the pass only lets half a second go by.
                var tile = host.FindAll<Tile>().FirstOrDefault(t => t.cell is { isLogicalCell: false } cell && Pathfinder.instance.FindPath(cell, false) != null);
                if (tile != null) host.TapWorld(tile.transform.position);
                host.StepSeconds(0.5f);
            }

            // The 3 comes from goodSave, so the save was read although the disk was full.
            Assert.Equal(3, PlayerPrefs.GetInt(Util.currentLevelPrefKey));
            Assert.True(GameController.instance.moveCount > moves, "no passenger moved");
            Assert.Equal(1, CountOf("[Log] cannot write the log file"));
            Assert.Equal(1, CountOf("[Preferences] could not write"));
            Assert.NotNull(SaveStatus.problem);
            Assert.Equal(goodSave, File.ReadAllText(PrefsPath));
            // A save goes through a temporary file beside the real one, and a failed try must not
            // leave it behind.
            Assert.False(File.Exists(PrefsPath + ".tmp"));

            File.Delete(filler);
            host.StepSeconds((float)Math.Max(FilePreferencesStore.retrySeconds, LogStateRetry) + 1);

            Log.Info("the test goes on");

            Assert.Null(SaveStatus.problem);
            // goodSave has no current_stage, so finding the key proves that a new save was
            // written.
            Assert.Contains("current_stage", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        }

        var log = File.ReadAllText(LogPath);
        Assert.Contains("the log file can be written again;", log, StringComparison.Ordinal);
        Assert.Contains("the test goes on", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_and_a_save_that_fail_as_on_a_full_disk_are_reported_once_and_retried_later()
    {
        File.WriteAllText(PrefsPath, goodSave);
        var failing = new FailingDisk();
        using var host = new HeadlessHost(new HostOptions { dataDir = dir });
        var store = (FilePreferencesStore)host.prefs;
        // Replaced before Log.OpenFile below, so the first open already yields the failing writer.
        // The path is ignored, and the log text collects in failing.log.
        Engine.Current!.log.open = _ => new DiskWriter(failing);
        // The stream still writes a real file, so a save that succeeds can be read back from
        // PrefsPath.
        store.createTemp = tmp => new DiskStream(failing, tmp);
        Log.OpenFile(LogPath);
        Log.Info("before the disk fills");

        failing.isFull = true;
        // Each pass changes a value and logs a line, so both writers have something to write in
        // all 200 frames.
        for (var i = 0; i < 200; i++)
        {
            PlayerPrefs.SetInt("moves", i);
            Log.Info("a move " + i.ToString(CultureInfo.InvariantCulture));
            host.Step();
        }

        Assert.Equal(1, CountOf("[Log] cannot write the log file"));
        Assert.Equal(1, CountOf("[Preferences] could not write"));
        Assert.Equal(goodSave, File.ReadAllText(PrefsPath));
        Assert.NotNull(SaveStatus.problem);
        // One try at the start of each wait, not one per frame.
        Assert.InRange(failing.failedWrites, 2, 20);

        failing.isFull = false;
        host.StepSeconds((float)Math.Max(FilePreferencesStore.retrySeconds, LogStateRetry) + 1);
        Log.Info("after there is room");

        Assert.Null(SaveStatus.problem);
        Assert.Contains("\"moves\"", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        // Saving stopped once and started again once, whatever the frames in between wrote.
        for (var i = 0; i < 200; i++)
        {
            PlayerPrefs.SetInt("moves", i);
            host.Step();
        }
        Assert.Equal(1, CountOf("[Preferences] could not write"));
        Assert.Equal(1, CountOf("is written again"));
        var written = failing.log.ToString();
        Assert.Contains("before the disk fills", written, StringComparison.Ordinal);
        Assert.Contains("the log file can be written again;", written, StringComparison.Ordinal);
        Assert.Contains("after there is room", written, StringComparison.Ordinal);
    }

    private static double LogStateRetry => LogState.retrySeconds;

    /// <summary>
    /// One disk shared by the log writer and the save stream, so setting isFull makes both fail at
    /// once and clearing it lets both through.
    /// </summary>
    private sealed class FailingDisk
    {
        public bool isFull;
        public int failedWrites;
        public readonly StringBuilder log = new();

        public void Check()
        {
            if (!isFull) return;
            // Counted before the throw, so the number is that of refused writes, whatever the
            // caller does with the exception.
            failedWrites++;
            throw new IOException("No space left on device");
        }
    }

    /// <summary>
    /// TextWriter leads its other text overloads back to Write(char), so they meet the check too.
    /// The string overloads are overridden so that a whole string costs one check and not one per
    /// character.
    /// </summary>
    private sealed class DiskWriter(FailingDisk disk) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            disk.Check();
            disk.log.Append(value);
        }

        public override void Write(string? value)
        {
            disk.Check();
            disk.log.Append(value);
        }

        public override void WriteLine(string? value)
        {
            disk.Check();
            disk.log.Append(value).Append('\n');
        }
    }

    /// <summary>The temporary file of a save: written through to disk unless the disk is full.</summary>
    private sealed class DiskStream(FailingDisk disk, string path) : Stream
    {
        /// <summary>
        /// Created without asking the disk, so on a full one the open succeeds and the first write
        /// throws, which leaves an empty temporary file for the save to clear up.
        /// </summary>
        private readonly FileStream file = new(path, FileMode.Create, FileAccess.Write);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override void Flush() => file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// The base class routes its span overload and WriteByte through this method, so those
        /// writes are checked as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            disk.Check();
            file.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }
}
