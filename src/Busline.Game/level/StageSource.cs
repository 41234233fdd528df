/// <summary>Where the board builder gets the stage it builds: the player's level and stage, or a stage handed to the
/// scene (the level editor's). Asked once, when the board is created.</summary>
public interface IStageSource
{
    StageChoice Choose();
}

/// <summary>Where a stage's end goes instead of the player's screens, lives and coins (the level editor's play-test).
/// The level controller reports each end once.</summary>
public interface IStageOutcomeSink
{
    void Report(bool won);
}

/// <summary>The stage chosen to play: which level and stage the board reports, the resource it came from, and the
/// record read from it, or why it could not be read.</summary>
public sealed class StageChoice
{
    public int currentLevelIndex;
    public int currentStageIndex;
    public int loadedLevelIndex;
    public int loadedStageIndex;

    /// <summary>What the level label shows.</summary>
    public string label = "";

    /// <summary>The resource the stage was read from (or would have been).</summary>
    public string? resourceName;

    public LevelData level;

    /// <summary>Why the stage cannot be played, or null when <see cref="level"/> was read.</summary>
    public string? error;

    /// <summary>The stage was played before since it was last loaded: its ordinary colours get a fresh permutation.</summary>
    public bool isReplay;
}
