using System.Diagnostics;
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
    private const string goodSave = "{\n  \"current_level\": { \"t\": \"i\", \"v\": 3 }\n}";

    private readonly string dir = Directory.CreateTempSubdirectory("busline-full-disk").FullName;
    private bool mounted;

    public void Dispose()
    {
        if (mounted) Run("umount", dir);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(dir, "prefs.json");
    private string LogPath => Path.Combine(dir, "busline.log");

    private static int CountOf(string fragment) => Log.Recent.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));

    [SkippableFact]
    public void On_a_full_file_system_the_game_plays_reports_each_failed_write_once_and_writes_again_once_there_is_room()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a tmpfs needs Linux");
        var (code, why) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        Skip.If(code != 0, $"no small file system could be mounted here (mount needs root): {why}");
        mounted = true;
        File.WriteAllText(PrefsPath, goodSave);
        File.WriteAllText(LogPath, "");
        var filler = Path.Combine(dir, "filler");
        Fill(filler);

        using (var host = new HeadlessHost(new HostOptions { dataDir = dir, install = GameScenes.Install }))
        {
            host.LoadScene(GameScenes.gameScene);
            var moves = GameController.instance.moveCount;
            for (var tap = 0; tap < 20; tap++)
            {
                var tile = host.FindAll<Tile>().FirstOrDefault(t => t.cell is { isLogicalCell: false } cell && Pathfinder.instance.FindPath(cell, false) != null);
                if (tile != null) host.TapWorld(tile.transform.position);
                host.StepSeconds(0.5f);
            }

            Assert.Equal(3, PlayerPrefs.GetInt(Util.currentLevelPrefKey));
            Assert.True(GameController.instance.moveCount > moves, "no passenger moved");
            Assert.Equal(1, CountOf("[Log] cannot write the log file"));
            Assert.Equal(1, CountOf("[Preferences] could not write"));
            Assert.NotNull(SaveStatus.problem);
            Assert.Equal(goodSave, File.ReadAllText(PrefsPath));
            Assert.False(File.Exists(PrefsPath + ".tmp"));

            File.Delete(filler);
            host.StepSeconds((float)Math.Max(FilePreferencesStore.retrySeconds, LogStateRetry) + 1);

            Log.Info("the test goes on");

            Assert.Null(SaveStatus.problem);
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
        var disk = new Disk();
        using var host = new HeadlessHost(new HostOptions { dataDir = dir });
        var store = (FilePreferencesStore)host.prefs;
        Engine.Current!.log.open = _ => new DiskWriter(disk);
        store.createTemp = tmp => new DiskStream(disk, tmp);
        Log.OpenFile(LogPath);
        Log.Info("before the disk fills");

        disk.isFull = true;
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
        Assert.InRange(disk.failedWrites, 2, 20);

        disk.isFull = false;
        host.StepSeconds((float)Math.Max(FilePreferencesStore.retrySeconds, LogStateRetry) + 1);
        Log.Info("after there is room");

        Assert.Null(SaveStatus.problem);
        Assert.Contains("\"moves\"", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        var written = disk.log.ToString();
        Assert.Contains("before the disk fills", written, StringComparison.Ordinal);
        Assert.Contains("the log file can be written again;", written, StringComparison.Ordinal);
        Assert.Contains("after there is room", written, StringComparison.Ordinal);
    }

    private static double LogStateRetry => LogState.retrySeconds;

    /// <summary>Writes until the file system says it is full.</summary>
    private static void Fill(string path)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }

        try { fs.Dispose(); } catch (IOException) { }
    }

    private static (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private sealed class Disk
    {
        public bool isFull;
        public int failedWrites;
        public readonly StringBuilder log = new();

        public void Check()
        {
            if (!isFull) return;
            failedWrites++;
            throw new IOException("No space left on device");
        }
    }

    private sealed class DiskWriter(Disk disk) : TextWriter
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
    private sealed class DiskStream(Disk disk, string path) : Stream
    {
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
