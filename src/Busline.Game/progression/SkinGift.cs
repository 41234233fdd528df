using Busline.Platform;
using Managers;

namespace LevelEndSuccessFlow;

/// <summary>A gift box list (data asset "giftboxes"); only the first box, and only its number of rewards, is read.</summary>
public sealed class GiftBoxData
{
    public const string path = "giftboxes";
    public List<GiftBoxDataItem> boxList = new();

    /// <summary>The first box of the asset, or an empty box (with a warning) when there is none.</summary>
    public static GiftBoxDataItem LoadFirstBox()
    {
        var data = Json.LoadResource<GiftBoxData>(path);
        var box = data?.boxList?.FirstOrDefault(b => b != null);
        if (box == null)
        {
            if (data != null) Log.Warning("[GiftBoxData] \"giftboxes\" holds no box");
            return new GiftBoxDataItem();
        }
        box.rewards ??= new List<RewardData>();
        return box;
    }
}

public sealed class GiftBoxDataItem
{
    public List<RewardData> rewards = new();
}

/// <summary>The skin unlocked by the hold-to-fill gift, handed to the reveal screen.</summary>
public sealed class SkinUnlockData
{
    public int index;
    /// <summary>0 character, 1 bus.</summary>
    public int itemType;
}

/// <summary>What the gift bar shows for a level: where it starts, where it ends, and the skin it gives.</summary>
public readonly record struct GiftOutcome(float currentFill, float targetFill, bool isEarned, SkinDataItem? unlockedSkin);

/// <summary>
/// The skin gift bar's step for one level, from the next level to play alone. Running it twice for one level
/// writes the same values again and never unlocks a skin twice, so the level controller can run it in the very
/// frame it advances the level (both land in one store write) and the bars screen can run it again when it shows.
/// </summary>
public static class SkinGift
{
    /// <summary>Equal to 1 within a relative tolerance of one millionth.</summary>
    public static bool IsFull(float value) => MathF.Abs(value - 1f) <= 1e-6f * MathF.Max(1f, MathF.Abs(value));

    /// <summary>The bar for <paramref name="level"/>, without writing anything.</summary>
    public static GiftOutcome Compute(int level)
    {
        float p = SkinHelper.GetSkinUnlockProgression(level);
        float f = SkinHelper.GetFillAmountForLevel(level);
        float target = Math.Clamp(p + f, 0f, 1f);
        bool earned = IsFull(target);
        return new GiftOutcome(p, target, earned, earned ? SkinHelper.GetUnlockedSkinForLevel(level) : null);
    }

    /// <summary>Computes the bar for <paramref name="level"/> and writes the skin progress and, with a gift, the unlock.
    /// Null when every skin is unlocked already: then nothing is written.</summary>
    public static GiftOutcome? Process(int level)
    {
        if (SkinHelper.HasPlayerUnlockedEverything()) return null;
        var outcome = Compute(level);
        if (outcome.isEarned)
        {
            PersistenceManager.SetSkinUnlockProgression(0f);
            if (outcome.unlockedSkin != null) SkinHelper.Unlock(outcome.unlockedSkin);
            else Log.Warning("[SkinGift] the gift of level " + level + " has no skin on the track");
        }
        else
        {
            PersistenceManager.SetSkinUnlockProgression(outcome.targetFill);
        }
        return outcome;
    }

    /// <summary>The level the success screens speak of: the number of the scene's level loader <paramref name="board"/>
    /// (the next level to play), else, without one, the store's.</summary>
    public static int NextLevel(GridGenerator? board) =>
        board != null ? board.currentLevelIndex : PersistenceManager.GetCurrentLevelIndex();
}
