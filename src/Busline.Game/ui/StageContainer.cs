using Busline.Platform;
using Managers;
using Busline.Platform.UI;

namespace UI;

/// <summary>
/// The stage indicator of a level of two or three stages: dots, checkmarks and bars show how far the
/// player is. Levels of one stage (or more than three) show none.
/// </summary>
public sealed class StageContainer : Component
{
    public GameObject? twoStageContainer;
    public GameObject? twoStageFillerBar;
    public GameObject? twoStageFirstDot;
    public GameObject? twoStageFirstCheckmark;
    public GameObject? twoStageSecondDot;
    public GameObject? twoStageSecondCheckmark;
    public GameObject? twoStageSecondDotInnerSign;

    public GameObject? threeStageContainer;
    public GameObject? threeStageFirstBar;
    public GameObject? threeStageFirstDot;
    public GameObject? threeStageFirstCheckmark;
    public GameObject? threeStageFirstDotInnerSign;
    public GameObject? threeStageSecondBar;
    public GameObject? threeStageSecondDot;
    public GameObject? threeStageSecondDotInnerSign;
    public GameObject? threeStageSecondCheckmark;
    public GameObject? threeStageThirdDot;
    public GameObject? threeStageThirdDotInnerSign;
    public GameObject? threeStageThirdCheckmark;

    public int currentLevelStageCount;
    public int currentLevelStageIndex;

    private readonly Resolved<GridGenerator> board = new();

    protected internal override void Start()
    {
        currentLevelStageCount = CountStages(board.optional is { } stage ? stage.loadedLevelIndex : 0);
        currentLevelStageIndex = PersistenceManager.ReadInt(Util.currentStagePrefKey, 1);
        Apply();
    }

    /// <summary>Stage files of the level, probed from stage 1 up to the first missing one; 1 when even stage 1 is missing.</summary>
    public static int CountStages(int level)
    {
        int s = 1;
        while (Resources.Exists(Util.GetRootPathForLevels() + "/level" + level + "_" + s)) s++;
        return Math.Max(1, s - 1);
    }

    /// <summary>Sets the parts for the stored count and stage; parts not named for a case keep their scene look.</summary>
    public void Apply()
    {
        if (currentLevelStageCount == 2)
        {
            Show(twoStageContainer);
            if (currentLevelStageIndex == 2)
            {
                Show(twoStageFillerBar, twoStageFirstCheckmark, twoStageSecondDot);
                Hide(twoStageFirstDot);
            }
        }
        else if (currentLevelStageCount == 3)
        {
            Show(threeStageContainer);
            if (currentLevelStageIndex == 2)
            {
                Show(threeStageFirstCheckmark, threeStageFirstBar, threeStageSecondDot);
                Hide(threeStageFirstDotInnerSign);
            }
            else if (currentLevelStageIndex == 3)
            {
                Show(threeStageFirstDot, threeStageFirstCheckmark, threeStageFirstBar, threeStageSecondDot, threeStageSecondBar,
                    threeStageSecondCheckmark, threeStageThirdDot, threeStageThirdDotInnerSign);
                Hide(threeStageFirstDotInnerSign, threeStageSecondDotInnerSign);
            }
        }
    }

    private static void Show(params GameObject?[] parts)
    {
        foreach (var p in parts) p?.SetActive(true);
    }

    private static void Hide(params GameObject?[] parts)
    {
        foreach (var p in parts) p?.SetActive(false);
    }
}

/// <summary>Mirrors one text element (set in the scene) into the text element it sits on.</summary>
public sealed class TextCloner : Component
{
    public Text? textSource;
    private Text? text;
    private Action<Text>? onChanged;

    protected internal override void Awake()
    {
        text = GetComponent<Text>();
        onChanged = OnTextChanged;
    }

    protected internal override void OnEnable()
    {
        if (textSource == null) return;
        textSource.TextChanged += onChanged;
        Copy();
    }

    protected internal override void OnDisable()
    {
        if (textSource != null) textSource.TextChanged -= onChanged;
    }

    private void OnTextChanged(Text changed)
    {
        // Glyphs are laid out when drawn, so the copy shows in the same frame.
        if (changed == textSource) Copy();
    }

    private void Copy()
    {
        if (text != null && textSource != null) text.text = textSource.text;
    }
}
