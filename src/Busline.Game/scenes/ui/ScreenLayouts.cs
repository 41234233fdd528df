using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using LevelEndSuccessFlow;
using LifeSystem;
using Managers;
using static UI.UiKit;

namespace UI;

/// <summary>The popups of the "Game" scene, built under one screen manager.</summary>
public sealed class GameScreens
{
    public required Canvas canvas;
    public required ScreenManager manager;
    public required LevelFailPanel levelFail;
    public required LevelSuccessPanel levelSuccess;
    public required LevelEndSuccessScreen levelEndSuccess;
    public required NoLifeScreen noLife;
    public required LifeRefilledScreen lifeRefilled;

    /// <summary>The level controller's fail panel object.</summary>
    public GameObject levelFailv121 => levelFail.gameObject;
    /// <summary>The level controller's older success panel object (A/B group 0).</summary>
    public GameObject levelSuccessv121 => levelSuccess.gameObject;
}

/// <summary>The popups of the "Menu" scene.</summary>
public sealed class MenuScreens
{
    public required Canvas canvas;
    public required ScreenManager manager;
    public required NoLifeScreen noLife;
    public required LifeRefilledScreen lifeRefilled;
}

/// <summary>
/// Layouts of the popups and of the small HUD pieces. Each builder sets the parts the behaviour needs
/// and nothing else; every popup starts hidden and transparent, ready to fade in.
/// </summary>
public static class ScreenLayouts
{
    /// <summary>
    /// The scene-wide services every scene carries: event bus, sound, life refill. Build it after the
    /// screens, so the screen manager listens before the first refill check runs.
    /// </summary>
    public static GameObject BuildManagers(Transform? parent = null)
    {
        var go = new GameObject("Managers", parent);
        go.AddComponent<EventManager>();
        go.AddComponent<SoundManager>();
        go.AddComponent<LifeManager>();
        return go;
    }

    public static GameScreens BuildGameScreens(Transform? parent = null)
    {
        var (canvas, manager) = ScreensCanvas(parent);
        var t = canvas.transform;
        var screens = new GameScreens
        {
            canvas = canvas,
            manager = manager,
            levelFail = BuildLevelFail(t),
            levelSuccess = BuildLevelSuccess(t),
            levelEndSuccess = BuildLevelEndSuccess(t),
            noLife = BuildNoLife(t),
            lifeRefilled = BuildLifeRefilled(t),
        };
        // The level panels are listed too: while one is up, taps must not reach the board behind it.
        manager.screens.AddRange([screens.levelFail.gameObject, screens.levelSuccess.gameObject,
            screens.levelEndSuccess.gameObject, screens.noLife.gameObject, screens.lifeRefilled.gameObject]);
        return screens;
    }

    public static MenuScreens BuildMenuScreens(Transform? parent = null)
    {
        var (canvas, manager) = ScreensCanvas(parent);
        var screens = new MenuScreens
        {
            canvas = canvas,
            manager = manager,
            noLife = BuildNoLife(canvas.transform),
            lifeRefilled = BuildLifeRefilled(canvas.transform),
        };
        manager.screens.AddRange([screens.noLife.gameObject, screens.lifeRefilled.gameObject]);
        return screens;
    }

    private static (Canvas, ScreenManager) ScreensCanvas(Transform? parent)
    {
        var canvas = Canvas("Screens", UiStyle.screensSortingOrder, parent);
        return (canvas, canvas.gameObject.AddComponent<ScreenManager>());
    }

    /// <summary>A hidden popup: a dimmed backdrop that swallows taps, a rounded panel and a ribbon header.</summary>
    private static (GameObject screen, Transform panel, Text header) Shell(Transform parent, string name, string title, Color ribbonColor, Vector2? size = null)
    {
        var screen = Fill(name, parent);
        // Hidden before anything wakes; the screen manager shows it.
        screen.SetActive(false);
        screen.AddComponent<CanvasGroup>().alpha = 0f;
        var dim = screen.AddComponent<Image>();
        dim.color = UiStyle.backdrop;
        var panelSize = size ?? UiStyle.panelSize;
        var panel = Panel(screen.transform, "Panel", center, new Vector2(0, 40), panelSize, UiStyle.panel, UiStyle.panelRadius,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth).transform;
        var ribbon = Panel(panel, "Ribbon", top, new Vector2(0, 0), UiStyle.ribbonSize, ribbonColor, UiStyle.ribbonRadius,
            ribbonColor.Scaled(0.75f), UiStyle.buttonEdgeWidth);
        var header = Label(ribbon.transform, "Header", title, UiStyle.titleSize, UiStyle.textLight, center, Vector2.Zero,
            UiStyle.ribbonSize, bold: true, outline: ribbonColor.Scaled(0.6f));
        return (screen, panel, header);
    }

