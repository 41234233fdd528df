using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace UI;

/// <summary>
/// Base of every popup. Showing the object fades it in (interactive at once); closing makes it
/// non-interactive at once, fades it out, then hides it and publishes "ScreenClosed".
/// </summary>
public class BaseScreen : Component
{
    public const float fadeSeconds = 0.3f;

    /// <summary>What Enter presses while this is the top popup (may be absent).</summary>
    public Button? defaultButton;
    /// <summary>What Escape presses while this is the top popup; absent for popups that need an answer.</summary>
    public Button? escapeButton;

    /// <summary>The running fade of this screen, or null.</summary>
    public Tween? currentTween;

    private CanvasGroup? group;

    /// <summary>The scene's event bus, through which a popup asks for other popups.</summary>
    protected readonly Resolved<EventManager> events = new();

    /// <summary>The scene's sound player.</summary>
    protected readonly Resolved<SoundManager> sound = new();

    /// <summary>The scene's level controller (none in the menu).</summary>
    protected readonly Resolved<GameController> levelController = new();

    /// <summary>The way to the scene's running level (none in the menu).</summary>
    protected LevelLink levelLink => new(levelController.optional);

    /// <summary>The canvas group the fades drive (on the screen object itself).</summary>
    public CanvasGroup canvasGroup => group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    /// <summary>Fade-in; runs each time the screen object goes from hidden to shown.</summary>
    protected internal override void OnEnable()
    {
        Tweens.Kill(currentTween, complete: false);
        var g = canvasGroup;
        g.interactable = true;
        currentTween = Tweens.To(() => g.alpha, a => g.alpha = a, 1f, fadeSeconds).SetTarget(this);
    }

    /// <summary>Fills the screen from the request's parameter; runs after the screen was shown.</summary>
    public virtual void Prepare(object? param) { }

    /// <summary>Fade-out; the screen hides when it ends.</summary>
    public virtual void HideScreen()
    {
        Tweens.Kill(currentTween, complete: false);
        var g = canvasGroup;
        g.interactable = false;
        currentTween = Tweens.To(() => g.alpha, a => g.alpha = a, 0f, fadeSeconds).SetTarget(this).OnComplete(OnHideScreenComplete);
    }

    /// <summary>Close buttons are bound to this.</summary>
    public void OnCloseButtonClicked() => HideScreen();

    /// <summary>Runs when the fade-out ends: hides the object and tells the bus which screen closed.</summary>
    public virtual void OnHideScreenComplete()
    {
        currentTween = null;
        gameObject.SetActive(false);
        events.optional?.TriggerEvent(EventNames.ScreenClosed, GetType());
    }
}
