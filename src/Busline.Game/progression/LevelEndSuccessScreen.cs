using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

namespace LevelEndSuccessFlow;

/// <summary>
/// The first screen after a won level. It is prepared while "current_level" still holds the level just won, so
/// its arena bar shows the levels of that arena won before this one; the bars screen adds this one later.
/// </summary>
public sealed class LevelEndSuccessScreen : BaseScreen
{
    public ProgressBar? progressBar;
    public Text? titleText;
    public Text? arenaTitleText;
    public Button? nextButton;
    public CollectCoinScreen? coinScreen;
    public BarFillsScreen? barFillsScreen;
    public CollectAllReward? collectAllReward;
    /// <summary>The level's own coin counter; the screen's counter, where the coins land, sits over it.</summary>
    public RectTransform? hudCoinCounter;
    /// <summary>The intro state the screen's animator plays when shown.</summary>
    public const string introState = "LevelEndIntro";

    protected internal override void OnEnable()
    {
        base.OnEnable();
        nextButton?.onClick.AddListener(OnClickNextButton);
    }

    protected internal override void OnDisable() => nextButton?.onClick.RemoveListener(OnClickNextButton);

    public override void Prepare(object? param)
    {
        CoverHudCounter();
        int level = Math.Max(1, PersistenceManager.GetCurrentLevelIndex());
        if (titleText != null) titleText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " COMPLETE!";
        // The flow moves on by itself; the button is there when the screen is shown again after its coins flew.
        nextButton?.gameObject.SetActive(coinScreen == null || coinScreen.coinAnimationStarted);
        int arena = ArenaHelper.GetCurrentArenaIndex(false);
        if (arenaTitleText != null) arenaTitleText.text = ArenaHelper.GetDataForArena(arena)?.title ?? "";
        if (progressBar == null) return;
        if (arena + 1 == ArenaHelper.arenaCount)
        {
            progressBar.gameObject.SetActive(false);
            arenaTitleText?.gameObject.SetActive(false);
            return;
        }
        progressBar.gameObject.SetActive(true);
        progressBar.SetProgress(ArenaHelper.GetArenaProgress(false) - 1, ArenaHelper.GetLevelCountInCurrentArena(false));
    }

    private void CoverHudCounter()
    {
        var pill = coinScreen?.coinStat;
        if (hudCoinCounter == null || pill == null || !hudCoinCounter.gameObject.activeInHierarchy) return;
        var r = hudCoinCounter.rect;
        var parent = pill.parentRect?.rect ?? new Rect(0, 0, Canvas.size.X, Canvas.size.Y);
        pill.Place(UiKit.topLeft, r.center - new System.Numerics.Vector2(parent.x, parent.y), new System.Numerics.Vector2(r.width, r.height));
    }

    public void OnClickNextButton()
    {
        canvasGroup.interactable = false;
        SuccessScenes.Load(GameScenes.gameScene);
    }
}

/// <summary>The scene changes that end the success flow; each goes once, however many taps or calls ask.</summary>
public static class SuccessScenes
{
    public static void Load(string scene)
    {
        if (SceneManager.hasPendingChange) return;
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Error("[LevelEndSuccessFlow] no scene named \"" + scene + "\"");
            return;
        }
        SceneManager.LoadScene(scene);
    }
}
