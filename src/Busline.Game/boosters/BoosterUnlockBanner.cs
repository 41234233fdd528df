using Busline.Platform;
using Busline.Platform.UI;

/// <summary>
/// A short banner the first time a booster can be used: "NEW BOOSTER: UNDO!". Which boosters were
/// announced is kept in the profile, so each is announced once.
/// </summary>
public sealed class BoosterUnlockBanner : Component
{
    /// <summary>Seconds the banner stays up.</summary>
    public float showSeconds = 2.6f;
    public GameObject banner = null!;
    public Text title = null!;

    private DelayedCall? hide;

    /// <summary>The name players see on a booster's button.</summary>
    public static string DisplayName(BoosterType type) => type switch
    {
        BoosterType.Undo => "UNDO",
        BoosterType.Shuffle => "SHUFFLE",
        _ => "3 BACK",
    };

    /// <summary>Shows the banner for the boosters unlocked at <paramref name="level"/> that were never announced; runs when the panel starts.</summary>
    public void AnnounceNewlyUnlocked(IEnumerable<BoosterItem> items, int level)
    {
        int shown = PlayerPrefs.GetInt(Util.boosterUnlocksShownPrefKey, 0);
        int before = shown;
        string? names = null;
        foreach (var item in items)
        {
            int bit = 1 << (int)item.boosterType;
            if (level < item.unlockLevel || (shown & bit) != 0) continue;
            shown |= bit;
            names = names == null ? DisplayName(item.boosterType) : names + " & " + DisplayName(item.boosterType);
        }
        if (shown == before || names == null) return;
        PlayerPrefs.SetInt(Util.boosterUnlocksShownPrefKey, shown);
        title.text = "NEW BOOSTER: " + names + "!";
        banner.SetActive(true);
        Tweens.Kill(hide);
        hide = Tweens.DelayedCall(showSeconds, () => { if (banner != null) banner.SetActive(false); }, true);
    }
}
