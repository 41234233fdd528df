using Busline.Platform;

namespace UI;

/// <summary>One set of bar parts: for arenas of 10 levels, or for every other length.</summary>
public sealed class BarParts
{
    public GameObject? headPart;
    public GameObject? endPart;
    public List<GameObject> middleParts = new();
    public GameObject? smallBody;

    /// <summary>Shows <paramref name="p"/> levels: one is the small body alone, two or more the head, the end and
    /// middle parts 0 to p - 3, none for 0 or less. Every other part of the set is hidden.</summary>
    public void Show(int p)
    {
        smallBody?.SetActive(p == 1);
        headPart?.SetActive(p >= 2);
        endPart?.SetActive(p >= 2);
        for (int i = 0; i < middleParts.Count; i++) middleParts[i]?.SetActive(p >= 2 && i <= p - 3);
    }
}

/// <summary>The segmented arena bar of the success screens.</summary>
public sealed class ProgressBar : Component
{
    // The 10-level set (headPart, endPart, middleParts, smallBody) and the set for other lengths (the "_20" parts).
    public BarParts parts = new();
    public BarParts parts_20 = new();

    /// <summary>The last value shown.</summary>
    public int currentValue;

    public void SetProgress(int progress, int arenaLevelCount)
    {
        PartsFor(parts, parts_20, arenaLevelCount).Show(progress);
        currentValue = progress;
    }

    /// <summary>Only the set that matches the arena's length is touched.</summary>
    internal static BarParts PartsFor(BarParts ten, BarParts other, int arenaLevelCount) => arenaLevelCount == 10 ? ten : other;
}

/// <summary>The arena bar of a menu arena card: shown only on the current arena's card.</summary>
public sealed class ProgressBarMenu : Component
{
    public BarParts parts = new();
    public BarParts parts_20 = new();

    public void Prepare((ArenaState state, int progress) arena, int arenaLevelCount)
    {
        if (arena.state != ArenaState.Current)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        ProgressBar.PartsFor(parts, parts_20, arenaLevelCount).Show(arena.progress);
    }
}
