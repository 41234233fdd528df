namespace LevelEditor;

/// <summary>The level editor's stage as the source of the board, and its play-test as the sink of the stage's end:
/// handed to the scene when it is built, in place of the player's level and the player's screens.</summary>
public sealed class EditedStageSource : IStageSource, IStageOutcomeSink
{
    /// <summary>The stage is played as written, under a level number no tutorial uses, and without touching the
    /// player's level or stage.</summary>
    public StageChoice Choose()
    {
        var choice = new StageChoice
        {
            currentLevelIndex = EditedStage.levelNumber,
            loadedLevelIndex = EditedStage.levelNumber,
            currentStageIndex = 1,
            loadedStageIndex = 1,
            resourceName = EditedStage.name,
            label = "PLAY-TEST",
        };
        if (!EditedStage.TryRead(out choice.level, out var error))
        {
            choice.error = error;
            return choice;
        }
        EditedStage.OnStageLoaded();
        return choice;
    }

    public void Report(bool won) => EditedStage.Report(won);

    /// <summary>The editor's stage for a scene being built, or null when the player's own level plays.</summary>
    public static EditedStageSource? ForScene() => EditedStage.isActive ? new EditedStageSource() : null;
}
