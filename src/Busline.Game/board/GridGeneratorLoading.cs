using System.Globalization;
using Busline.Platform;
using Managers;

// Choosing and reading the stage to play.
public partial class GridGenerator
{
    /// <summary>The colour permutation of the last replay shuffle (empty when the file's colours are kept).</summary>
    public List<ConvertedTileColor> convertedTileColors = new();

    /// <summary>The resource the stage was read from (or would have been).</summary>
    public string? loadedResourceName;

    /// <summary>Chooses the level and stage from the player's preferences, reads its file and copies what the
    /// board needs. On a file that cannot be read, <see cref="loadError"/> says why and nothing is copied.</summary>
    public void LoadLevelFromData()
    {
        loadError = null;
        if (LevelEditor.EditedStage.isActive)
        {
            LoadEditedStage();
            return;
        }
        int levelToTest = PersistenceManager.ReadInt(Util.levelToTestPrefKey, 0);
        int stageToTest = PersistenceManager.ReadInt(Util.stageToTestPrefKey, 0);
        string? resource;
        bool isTestRequest = levelToTest != 0;
        if (isTestRequest)
        {
            currentLevelIndex = levelToTest;
            // Stages count from 1; a request that names none plays the level from its start.
            currentStageIndex = stageToTest >= 1 ? stageToTest : 1;
            PlayerPrefs.SetInt(Util.currentLevelPrefKey, currentLevelIndex);
            PlayerPrefs.SetInt(Util.currentStagePrefKey, currentStageIndex);
            PlayerPrefs.SetInt(Util.levelToTestPrefKey, 0);
            resource = LevelPaths.GetTestResource(currentLevelIndex);
        }
        else
        {
            currentLevelIndex = PersistenceManager.ReadInt(Util.currentLevelPrefKey, 0);
            if (PersistenceManager.ReadInt(Util.useCurrentStagePrefKey, 0) == 1)
            {
                currentStageIndex = PersistenceManager.ReadInt(Util.currentStagePrefKey, 1);
            }
            else
            {
                currentStageIndex = 1;
                PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
            }
            if (currentLevelIndex == 0)
            {
                currentLevelIndex = 1;
                currentStageIndex = 1;
                PlayerPrefs.SetInt(Util.currentLevelPrefKey, 1);
                PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
            }
            resource = null;
        }
        PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 0);

        loadedStageIndex = currentStageIndex;
        loadedLevelIndex = LevelPaths.GetLoadedLevelIndex(currentLevelIndex);
        if (levelText != null) levelText.text = "LEVEL " + currentLevelIndex.ToString(CultureInfo.InvariantCulture);

        if (!isTestRequest) resource = LevelPaths.ResolveStageResource(loadedLevelIndex, loadedStageIndex, Resources.Exists);
        if (resource == null || !Resources.Exists(resource))
        {
            loadedResourceName = resource ?? LevelPaths.GetStageResource(loadedLevelIndex, loadedStageIndex);
            Refuse(isTestRequest
                ? $"{loadedResourceName}: there is no test file for level {currentLevelIndex}."
                : $"{loadedResourceName}: there is no file for level {loadedLevelIndex}, stage {loadedStageIndex}, and no single-stage file {LevelPaths.GetLevelResource(loadedLevelIndex)}.");
            return;
        }

        loadedResourceName = resource;
        if (!LevelReader.TryRead(resource, Resources.LoadText(resource), out var level, out var error))
        {
            Refuse(error);
            return;
        }

        levelData = level;
        CopyLevelFields(level);
        TryShuffleColors();
        PlayerPrefs.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, currentStageIndex);
    }

    /// <summary>The level editor's stage instead of the player's: played as written, under a level number no
    /// tutorial uses, and without touching the player's level or stage.</summary>
    private void LoadEditedStage()
    {
        currentLevelIndex = loadedLevelIndex = LevelEditor.EditedStage.levelNumber;
        currentStageIndex = loadedStageIndex = 1;
        loadedResourceName = LevelEditor.EditedStage.name;
        if (levelText != null) levelText.text = "PLAY-TEST";
        if (!LevelEditor.EditedStage.TryRead(out var level, out var error))
        {
            Refuse(error);
            return;
        }
        levelData = level;
        CopyLevelFields(level);
        LevelEditor.EditedStage.OnStageLoaded();
    }

    private void Refuse(string message)
    {
        loadError = message;
        Log.Error("[GridGenerator] this level could not be loaded: " + message);
    }

    private void CopyLevelFields(in LevelData level)
    {
        gridWidth = level.width;
        gridHeight = level.height;
        stationSize = level.stationSize;
        firstBusColor = level.firstBusColor;
        uddrSetting = level.uddrSetting;
        walls = level.walls;
        cellsNextToStation = level.cellsNextToStation;
        emptySpaceCells = level.emptySpaceCells;
        cellsEmptyOnStart = level.cellsEmptyOnStart;
        cellsEmptyOnStartAndStationAdjacent = level.cellsEmptyOnStartAndStationAdjacent;
        hiddenCells = level.hiddenCells;
        undergroundCells = level.undergroundCells;
        undergroundSpawnAmounts = level.undergroundSpawnAmounts;
        undergroundSpawnDirections = level.undergroundSpawnDirections;
        colorCountData = level.colorCountData;
        predeterminedTileData = level.predeterminedTileData;
        if (level.pinCellData != null) pinCellDatas = level.pinCellData;
        if (level.undergroundPredeterminedTiles != null) undergroundPredeterminedTileData = level.undergroundPredeterminedTiles;
        // An empty sequence means the same as none: the bus colour policy chooses.
        if (level.predefinedBusColors is { Length: > 0 } colours)
            predefinedBusColors = Array.ConvertAll(colours, c => (TileColor)c);
    }

    /// <summary>On a stage played again since it was last loaded, gives the ordinary colours a fresh random
    /// permutation so the replay looks different. Hater passengers and the first bus colour keep theirs.</summary>
    public void TryShuffleColors()
    {
        convertedTileColors.Clear();
        if (PersistenceManager.ReadInt(Util.maxSeenStageForCurrentLevelPrefKey, 0) < currentStageIndex) return;

        while (colorCountData.Count < 7) colorCountData.Add(new ColorCountData((TileColor)colorCountData.Count, 0));

        var keys = new float[7];
        for (int i = 0; i < 7; i++) keys[i] = GameRandom.value;
        var order = Enumerable.Range(0, 7).OrderBy(i => keys[i]).ToArray(); // stable: equal keys keep 0..6 order
        var map = new TileColor[7];
        for (int i = 0; i < 7; i++)
        {
            map[i] = (TileColor)order[i];
            convertedTileColors.Add(new ConvertedTileColor((TileColor)i, map[i]));
        }

        for (int i = 0; i < 7; i++) colorCountData[i].tileColor = map[i];
        foreach (var fixedTile in predeterminedTileData) fixedTile.tileColor = Convert(fixedTile.tileColor, map);
        foreach (var queue in undergroundPredeterminedTileData)
            for (int q = 0; q < queue.Count; q++) queue[q] = Convert(queue[q], map);
        if (predefinedBusColors != null)
            for (int b = 0; b < predefinedBusColors.Length; b++) predefinedBusColors[b] = Convert(predefinedBusColors[b], map);
    }

    private static TileColor Convert(TileColor color, TileColor[] map) =>
        color is >= TileColor.Red and <= TileColor.Pink ? map[(int)color] : color;
}
