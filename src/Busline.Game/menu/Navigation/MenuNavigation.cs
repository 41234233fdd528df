using Busline.Platform;
using Busline.Platform.UI;

namespace Menu.Navigation;

public enum NavigationItemType
{
    Home = 1,
    Skin = 2,
}

/// <summary>The menu's page switch: a click on a navigation item is told to every item.</summary>
public static class MenuNavigationHelper
{
    /// <summary>The page the menu opens on.</summary>
    public const NavigationItemType startingType = NavigationItemType.Home;

    /// <summary>Told the type of every navigation click.</summary>
    public static event Action<NavigationItemType>? onItemClick
    {
        add => World.Of<Observers>().onItemClick += value;
        remove => World.Of<Observers>().onItemClick -= value;
    }

    private sealed class Observers
    {
        public Action<NavigationItemType>? onItemClick;
    }

    public static void TriggerClick(NavigationItemType type) => World.Of<Observers>().onItemClick?.Invoke(type);
}

/// <summary>
/// A button of the menu's navigation bar and the page it shows. The shown page stands at (0, 0); the others wait
/// above the screen. A click slides the clicked item's page in and the shown one out, each over 1 s with a
/// bounce; a slide interrupted by another click goes on from where it stopped.
/// </summary>
public abstract class BaseNavigationItem : Component
{
    public const float slideSeconds = 1f;
    /// <summary>Where a hidden page waits (canvas units), at least a reference screen's height above.</summary>
    public const float hiddenPageY = -1920f;

    public Button? button;
    /// <summary>The page the item shows; may be none.</summary>
    public RectTransform? screenTransform;
    public bool isActive;
    public Tween? screenAnimTween;

    private Action<NavigationItemType>? onClick;

    public abstract NavigationItemType GetItemType();

    protected internal override void Awake() => onClick = OnClick;

    private readonly Resolved<SelectIndicator> indicator = new();

    protected internal override void OnEnable()
    {
        button?.onClick.AddListener(OnButtonClick);
        MenuNavigationHelper.onItemClick += onClick;
    }

    protected internal override void OnDisable()
    {
        button?.onClick.RemoveAllListeners();
        MenuNavigationHelper.onItemClick -= onClick;
    }

    protected internal override void Start()
    {
        bool home = GetItemType() == NavigationItemType.Home;
        if (screenTransform != null) screenTransform.anchoredPosition = new(0f, home ? 0f : HiddenY);
        isActive = home;
        if (!home) return;
        UiSystem.ForceLayout();
        indicator.optional?.GoTo(this, true);
    }

    // A window taller than the reference (a narrow one) must not show the bottom of a page waiting above it.
    private static float HiddenY => MathF.Min(hiddenPageY, -Canvas.size.Y);

    protected internal override void Update()
    {
        // A hidden page follows a window that grew taller, so no part of it shows.
        if (isActive || screenTransform == null || screenAnimTween is { isActive: true }) return;
        if (screenTransform.anchoredPosition.Y > HiddenY) screenTransform.anchoredPosition = new(0f, HiddenY);
    }

    public void OnButtonClick() => MenuNavigationHelper.TriggerClick(GetItemType());

    public void OnClick(NavigationItemType clickedType)
    {
        if (clickedType == GetItemType()) OnOwnClick();
        else OnOtherClick(clickedType);
    }

    public virtual void OnOwnClick()
    {
        if (isActive) return;
        Slide(0f);
        isActive = true;
        indicator.optional?.GoTo(this, false);
    }

    public virtual void OnOtherClick(NavigationItemType type)
    {
        if (!isActive) return;
        Slide(HiddenY);
        isActive = false;
    }

    private void Slide(float y)
    {
        Tweens.Kill(screenAnimTween, complete: false);
        screenAnimTween = null;
        var page = screenTransform;
        if (page == null) return;
        screenAnimTween = Tweens.To(() => page.anchoredPosition.Y, v => page.anchoredPosition = new(page.anchoredPosition.X, v), y, slideSeconds)
            .SetEase(Ease.OutBounce).SetTarget(this);
    }
}

/// <summary>The bar's highlight that slides under the selected navigation item.</summary>
public sealed class SelectIndicator : Component
{
    public const float moveSeconds = 0.5f;
    public const float height = 250f;

    public static SelectIndicator instance { get => World.Require<SelectIndicator>(); set => World.Set(value); }

    public Tween? goTween;
    /// <summary>The item whose width the indicator takes at start.</summary>
    public RectTransform? homeItem;

    private RectTransform rect = null!;

    protected internal override void Awake()
    {
        instance = this;
        rect = GetComponent<RectTransform>()!;
    }

    protected internal override void OnDestroy()
    {
        if (World.TryGet<SelectIndicator>(out var registered) && registered == this) World.Set<SelectIndicator>(null);
    }

    protected internal override void Start()
    {
        UiSystem.ForceLayout();
        if (homeItem != null) rect.sizeDelta = new(homeItem.rect.width, height);
    }

    /// <summary>Moves under <paramref name="item"/>: at once, or over half a second.</summary>
    public void GoTo(BaseNavigationItem item, bool instant)
    {
        Tweens.Kill(goTween, complete: false);
        goTween = null;
        var target = item.GetComponent<RectTransform>();
        if (target == null) return;
        float x = target.anchoredPosition.X - target.rect.width * 0.5f;
        if (instant)
        {
            rect.anchoredPosition = new(x, rect.anchoredPosition.Y);
            return;
        }
        goTween = Tweens.To(() => rect.anchoredPosition.X, v => rect.anchoredPosition = new(v, rect.anchoredPosition.Y), x, moveSeconds)
            .SetEase(Ease.Linear).SetTarget(this);
    }
}
