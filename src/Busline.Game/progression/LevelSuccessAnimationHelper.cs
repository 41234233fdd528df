/*
 * Passes parameterless calls on to the coin screen, the bars screen, their animators and the scene
 * loader. The screen links are optional, and a call whose link is missing does nothing.
 */
using Busline.Platform;
using Managers;

namespace LevelEndSuccessFlow;

/// <summary>The entry points the success animations call at their moments.</summary>
public sealed class LevelSuccessAnimationHelper : Component
{
    public const string closeBarTrigger = "closeBar";
    public const string openGiftBoxTrigger = "openGiftBox";

    public CollectCoinScreen? screen;
    public BarFillsScreen? barFillsscreen;

    public void CollectCoin() => screen?.CollectCoin();

    public void LoadGameScene() => SuccessScenes.Load(GameScenes.gameScene);

    public void OnBarFill() => barFillsscreen?.FillProgressBar();

    private readonly Resolved<EventManager> events = new();

    public void OpenCollectAllRewardScreen()
    {
        barFillsscreen?.HideScreen();
        // Sends no skin, unlike BarFillsScreen.TriggerRewards, so the cards show the generic gift.
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(CollectAllReward), null);
    }

    public void CloseProgressBar()
    {
        var bar = barFillsscreen?.progressBar;
        // The animator is looked up on the bar's first child, so a bar without children has to be
        // ruled out before GetChild(0).
        if (bar == null || bar.transform.childCount == 0) return;
        bar.transform.GetChild(0).gameObject.GetComponent<Animator>()?.SetTrigger(closeBarTrigger);
    }

    public void OpenGiftBox() => barFillsscreen?.giftBox?.GetComponent<Animator>()?.SetTrigger(openGiftBoxTrigger);
}
