/*
 * Builds the real game scene headless for each stage file in the content folder and checks that
 * board, station, first bus and camera came up. ContentStages turns file names into level and
 * stage pairs, and the theory hands each pair to StartAt, which writes it to the host's
 * preferences before the scene is loaded.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Scenes;

[Collection("Scenes")]
public sealed class GameSceneTests
{
    /// <summary>Every stage file shipped in the content folder, as (level, stage).</summary>
    public static TheoryData<int, int> ContentStages()
    {
        var data = new TheoryData<int, int>();
        var root = FolderResourceStore.FindDefaultRoot();
        // Ordinal order keeps the cases in the same sequence on any file system or culture; it
        // goes by text, so level10_1 comes before level2_1.
        foreach (var path in Directory.GetFiles(Path.Combine(root, "Levels0_v1.7"), "level*_*.json").Order(StringComparer.Ordinal))
        {
            // "level12_3" loses its prefix and splits into 12 and 3. A part that is not a number
            // makes int.Parse throw, which stops the whole data source.
            var parts = Path.GetFileNameWithoutExtension(path)["level".Length..].Split('_');
            data.Add(int.Parse(parts[0]), int.Parse(parts[1]));
        }
        return data;
    }

    private static HeadlessHost StartAt(int level, int stage, int abGroup = 1, Dictionary<string, string>? extra = null)
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, extraResources = extra });
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        host.prefs.SetInt(Util.currentStagePrefKey, stage);
        host.prefs.SetInt(Util.useCurrentStagePrefKey, 1);
        host.prefs.SetInt(Util.abGroupPrefKey, abGroup);
        return host;
    }

    [Theory]
    [MemberData(nameof(ContentStages))]
    public void The_game_scene_builds_every_content_stage_without_errors(int level, int stage)
    {
        using var host = StartAt(level, stage);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(5);

        var board = GridGenerator.instance;
        Assert.Null(board.loadError);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
        Assert.Equal(board.gridWidth * board.gridHeight, board.grid.Length);
        Assert.Equal(board.stationSize, board.station.Length);
        Assert.NotNull(GameController.instance.currentBus);
        Assert.True(Camera.main!.fieldOfView >= CameraAspectRatio.minimumFieldOfView);
    }
}
