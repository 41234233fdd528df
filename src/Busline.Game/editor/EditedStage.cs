using Busline.Platform;

namespace LevelEditor;

public enum PlayTestOutcome
{
    Playing,
    Won,
    Lost,
}

/// <summary>
/// The stage the level editor hands to the board builder instead of the player's level: to show it while it is
/// edited, or to play it in a play-test. A play-test plays the stage as written (no colour shuffle, no tutorial),
/// takes no life and ends with its outcome here instead of the success or fail screens.
/// </summary>
public static class EditedStage
{
    /// <summary>The level number a board built from the editor reports; no level's tutorial or label matches it.</summary>
    public const int levelNumber = 0;

    private sealed class State
    {
        public string? text;
        public string name = "";
        public bool isPlayTest;
        public PlayTestOutcome outcome;
    }

    private static State state => World.Of<State>();

    public static bool isActive => state.text != null;

    public static bool isPlayTest => state.text != null && state.isPlayTest;

    public static string name => state.name;

    public static PlayTestOutcome outcome => state.outcome;

    /// <summary>The board builder shows this stage (the editor's view): as painted, even while the checker refuses it.</summary>
    public static void Show(string levelText, string name) => Set(levelText, name, playTest: false);

    /// <summary>The board builder plays this stage; it must pass the checker like any level the game loads.</summary>
    public static void PlayTest(string levelText, string name) => Set(levelText, name, playTest: true);

    public static void Clear() => state.text = null;

    private static void Set(string text, string name, bool playTest)
    {
        var s = state;
        s.text = text;
        s.name = name;
        s.isPlayTest = playTest;
        s.outcome = PlayTestOutcome.Playing;
    }

    /// <summary>The board builder read the stage: a play-test starts (again) from its first tap.</summary>
    public static void OnStageLoaded()
    {
        if (isPlayTest) state.outcome = PlayTestOutcome.Playing;
    }

    /// <summary>The play-test ended (the level controller reports it once).</summary>
    public static void Report(bool won)
    {
        if (isPlayTest && state.outcome == PlayTestOutcome.Playing) state.outcome = won ? PlayTestOutcome.Won : PlayTestOutcome.Lost;
    }

    /// <summary>A fresh record of the stage (the board keeps and changes the lists it is given). False with the
    /// reason when it cannot be read, or, for a play-test, when the checker refuses it.</summary>
    public static bool TryRead(out LevelData level, out string error)
    {
        var s = state;
        level = default;
        error = "";
        if (s.text == null) return false;
        if (s.isPlayTest) return LevelReader.TryRead(s.name, s.text, out level, out error);
        if (!LevelReader.TryParseUnchecked(s.name, s.text, out level, out error)) return false;
        // The view draws what the designer painted; only a size the board cannot hold is refused.
        if (level.width is < 1 or > LevelValidator.maxBoardSide || level.height is < 1 or > LevelValidator.maxBoardSide)
        {
            error = $"{s.name}: the board is {level.width} × {level.height}";
            return false;
        }
        return true;
    }
}
