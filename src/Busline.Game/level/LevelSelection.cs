using System.Globalization;
using Busline.Platform;
using Managers;

/// <summary>
/// The player's stage: a developer test request first, else the current level and stage of the profile, mapped to
/// the files read (the level loop past the last level, a single-stage file where a level has no stage files).
/// Writes back the level and stage it settled on, as the profile expects.
/// </summary>
public sealed class LevelSelection : IStageSource
{
    public StageChoice Choose()
    {
        var choice = new StageChoice();
        int levelToTest = PersistenceManager.ReadInt(Util.levelToTestPrefKey, 0);
        int stageToTest = PersistenceManager.ReadInt(Util.stageToTestPrefKey, 0);
        string? resource;
        bool isTestRequest = levelToTest != 0;
        if (isTestRequest)
        {
            choice.currentLevelIndex = levelToTest;
            // Stages count from 1; a request that names none plays the level from its start.
            choice.currentStageIndex = stageToTest >= 1 ? stageToTest : 1;
            PlayerPrefs.SetInt(Util.currentLevelPrefKey, choice.currentLevelIndex);
            PlayerPrefs.SetInt(Util.currentStagePrefKey, choice.currentStageIndex);
            PlayerPrefs.SetInt(Util.levelToTestPrefKey, 0);
            resource = LevelPaths.GetTestResource(choice.currentLevelIndex);
        }
        else
        {
            choice.currentLevelIndex = PersistenceManager.ReadInt(Util.currentLevelPrefKey, 0);
            if (PersistenceManager.ReadInt(Util.useCurrentStagePrefKey, 0) == 1)
            {
                choice.currentStageIndex = PersistenceManager.ReadInt(Util.currentStagePrefKey, 1);
            }
            else
            {
                choice.currentStageIndex = 1;
                PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
            }
            if (choice.currentLevelIndex == 0)
            {
                choice.currentLevelIndex = 1;
                choice.currentStageIndex = 1;
                PlayerPrefs.SetInt(Util.currentLevelPrefKey, 1);
                PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
            }
            resource = null;
        }
        PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 0);

        choice.loadedStageIndex = choice.currentStageIndex;
        choice.loadedLevelIndex = LevelPaths.GetLoadedLevelIndex(choice.currentLevelIndex);
        choice.label = "LEVEL " + choice.currentLevelIndex.ToString(CultureInfo.InvariantCulture);

        if (!isTestRequest) resource = LevelPaths.ResolveStageResource(choice.loadedLevelIndex, choice.loadedStageIndex, Resources.Exists);
        if (resource == null || !Resources.Exists(resource))
        {
            choice.resourceName = resource ?? LevelPaths.GetStageResource(choice.loadedLevelIndex, choice.loadedStageIndex);
            choice.error = isTestRequest
                ? $"{choice.resourceName}: there is no test file for level {choice.currentLevelIndex}."
                : $"{choice.resourceName}: there is no file for level {choice.loadedLevelIndex}, stage {choice.loadedStageIndex}, and no single-stage file {LevelPaths.GetLevelResource(choice.loadedLevelIndex)}.";
            return choice;
        }

        choice.resourceName = resource;
        if (!LevelReader.TryRead(resource, Resources.LoadText(resource), out choice.level, out var error))
        {
            choice.error = error;
            return choice;
        }
        choice.isReplay = PersistenceManager.ReadInt(Util.maxSeenStageForCurrentLevelPrefKey, 0) >= choice.currentStageIndex;
        PlayerPrefs.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, choice.currentStageIndex);
        return choice;
    }
}

/// <summary>The colour permutation that makes a replayed stage look different.</summary>
public static class ReplayColours
{
    /// <summary>Gives the ordinary colours a fresh random permutation everywhere at once (the colour counts, padded to
    /// seven, the fixed passengers, the tunnel queues and the bus sequence); Hater passengers and the first bus colour
    /// keep theirs. Returns the permutation, one pair per ordinary colour.</summary>
    public static List<ConvertedTileColor> Shuffle(List<ColorCountData> colorCountData, List<PredeterminedTileData> fixedTiles,
        List<List<TileColor>> tunnelQueues, TileColor[]? busColours)
    {
        var converted = new List<ConvertedTileColor>(7);
        while (colorCountData.Count < 7) colorCountData.Add(new ColorCountData((TileColor)colorCountData.Count, 0));

        var keys = new float[7];
        for (int i = 0; i < 7; i++) keys[i] = GameRandom.value;
        var order = Enumerable.Range(0, 7).OrderBy(i => keys[i]).ToArray(); // stable: equal keys keep 0..6 order
        var map = new TileColor[7];
        for (int i = 0; i < 7; i++)
        {
            map[i] = (TileColor)order[i];
            converted.Add(new ConvertedTileColor((TileColor)i, map[i]));
        }

        for (int i = 0; i < 7; i++) colorCountData[i].tileColor = map[i];
        foreach (var fixedTile in fixedTiles) fixedTile.tileColor = Convert(fixedTile.tileColor, map);
        foreach (var queue in tunnelQueues)
            for (int q = 0; q < queue.Count; q++) queue[q] = Convert(queue[q], map);
        if (busColours != null)
            for (int b = 0; b < busColours.Length; b++) busColours[b] = Convert(busColours[b], map);
        return converted;
    }

    private static TileColor Convert(TileColor color, TileColor[] map) =>
        color is >= TileColor.Red and <= TileColor.Pink ? map[(int)color] : color;
}