    public static LevelFailPanel BuildLevelFail(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LevelFailPanel", "LEVEL FAILED", UiStyle.ribbonFail, new Vector2(900, 980));
        var level = Label(panel, "Level", "LEVEL 1", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0, 150), new Vector2(800, 90), bold: true);
        Label(panel, "Reason", "The station is full!", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 240), new Vector2(800, 70));
        var lost = Node("LifeLost", panel, top, new Vector2(0, 400), new Vector2(320, 180));
        Picture(lost.transform, "Heart", UiStyle.heartSprite, center, new Vector2(-60, 0), new Vector2(150, 150), UiStyle.heartTint);
        Label(lost.transform, "Minus", "-1", UiStyle.bigNumberSize * 0.8f, UiStyle.lostLifeText, center, new Vector2(90, 0), new Vector2(160, 150), bold: true);
        var retry = TextButton(panel, "RetryButton", "RETRY", top, new Vector2(0, 640), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var menu = TextButton(panel, "MenuButton", "MENU", top, new Vector2(0, 840), UiStyle.smallButtonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        var c = screen.AddComponent<LevelFailPanel>();
        c.retryButton = retry;
        c.menuButton = menu;
        c.levelText = level;
        return c;
    }

    public static LevelSuccessPanel BuildLevelSuccess(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LevelSuccessPanel", "LEVEL COMPLETE!", UiStyle.ribbonSuccess, new Vector2(900, 860));
        Label(panel, "Praise", "Everyone got a seat!", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 170), new Vector2(800, 70));
        var reward = RewardRow(panel, new Vector2(0, 360));
        var next = TextButton(panel, "NextButton", "NEXT", top, new Vector2(0, 640), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var c = screen.AddComponent<LevelSuccessPanel>();
        c.nextButton = next;
        c.rewardText = reward;
        return c;
    }

    public static LevelEndSuccessScreen BuildLevelEndSuccess(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LevelEndSuccessScreen", "WELL DONE!", UiStyle.ribbonSuccess, new Vector2(900, 980));
        var title = Label(panel, "Title", "LEVEL 1 COMPLETE!", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0, 160), new Vector2(840, 90), bold: true);
        var reward = RewardRow(panel, new Vector2(0, 360));
        var (pill, count) = Counter(panel, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, top, new Vector2(0, 540));
        count.gameObject.AddComponent<InventoryTracker>().type = InventoryItemType.Coins;
        _ = pill;
        var next = TextButton(panel, "NextButton", "NEXT", top, new Vector2(0, 780), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var c = screen.AddComponent<LevelEndSuccessScreen>();
        c.titleText = title;
        c.rewardText = reward;
        c.nextButton = next;
        return c;
    }

    /// <summary>A large coin with the coins won beside it; returns the number's text.</summary>
    private static Text RewardRow(Transform panel, Vector2 position)
    {
        var row = Node("Reward", panel, top, position, new Vector2(480, 200));
        Picture(row.transform, "Coin", UiStyle.coinSprite, center, new Vector2(-110, 0), new Vector2(170, 170), UiStyle.coinTint);
        return Label(row.transform, "Amount", "+10", UiStyle.bigNumberSize, UiStyle.buttonCoinEdge, center, new Vector2(120, 0), new Vector2(260, 170), bold: true);
    }

    public static NoLifeScreen BuildNoLife(Transform parent)
    {
        var (screen, panel, header) = Shell(parent, "NoLifeScreen", NoLifeScreen.refillHeader, UiStyle.ribbonInfo, new Vector2(900, 1060));
        var hearts = new List<GameObject>();
        var row = Node("Hearts", panel, top, new Vector2(0, 200), new Vector2(UiStyle.heartSpacing * LifeHelper.maxLife, UiStyle.heartSize.Y));
        for (int i = 0; i < LifeHelper.maxLife; i++)
        {
            float x = (i - (LifeHelper.maxLife - 1) / 2f) * UiStyle.heartSpacing;
            // An empty heart stays behind each slot, so lost lives read as gaps.
            Picture(row.transform, "Slot" + i, UiStyle.heartSprite, center, new Vector2(x, 0), UiStyle.heartSize, UiStyle.heartEmptyTint);
            hearts.Add(Picture(row.transform, "Heart" + i, UiStyle.heartSprite, center, new Vector2(x, 0), UiStyle.heartSize, UiStyle.heartTint).gameObject);
        }

        var timer = Node("Timer", panel, top, new Vector2(0, 360), new Vector2(760, 150));
        Label(timer.transform, "Caption", "Next life in", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 30), new Vector2(760, 60));
        var time = Label(timer.transform, "Time", "", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0, 105), new Vector2(760, 80), bold: true);
        time.gameObject.AddComponent<LifeTimeTracker>();

        var refill = TextButton(panel, "RefillButton", "", top, new Vector2(0, 620), UiStyle.buttonSize, UiStyle.buttonCoin, UiStyle.buttonCoinEdge);
        var rt = refill.transform;
        Picture(rt, "HeartIcon", UiStyle.heartSprite, center, new Vector2(-210, 0), new Vector2(96, 96), UiStyle.heartTint);
        var gain = Label(rt, "LivesToGain", "+5", UiStyle.buttonTextSize, UiStyle.textLight, center, new Vector2(-100, 0), new Vector2(130, 120), bold: true, outline: UiStyle.buttonCoinEdge);
        Picture(rt, "CoinIcon", UiStyle.coinSprite, center, new Vector2(70, 0), new Vector2(96, 96), UiStyle.coinTint);
        var cost = Label(rt, "Cost", "10", UiStyle.buttonTextSize, UiStyle.textLight, center, new Vector2(180, 0), new Vector2(130, 120), bold: true, outline: UiStyle.buttonCoinEdge);

        Label(panel, "CoinsCaption", "Your coins", UiStyle.bodySize * 0.8f, UiStyle.textMuted, top, new Vector2(0, 790), new Vector2(600, 56));
        var (_, coins) = Counter(panel, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, top, new Vector2(0, 880));
        coins.gameObject.AddComponent<InventoryTracker>().type = InventoryItemType.Coins;

        var close = CloseButton(panel);
        var menu = TextButton(panel, "MenuButton", "MENU", bottom, new Vector2(0, 100), new Vector2(360, 120), UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        var c = screen.AddComponent<NoLifeScreen>();
        c.heartImages = hearts;
        c.livesToGainText = gain;
        c.timerContainer = timer;
        c.refillButton = refill;
        c.headerText = header;
        c.costText = cost;
        c.closeButton = close;
        c.menuButton = menu;
        return c;
    }

    public static LifeRefilledScreen BuildLifeRefilled(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LifeRefilledScreen", "LIVES REFILLED!", UiStyle.ribbonSuccess, new Vector2(900, 760));
        var row = Node("Hearts", panel, top, new Vector2(0, 220), new Vector2(UiStyle.heartSpacing * LifeHelper.maxLife, UiStyle.heartSize.Y));
        for (int i = 0; i < LifeHelper.maxLife; i++)
        {
            float x = (i - (LifeHelper.maxLife - 1) / 2f) * UiStyle.heartSpacing;
            Picture(row.transform, "Heart" + i, UiStyle.heartSprite, center, new Vector2(x, 0), UiStyle.heartSize, UiStyle.heartTint);
        }
        Label(panel, "Message", "Your lives are full. Good luck!", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 360), new Vector2(820, 70));
        var play = TextButton(panel, "PlayButton", "PLAY", top, new Vector2(0, 560), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var c = screen.AddComponent<LifeRefilledScreen>();
        c.closeButton = play;
        return c;
    }
}

