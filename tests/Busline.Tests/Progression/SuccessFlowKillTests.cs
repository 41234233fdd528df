using System.Diagnostics;
using System.Globalization;
using Busline.Platform;
using Busline.Tests.Platform;
using Managers;

namespace Busline.Tests.Progression;

/// <summary>The success flow on disk: a player killed at any moment of it keeps every level and every skin, once.</summary>
[Collection("Scenes")]
public sealed class SuccessFlowKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Kit.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string PlayerDll() => Kit.BuiltBeside("FlowPlayerDll", "flow player");

    /// <summary>Skins a profile at <paramref name="level"/> should own: id 0, and every skin the track gives up to that level.</summary>
    private static int Expected(List<SkinDataItem> track, SkinType type, int level) =>
        1 + track.Count(s => s.skinType == type && s.unlockLevel >= 1 && s.unlockLevel <= Math.Min(level, SkinHelper.lastUnlockLevel));

    [Fact]
    public void A_player_killed_anywhere_in_the_flow_never_loses_or_repeats_a_level_or_a_skin()
    {
        SkinData track;
        using (new Busline.Platform.Headless.HeadlessHost()) track = SkinData.Load(SkinHelper.skinDataPath);
        var dotnet = Kit.DotnetHost();
        var rng = new Random(20261223);
        var prefsPath = Path.Combine(dir, "prefs.json");
        int lastLevel = 1, kills = 0;
        var started = new List<int>();
        for (int round = 0; round < 120 && lastLevel <= SkinHelper.lastUnlockLevel + 2; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(PlayerDll());
            psi.ArgumentList.Add(dir);
            using var player = Process.Start(psi)!;
            var lines = new List<string>();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = player.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(line);
            }) { IsBackground = true };
            reader.Start();
            try
            {
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(30) && !player.HasExited)
                {
                    lock (lines) if (lines.Count > 0) break;
                    Thread.Sleep(5);
                }
                lock (lines)
                    if (lines.Count == 0) Assert.Fail($"the player did not start: {(player.HasExited ? player.StandardError.ReadToEnd() : "no level after 30 s")}");
                // Every other run is killed within a few frames of its start; the others play a few more levels
                // first (however fast this machine is), so the runs get past the last unlock. Kills land all over
                // the flow either way.
                if (round % 2 == 1)
                {
                    int target = rng.Next(2, 5);
                    while (wait.Elapsed < TimeSpan.FromSeconds(30) && !player.HasExited)
                    {
                        lock (lines) if (lines.Count >= target) break;
                        Thread.Sleep(1);
                    }
                }
                Thread.Sleep(rng.Next(0, 60));
            }
            finally
            {
                if (!player.HasExited) player.Kill(); // SIGKILL
                player.WaitForExit();
                reader.Join();
            }
            kills++;

            // Levels only ever go up by one, and a restart carries on at the level the last run reached or the one after it.
            List<string> seen;
            lock (lines) seen = lines.ToList();
            foreach (var line in seen)
            {
                var parts = line.Split(' ');
                int level = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (started.Count > 0)
                    Assert.True(level == started[^1] || level == started[^1] + 1, $"round {round}: level {level} after {started[^1]}");
                started.Add(level);
            }

            var store = new FilePreferencesStore(prefsPath);
            Assert.Null(store.movedAsidePath);
            // 0 is a profile that never started a level: the loader plays it as level 1.
            int current = Math.Max(1, store.GetInt(Util.currentLevelPrefKey));
            Assert.True(current >= lastLevel && current <= started[^1] + 1, $"round {round}: current_level {current} after {lastLevel}, last started {started[^1]}");
            Assert.Equal(Expected(track.skins, SkinType.Character, current), store.GetInt(Util.unlockedSkinCountCharacterPrefKey, 1));
            Assert.Equal(Expected(track.skins, SkinType.Bus, current), store.GetInt(Util.unlockedSkinCountBusPrefKey, 1));
            lastLevel = current;
        }
        output.WriteLine($"{kills} kills, reached level {lastLevel}, {started.Count} level starts");
        Assert.True(lastLevel > SkinHelper.lastUnlockLevel, $"the runs reached only level {lastLevel}, short of the last unlock");
    }
}
