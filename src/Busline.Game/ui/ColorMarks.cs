using Busline.Platform;

namespace UI;

/// <summary>
/// The colour marks setting: with it on, every passenger also wears the small shape of its colour, so
/// colours never rest on hue alone.
/// </summary>
public static class ColorMarks
{
    public static bool isOn => PlayerPrefs.GetInt(Util.colorMarksOnPrefKey, 0) == 1;

    /// <summary>Stores the setting and shows or hides the marks of every passenger at once.</summary>
    public static void SetOn(bool on)
    {
        PlayerPrefs.SetInt(Util.colorMarksOnPrefKey, on ? 1 : 0);
        foreach (var mark in GameObject.FindObjectsOfType<ColorMark>(includeInactive: true)) mark.Refresh(on);
    }
}

/// <summary>
/// A passenger's colour mark: one shape per colour under <see cref="marks"/> (by <see cref="TileColor"/>),
/// the one of its colour shown while the setting is on and the colour is not hidden.
/// </summary>
public sealed class ColorMark : Component
{
    public Tile? tile;
    /// <summary>One mark per colour, by colour number; the Hater has none.</summary>
    public GameObject?[] marks = [];

    private bool isOn;
    private bool shownHidden;
    private TileColor shownColor = (TileColor)(-1);

    protected internal override void Start() => Refresh(ColorMarks.isOn);

    /// <summary>Applies the setting now.</summary>
    public void Refresh(bool on)
    {
        isOn = on;
        shownColor = (TileColor)(-1);
        Sync();
    }

    // Cheap on a steady board: two comparisons, work only when the passenger's colour shows or hides.
    protected internal override void Update()
    {
        if (tile == null) return;
        if (tile.isCurrentlyHidden != shownHidden || tile.tileColor != shownColor) Sync();
    }

    private void Sync()
    {
        if (tile == null) return;
        shownHidden = tile.isCurrentlyHidden;
        shownColor = tile.tileColor;
        int c = (int)tile.tileColor;
        for (int i = 0; i < marks.Length; i++)
            marks[i]?.SetActive(isOn && !shownHidden && i == c);
    }
}