/// <summary>The small HUD pieces the level screen shows: the level label and the life and coin counters.</summary>
public static class HudWidgets
{
    /// <summary>The "LEVEL n" label; the level loader writes its text.</summary>
    public static Text BuildLevelLabel(Transform parent, Vector2 anchor, Vector2 position) =>
        Label(parent, "LevelLabel", "LEVEL 1", UiStyle.levelLabelSize, UiStyle.levelLabel, anchor, position, new Vector2(600, 100),
            bold: true, outline: UiStyle.levelLabelOutline);

    /// <summary>The life counter: lives shown, the time to the next life under it; a tap opens the lives popup.</summary>
    public static GameObject BuildLifeCounter(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (pill, count) = Counter(parent, "LifeCounter", UiStyle.heartSprite, UiStyle.heartTint, anchor, position);
        count.gameObject.AddComponent<LifeCountTracker>();
        var time = Label(pill.transform, "Time", "", UiStyle.bodySize * 0.7f, UiStyle.textLight, bottom, new Vector2(0, 34),
            new Vector2(UiStyle.counterSize.X, 50), bold: true, outline: UiStyle.levelLabelOutline);
        time.gameObject.AddComponent<LifeTimeTracker>();
        pill.AddComponent<Button>();
        pill.AddComponent<LifeHudButton>();
        return pill;
    }

    /// <summary>The coin counter; follows the coins while shown.</summary>
    public static GameObject BuildCoinCounter(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (pill, count) = Counter(parent, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, anchor, position);
        count.gameObject.AddComponent<InventoryTracker>().type = InventoryItemType.Coins;
        return pill;
    }
}
