using Busline.Platform;
using Managers;
using Busline.Platform.UI;
using LifeSystem;
using UI;

/// <summary>
/// While the auto-play solver plays in a window, the popups it meets answer themselves after a moment, so a
/// designer can watch a run without clicking: a win goes on to the next level, a loss retries, a card is closed.
/// </summary>
public sealed class AutoplayScreens : Component
{
    /// <summary>Real seconds a popup stays up before it is answered, long enough to be read.</summary>
    public const float answerDelay = 1.2f;

    private readonly Resolved<ScreenManager> screens = new();
    private BaseScreen? shown;
    private float shownSince;

    protected internal override void Update()
    {
        var top = LevelKeyboard.TopScreen(screens.optional);
        if (top != shown)
        {
            shown = top;
            shownSince = Time.realtimeSinceStartup;
            return;
        }
        if (top == null || Time.realtimeSinceStartup - shownSince < answerDelay) return;
        var button = AnswerOf(top);
        if (button == null) return;
        LevelKeyboard.Press(top, button);
        // The next popup (or the same one, answered again) waits its own moment.
        shownSince = Time.realtimeSinceStartup;
    }

    /// <summary>The button the solver's watcher would press: retry after a loss, refill when out of lives
    /// (nothing while that cannot be paid), else the popup's main button or its first live one.</summary>
    public static Button? AnswerOf(BaseScreen screen) => screen switch
    {
        LevelFailPanel fail => fail.retryButton,
        LevelEndFailScreen offer => offer.retryButton,
        NoLifeScreen lives => lives.refillButton is { interactable: true } refill ? refill : null,
        _ => Live(screen.defaultButton) ?? FirstLive(screen.gameObject),
    };

    private static Button? Live(Button? b) => b is { interactable: true } && b.gameObject.activeInHierarchy ? b : null;

    private static Button? FirstLive(GameObject root)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (Live(b) != null) return b;
        return null;
    }
}
