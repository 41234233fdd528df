namespace Busline.Tools.Levels;

/// <summary>The attempt of each stage that the last retune (make-levels --retune) accepted, with how it measured.</summary>
public static class TunedStages
{
    public static readonly Dictionary<(int level, int stage), int> attempts = new()
    {
    };
}
