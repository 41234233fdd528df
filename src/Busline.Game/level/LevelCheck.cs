/// <summary>What a check of a level record found.</summary>
public sealed class LevelCheck
{
    public readonly List<string> problems = [];
    public readonly List<string> warnings = [];

    public bool isValid => problems.Count == 0;
}
