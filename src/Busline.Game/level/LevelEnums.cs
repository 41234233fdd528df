/// <summary>Difficulty factor of a stage. Read from the file; no rule of the game depends on it.</summary>
public enum DDRFactor
{
    AlwaysEasy = -2,
    Easy = -1,
    Default = 0,
    Hard = 1,
    AlwaysHard = 2,
}

/// <summary>How the bus colour choice treats the first buses of a stage.</summary>
public enum UDDRSetting
{
    EasyWhen3Empty = 0,
    AlwaysEasy = 1,
    First2Easy = 2,
}

/// <summary>Designer's difficulty tag of a stage. Read from the file; no rule of the game depends on it.</summary>
public enum LevelTag
{
    NA = 0,
    NoBrainer = 1,
    VeryEasy = 2,
    Easy = 3,
    Medium = 4,
    Hard = 5,
    SuperHard = 6,
}
