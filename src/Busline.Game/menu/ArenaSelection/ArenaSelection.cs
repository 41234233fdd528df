using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

namespace Menu.ArenaSelection;

/// <summary>
/// The arena card of the home page and its two arrows: it opens on the player's arena (never the last one, so
/// there is always one to slide to) and slides to the arena before or after it, one slide at a time. Two cards
/// take turns: the spare one is prepared off screen and slides in while the shown one slides out.
/// </summary>
public sealed class ArenaSelectionController : Component
{
    public const float slideSeconds = 0.4f;

    public static ArenaSelectionController instance { get => World.Require<ArenaSelectionController>(); set => World.Set(value); }

    public ArenaItem focusedItem = null!;
    public ArenaItem pooledItem = null!;
    /// <summary>Shows the arenas of lower index.</summary>
    public Button? leftButton;
    public Button? rightButton;
    public int focusedIndex;
    /// <summary>How far a card slides: the screen's width, in canvas units.</summary>
    public float gap;
    public bool isSliding;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (World.TryGet<ArenaSelectionController>(out var registered) && registered == this) World.Set<ArenaSelectionController>(null);
    }

    protected internal override void OnEnable()
    {
        leftButton?.onClick.AddListener(SlideRight);
        rightButton?.onClick.AddListener(SlideLeft);
    }

    protected internal override void OnDisable()
    {
        leftButton?.onClick.RemoveListener(SlideRight);
        rightButton?.onClick.RemoveListener(SlideLeft);
    }

    protected internal override void Start()
    {
        gap = Canvas.size.X;
        focusedIndex = Math.Max(0, Math.Min(ArenaHelper.GetCurrentArenaIndex(false), ArenaHelper.arenaCount - 2));
        Place(focusedItem, 0f);
        Place(pooledItem, gap);
        Prepare(focusedItem, focusedIndex);
        UpdateButtons();
    }

    // A window that grows wider must not bring the spare card into view beside the shown one.
    protected internal override void Update()
    {
        if (isSliding || Canvas.size.X == gap) return;
        gap = Canvas.size.X;
        Place(pooledItem, gap);
    }

    /// <summary>Shows the arena before the focused one.</summary>
    public void SlideRight() => Slide(-1);

    /// <summary>Shows the arena after the focused one.</summary>
    public void SlideLeft() => Slide(1);

    private void Slide(int step)
    {
        int next = focusedIndex + step;
        if (isSliding || next < 0 || next >= ArenaHelper.arenaCount) return;
        isSliding = true;
        focusedIndex = next;
        Place(pooledItem, step < 0 ? -gap : gap);
        UpdateButtons();
        Prepare(pooledItem, focusedIndex);

        var incoming = pooledItem.rect;
        var outgoing = focusedItem.rect;
        float outTo = step < 0 ? gap : -gap;
        Tweens.To(() => incoming.anchoredPosition.X, x => incoming.anchoredPosition = new(x, incoming.anchoredPosition.Y), 0f, slideSeconds).SetTarget(this);
        Tweens.To(() => outgoing.anchoredPosition.X, x => outgoing.anchoredPosition = new(x, outgoing.anchoredPosition.Y), outTo, slideSeconds)
            .SetTarget(this).OnComplete(() => isSliding = false);
        (focusedItem, pooledItem) = (pooledItem, focusedItem);
    }

    /// <summary>Left while there is an arena before, right while there is one after.</summary>
    public void UpdateButtons()
    {
        leftButton?.gameObject.SetActive(focusedIndex > 0);
        rightButton?.gameObject.SetActive(focusedIndex < ArenaHelper.arenaCount - 1);
    }

    private static void Place(ArenaItem card, float x) => card.rect.anchoredPosition = new(x, 0f);

    private static void Prepare(ArenaItem card, int index)
    {
        var arena = ArenaHelper.GetDataForArena(index);
        if (arena == null) return;
        card.Prepare(index, ArenaHelper.GetProgressForArena(index), arena);
    }
}

/// <summary>One arena card: its title, its picture, the bar of the player's arena and a shadow over arenas still ahead.</summary>
public sealed class ArenaItem : Component
{
    public Text? titleText;
    public ProgressBarMenu? progressBar;
    public Image? image;
    public GameObject? shadowImage;

    public RectTransform rect => GetComponent<RectTransform>()!;

    public void Prepare(int index, (ArenaState state, int progress) arenaProgress, ArenaDataItem arena)
    {
        if (titleText != null) titleText.text = arena.title;
        if (index + 1 == ArenaHelper.arenaCount)
        {
            // The last arena is shown as a goal: its picture, no bar, no shadow.
            shadowImage?.SetActive(false);
            progressBar?.gameObject.SetActive(false);
            image?.gameObject.SetActive(true);
        }
        else
        {
            progressBar?.gameObject.SetActive(true);
            progressBar?.Prepare(arenaProgress, arena.levelCount);
            shadowImage?.SetActive(arenaProgress.state == ArenaState.Future);
            image?.gameObject.SetActive(arenaProgress.state != ArenaState.Future);
        }
        if (image != null) image.sprite = arena.sprite;
    }
}
