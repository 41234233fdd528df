using System.Collections;
using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

namespace LifeSystem;

/// <summary>Runs the refill check at once and then once a second, for as long as its object lives.</summary>
public sealed class LifeManager : Component
{
    public const float checkIntervalSeconds = 1f;
    private Routine? routine;
    private readonly Resolved<GameController> level = new();
    private readonly Resolved<EventManager> events = new();

    protected internal override void Start() => routine = StartCoroutine(CheckLoop());

    // A disabled object loses its routines; start again when it comes back.
    protected internal override void OnEnable()
    {
        if (routine is { isDone: true }) routine = StartCoroutine(CheckLoop());
    }

    private IEnumerator CheckLoop()
    {
        // Real seconds: the refill runs on the wall clock, so a slowed game must not slow the check.
        var wait = new WaitForSecondsRealtime(checkIntervalSeconds);
        while (true)
        {
            LifeHelper.CheckLifeGain(new LevelLink(level.optional), events.optional);
            yield return wait;
        }
    }
}

/// <summary>Shows the lives shown (stored + borrowed) in its text element; filled by the next notice.</summary>
public sealed class LifeCountTracker : Component
{
    private Text? text;
    private Action<int>? onCount;

    protected internal override void Awake()
    {
        text = GetComponent<Text>();
        onCount = UpdateCount;
    }

    protected internal override void OnEnable() => LifeHelper.onLifeCountUpdate += onCount;
    protected internal override void OnDisable() => LifeHelper.onLifeCountUpdate -= onCount;

    private void UpdateCount(int lives)
    {
        if (text != null) text.text = lives.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows "Full" or the time until the next life in its text element.</summary>
public sealed class LifeTimeTracker : Component
{
    public const string fullText = "Full";
    private Text? text;
    private Action<bool, int>? onTime;

    protected internal override void Awake()
    {
        text = GetComponent<Text>();
        onTime = UpdateTime;
    }

    protected internal override void OnEnable() => LifeHelper.onTimeUpdate += onTime;
    protected internal override void OnDisable() => LifeHelper.onTimeUpdate -= onTime;

    private void UpdateTime(bool full, int seconds)
    {
        if (text != null) text.text = full ? fullText : DateTimeUtils.GetSecondsString(seconds);
    }
}

/// <summary>The life counter's button: opens the lives popup.</summary>
public sealed class LifeHudButton : Component
{
    private Button? button;
    private readonly Resolved<EventManager> events = new();

    protected internal override void Awake() => button = GetComponent<Button>();

    protected internal override void OnEnable() => button?.onClick.AddListener(OnClicked);

    protected internal override void OnDisable() => button?.onClick.RemoveAllListeners();

    private void OnClicked() => events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(NoLifeScreen), null);
}
