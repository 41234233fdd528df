/*
 * Assembles the popups of the game and menu scenes and the small HUD counters entirely in code.
 * The two scene builders make a canvas with a screen manager on it, call one builder per popup in
 * drawing order, and register the popups that hold up play in the manager's list. A popup builder
 * takes a hidden frame from Shell, or from Confirm for yes/no questions, fills its panel, then
 * adds the behaviour component to the root and hands it the buttons and texts it works with.
 * Nothing here reacts to taps; that is left to those components.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using LifeSystem;
using Managers;
using static UI.UiKit;

namespace UI;

/// <summary>The popups of the "Game" scene, built under one screen manager.</summary>
public sealed class GameScreens
{
    /// <summary>
    /// The fields are required, so a popup added here keeps its scene builder from compiling until
    /// it is created there. Registering it in the manager's list is a separate step that the
    /// compiler does not check.
    /// </summary>
    public required Canvas canvas;
    public required ScreenManager manager;
    public required LevelFailPanel levelFail;
    public required LevelSuccessPanel levelSuccess;
    /// <summary>
    /// A group rather than one popup: its root objects are reached through its objects collection,
    /// and BuildGameScreens registers them from there.
    /// </summary>
    public required SuccessScreens success;
    public required NoLifeScreen noLife;
    public required LifeRefilledScreen lifeRefilled;
    public required LevelEndFailScreen levelEndFail;
    public required FailRestartConfirmScreen failRestartConfirm;
    public required SettingsPanel settings;
    public required SettingsRestartConfirmScreen settingsRestartConfirm;
    public required LeaveLevelConfirmScreen leaveLevelConfirm;
    public required HardLevelIntroScreen hardLevelIntro;
    public required MechanicCardScreen mechanicCard;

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
    /// <summary>
    /// The skin page is a whole page rather than a small panel, yet it is registered with the
    /// screen manager like the popups.
    /// </summary>
    public required MenuSkinSelect skins;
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

    /// <summary>
    /// Creates the popups first and registers them last, since the manager's list takes the
    /// finished objects. The caller gets the typed components, so it need not search the hierarchy
    /// by name.
    /// </summary>
    public static GameScreens BuildGameScreens(Transform? parent = null)
    {
        var (canvas, manager) = ScreensCanvas(parent);
        var t = canvas.transform;
        // Children draw in order: the banner under every popup, each confirmation above what opens it.
        var hardIntro = BuildHardLevelIntro(t);
        // An object initializer runs its assignments from top to bottom, and each builder appends
        // its popup to the canvas. The order of these lines is therefore the drawing order: moving
        // noLife above levelFail, for example, would let the fail panel cover the lives popup.
        var screens = new GameScreens
        {
            canvas = canvas,
            manager = manager,
            hardLevelIntro = hardIntro,
            mechanicCard = BuildMechanicCard(t),
            levelFail = BuildLevelFail(t),
            levelEndFail = BuildLevelEndFail(t),
            failRestartConfirm = BuildFailRestartConfirm(t),
            levelSuccess = BuildLevelSuccess(t),
            success = SuccessLayouts.Build(t),
            settings = BuildSettings(t),
            settingsRestartConfirm = BuildSettingsRestartConfirm(t),
            leaveLevelConfirm = BuildLeaveLevelConfirm(t),
            noLife = BuildNoLife(t),
            lifeRefilled = BuildLifeRefilled(t),
        };
        // The level panels are listed too: while one is up, taps must not reach the board behind it. The
        // hard-level banner is not: it does not hold up play.
        manager.screens.AddRange([screens.mechanicCard.gameObject, screens.levelFail.gameObject, screens.levelEndFail.gameObject, screens.failRestartConfirm.gameObject,
            screens.levelSuccess.gameObject, screens.settings.gameObject,
            screens.settingsRestartConfirm.gameObject, screens.leaveLevelConfirm.gameObject, screens.noLife.gameObject,
            screens.lifeRefilled.gameObject]);
        // The success group brings its own list of roots, so a screen added to that group is
        // registered without a change here.
        manager.screens.AddRange(screens.success.objects);
        return screens;
    }

    /// <summary>
    /// Uses the same lives popups as the game scene, but as separate instances under the menu's own
    /// canvas and manager. The refilled message is built after the lives popup and so draws over
    /// it; the skin page draws over both.
    /// </summary>
    public static MenuScreens BuildMenuScreens(Transform? parent = null)
    {
        var (canvas, manager) = ScreensCanvas(parent);
        var screens = new MenuScreens
        {
            canvas = canvas,
            manager = manager,
            noLife = BuildNoLife(canvas.transform),
            lifeRefilled = BuildLifeRefilled(canvas.transform),
            skins = SkinPageLayout.Build(canvas.transform),
        };
        manager.screens.AddRange([screens.noLife.gameObject, screens.lifeRefilled.gameObject, screens.skins.gameObject]);
        return screens;
    }

    /// <summary>
    /// Puts the manager on the canvas object itself, so both share one lifetime. The canvas has to
    /// sort above the tutorial's, which lies at the HUD order plus 5, or the darkening would cover
    /// popups that must stay answerable.
    /// </summary>
    private static (Canvas, ScreenManager) ScreensCanvas(Transform? parent)
    {
        var canvas = Canvas("Screens", UiStyle.screensSortingOrder, parent);
        return (canvas, canvas.gameObject.AddComponent<ScreenManager>());
    }

    /// <summary>A hidden popup: a dimmed backdrop that swallows taps, a rounded panel and a ribbon header.</summary>
    private static (GameObject screen, Transform panel, Text header) Shell(Transform parent, string name, string title, Color ribbonColor, Vector2? size = null)
    {
        // The root covers its parent and is the object that is shown, hidden and registered.
        // Because it is switched off before any behaviour is added, builders can add a component
        // first and fill in its fields afterwards, without it waking half wired.
        var screen = Fill(name, parent);
        // Hidden before anything wakes; the screen manager shows it.
        screen.SetActive(false);
        // One group on the root lets backdrop, panel and contents fade as a unit. Zero is the
        // starting point of the fade, so an active popup remains invisible until this is raised.
        screen.AddComponent<CanvasGroup>().alpha = 0f;
        // The backdrop image sits on the root itself and not on a child, so it is drawn behind the
        // panel.
        var dim = screen.AddComponent<Image>();
        dim.color = UiStyle.backdrop;
        // Builders with more or less content pass their own size; leaving it out takes the common
        // one.
        var panelSize = size ?? UiStyle.panelSize;
        var panel = Panel(screen.transform, "Panel", center, new Vector2(0, 40), panelSize, UiStyle.panel, UiStyle.panelRadius,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth).transform;
        // Border and title outline are darker shades of the one ribbon colour, at 0.75 and 0.6 of
        // it, so a caller picks the mood of a popup with a single argument.
        var ribbon = Panel(panel, "Ribbon", top, new Vector2(0, 0), UiStyle.ribbonSize, ribbonColor, UiStyle.ribbonRadius,
            ribbonColor.Scaled(0.75f), UiStyle.buttonEdgeWidth);
        var header = Label(ribbon.transform, "Header", title, UiStyle.titleSize, UiStyle.textLight, center, Vector2.Zero,
            UiStyle.ribbonSize, bold: true, outline: ribbonColor.Scaled(0.6f));
        // Behaviour goes on the screen and contents go on the panel. The header matters only to
        // popups that change their title while running; the others discard it.
        return (screen, panel, header);
    }

    /// <summary>
    /// Offers three ways on: pay to continue, retry, or leave for the menu. There is no close
    /// button, so the player has to choose one of them.
    /// </summary>
    public static LevelFailPanel BuildLevelFail(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LevelFailPanel", "LEVEL FAILED", UiStyle.ribbonFail, new Vector2(900, 1120));
        var level = Label(panel, "Level", "LEVEL 1", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0, 150), new Vector2(800, 90), bold: true);
        Label(panel, "Reason", "The station is full!", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 240), new Vector2(800, 70));
        // An empty node keeps the heart and the number together, so both can be moved by changing
        // one position.
        var lost = Node("LifeLost", panel, top, new Vector2(0, 390), new Vector2(320, 160));
        Picture(lost.transform, "Heart", UiStyle.heartSprite, center, new Vector2(-60, 0), new Vector2(140, 140), UiStyle.heartTint);
        Label(lost.transform, "Minus", "-1", UiStyle.bigNumberSize * 0.8f, UiStyle.lostLifeText, center, new Vector2(90, 0), new Vector2(160, 150), bold: true);
        var cont = CoinPriceButton(panel, "ContinueButton", "CONTINUE", new Vector2(0, 600), UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var retry = TextButton(panel, "RetryButton", "RETRY", top, new Vector2(0, 800), UiStyle.buttonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        var menu = TextButton(panel, "MenuButton", "MENU", top, new Vector2(0, 980), UiStyle.smallButtonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        var c = screen.AddComponent<LevelFailPanel>();
        // The level label is handed over so the panel can replace the text it was built with.
        // Continue serves as the default button as well.
        c.continueButton = cont;
        c.retryButton = retry;
        c.menuButton = menu;
        c.levelText = level;
        c.defaultButton = cont;
        return c;
    }

    /// <summary>A big button with a label and, on its right, the continue price with a coin.</summary>
    private static Button CoinPriceButton(Transform panel, string name, string label, Vector2 position, Color fill, Color edge)
    {
        var button = TextButton(panel, name, label, top, position, UiStyle.buttonSize, fill, edge);
        // TextButton names its text child "Label", and the lookup relies on that: renaming the
        // child there would make this line fail with a null reference.
        var labelRect = button.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!;
        // The label is moved left to free the right side. It now spans -280 to 100, the coin
        // begins at 100 and ends at 180, and the price is centred at 225. A longer label needs
        // these numbers worked out again.
        labelRect.Place(center, new Vector2(-90, 0), new Vector2(380, UiStyle.buttonSize.Y));
        Picture(button.transform, "Coin", UiStyle.coinSprite, center, new Vector2(140, 0), new Vector2(80, 80), UiStyle.coinTint);
        // Only the button is returned, so the builder that calls this gets no handle on the price
        // text.
        Label(button.transform, "Price", "150", UiStyle.buttonTextSize * 0.8f, UiStyle.textLight, center, new Vector2(225, 0), new Vector2(120, 100), bold: true, outline: edge);
        return button;
    }

    /// <summary>The continue offer: 150 coins for three passengers stepping aside, or retry.</summary>
    public static LevelEndFailScreen BuildLevelEndFail(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LevelEndFailScreen", "OUT OF SPACE!", UiStyle.ribbonInfo, new Vector2(900, 1060));
        Label(panel, "Offer", "Three passengers step aside\nand you play on!", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 200), new Vector2(820, 130));
        var cost = Node("Cost", panel, top, new Vector2(0, 380), new Vector2(420, 160));
        Picture(cost.transform, "Coin", UiStyle.coinSprite, center, new Vector2(-90, 0), new Vector2(140, 140), UiStyle.coinTint);
        // Unlike the price on the fail panel's button, this amount is passed on as egoCostText, so
        // the screen can write the cost itself.
        var costText = Label(cost.transform, "Amount", "150", UiStyle.bigNumberSize, UiStyle.buttonCoinEdge, center, new Vector2(90, 0), new Vector2(240, 150), bold: true);
        // Shows the player's own coins below the price, so the two can be compared before paying.
        // Counter returns the pill and its number; the tracker belongs on the number's object, and
        // its type selects what is counted.
        var (_, coins) = Counter(panel, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, top, new Vector2(0, 520));
        coins.gameObject.AddComponent<InventoryTracker>().type = InventoryItemType.Coins;
        var cont = TextButton(panel, "ContinueButton", "CONTINUE", top, new Vector2(0, 700), UiStyle.buttonSize, UiStyle.buttonCoin, UiStyle.buttonCoinEdge);
        // Empty at first and given to the screen as reasonText. It has a place of its own between
        // the two buttons, from 782 to 838, so a message appearing there moves nothing else.
        var reason = Label(panel, "Reason", "", UiStyle.bodySize * 0.8f, UiStyle.ribbonFail, top, new Vector2(0, 810), new Vector2(820, 56), bold: true);
        var retry = TextButton(panel, "RetryButton", "RETRY", top, new Vector2(0, 930), UiStyle.smallButtonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        var c = screen.AddComponent<LevelEndFailScreen>();
        c.egoCostText = costText;
        c.continueButton = cont;
        c.retryButton = retry;
        c.reasonText = reason;
        c.defaultButton = cont;
        return c;
    }

    /// <summary>Restart a lost level from its first stage?</summary>
    public static FailRestartConfirmScreen BuildFailRestartConfirm(Transform parent)
    {
        var (screen, panel, restart, close) = Confirm(parent, "FailRestartConfirmScreen", "RESTART?", "Start the level again\nfrom its first stage?", "RESTART");
        // The default and escape fields repeat the two visible buttons instead of adding actions
        // of their own, so there is just one confirm path and one close path to maintain.
        var c = screen.AddComponent<FailRestartConfirmScreen>();
        c.restartButton = restart;
        c.closeButton = close;
        c.defaultButton = restart;
        c.escapeButton = close;
        _ = panel;
        return c;
    }

    /// <summary>A small question: a title, a line of text, a confirm button and a close button.</summary>
    private static (GameObject screen, Transform panel, Button confirm, Button close) Confirm(Transform parent, string name, string title, string question, string confirm)
    {
        // Shared by the three yes/no popups. It builds only the looks; each caller adds its own
        // component and wires the buttons, which is why both come back in the result. The confirm
        // button is always named "ConfirmButton", whatever its label says.
        var (screen, panel, _) = Shell(parent, name, title, UiStyle.ribbonInfo, new Vector2(860, 680));
        Label(panel, "Question", question, UiStyle.bodySize, UiStyle.textDark, top, new Vector2(0, 250), new Vector2(780, 160));
        var ok = TextButton(panel, "ConfirmButton", confirm, top, new Vector2(0, 500), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var close = CloseButton(panel);
        return (screen, panel, ok, close);
    }

    /// <summary>The in-level settings: a column of switches and actions, and the keys.</summary>
    public static SettingsPanel BuildSettings(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "SettingsPanel", "SETTINGS", UiStyle.ribbonInfo, new Vector2(900, 1520));
        var level = Label(panel, "Level", "", UiStyle.headingSize * 0.8f, UiStyle.textDark, top, new Vector2(0, 140), new Vector2(800, 80), bold: true);
        // The text is empty until something writes it. The cloner sits on the label's own object,
        // and the panel also receives the label as levelLabel.
        level.gameObject.AddComponent<TextCloner>();
        // Added before the rows, not at the end as in other builders, because the two switch rows
        // below store their state texts straight into its fields.
        var c = screen.AddComponent<SettingsPanel>();
        // Rows are 160 apart and 130 high, which leaves gaps of 30. Inserting a row means shifting
        // every later position by 160 and making the panel taller. Sound and music keep their icon
        // image for the panel, while the two switches show their state as a word and drop it.
        var (sound, soundImage) = IconRow(panel, "SoundButton", UiStyle.soundOnSprite, "SOUND", 260);
        var (music, musicImage) = IconRow(panel, "MusicButton", UiStyle.musicOnSprite, "MUSIC", 420);
        (var marks, c.colorMarksState) = SwitchRow(panel, "ColorMarksButton", UiStyle.marksSprite, "COLOUR MARKS", 580, 0.68f, SettingsPanel.offText);
        (var sharing, c.dataSharingState) = SwitchRow(panel, "DataSharingButton", UiStyle.checkSprite, "SHARE PLAY DATA", 740, 0.62f, SettingsPanel.onText);
        var (restart, _) = IconRow(panel, "RestartButton", UiStyle.restartSprite, "RESTART", 900);
        var (menu, _) = IconRow(panel, "MenuButton", UiStyle.homeSprite, "BACK TO MENU", 1060);
        Label(panel, "KeysTitle", "KEYS", UiStyle.bodySize * 0.8f, UiStyle.textMuted, top, new Vector2(0, 1180), new Vector2(780, 60), bold: true);
        // The text comes from the keyboard class, so the help is kept beside the keys it
        // describes. The block is 220 high around 1330 and ends at 1440, inside the panel's 1520.
        Label(panel, "Keys", LevelKeyboard.keyList, UiStyle.bodySize * 0.75f, UiStyle.textDark, top, new Vector2(0, 1330), new Vector2(820, 220));
        var close = CloseButton(panel);
        c.soundButton = sound;
        c.musicButton = music;
        c.colorMarksButton = marks;
        c.dataSharingButton = sharing;
        c.restartButton = restart;
        c.menuButton = menu;
        // One button fills the exit, escape and default fields. The default therefore only closes
        // the settings and does not restart or leave the level.
        c.exitButton = close;
        c.escapeButton = close;
        c.defaultButton = close;
        c.soundImage = soundImage;
        c.musicImage = musicImage;
        c.levelLabel = level;
        return c;
    }

    /// <summary>A wide button with an icon on its left and a label.</summary>
    private static (Button button, Image icon) IconRow(Transform panel, string name, string sprite, string label, float y)
    {
        // Only the vertical position differs between rows. The width of 720 is assumed by the
        // offsets below and by those in SwitchRow.
        var size = new Vector2(720, 130);
        var button = TextButton(panel, name, label, top, new Vector2(0, y), size, UiStyle.settingsRow, UiStyle.settingsRowEdge);
        var labelRect = button.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!;
        // The label is placed again to clear the icon: it spans -220 to 300, while the icon runs
        // from -338 to -242. Both stay within the row's half width of 360.
        labelRect.Place(center, new Vector2(40, 0), new Vector2(520, size.Y));
        var text = labelRect.gameObject.GetComponent<Text>()!;
        text.fontSize = UiStyle.buttonTextSize * 0.8f;
        var icon = Picture(button.transform, "Icon", sprite, center, new Vector2(-290, 0), new Vector2(96, 96), Color.white);
        return (button, icon);
    }

    /// <summary>An <see cref="IconRow"/> for an on/off switch: the label makes room for the switch's state at the
    /// right end of the row.</summary>
    private static (Button button, Text state) SwitchRow(Transform panel, string name, string sprite, string label, float y, float labelScale,
        string stateText)
    {
        // Builds a plain row first and then overrides its label, so the label changes have to come
        // after this call. The icon image is not needed, as the state is shown in words.
        var (button, _) = IconRow(panel, name, sprite, label, y);
        var rowLabel = button.transform.Find("Label")!.gameObject;
        // The left edge stays at -220, as in a plain row, but the right edge moves in from 300 to
        // 180. The state text spans 215 to 345, so the two cannot touch. The height of 130 repeats
        // the row height in IconRow.
        rowLabel.GetComponent<RectTransform>()!.Place(center, new Vector2(-20, 0), new Vector2(400, 130));
        // The scale is given per row because the labels differ in length and share the same 400
        // units: "COLOUR MARKS" uses 0.68 and the longer "SHARE PLAY DATA" 0.62.
        rowLabel.GetComponent<Text>()!.fontSize = UiStyle.buttonTextSize * labelScale;
        var state = Label(button.transform, "State", stateText, UiStyle.buttonTextSize * 0.8f, UiStyle.buttonCoin, center, new Vector2(280, 0),
            new Vector2(130, 120), bold: true, outline: UiStyle.settingsRowEdge);
        return (button, state);
    }

    /// <summary>
    /// Asked when restarting from the settings during play. It has its own component and text, as
    /// here the player must be told that the restart costs a life, which the question after a lost
    /// level does not mention.
    /// </summary>
    public static SettingsRestartConfirmScreen BuildSettingsRestartConfirm(Transform parent)
    {
        var (screen, _, restart, close) = Confirm(parent, "SettingsRestartConfirmScreen", "RESTART?",
            "Start again from the first stage?\nThe life of this try is lost.", "RESTART");
        var c = screen.AddComponent<SettingsRestartConfirmScreen>();
        c.restartButton = restart;
        c.closeButton = close;
        c.defaultButton = restart;
        c.escapeButton = close;
        return c;
    }

    /// <summary>
    /// The lost life is only announced here; the text has to agree with what the screen's component
    /// does when the leave button is pressed.
    /// </summary>
    public static LeaveLevelConfirmScreen BuildLeaveLevelConfirm(Transform parent)
    {
        var (screen, _, leave, close) = Confirm(parent, "LeaveLevelConfirmScreen", "LEAVE LEVEL?",
            "Back to the menu?\nThe level counts as lost: -1 life.", "LEAVE");
        var c = screen.AddComponent<LeaveLevelConfirmScreen>();
        c.leaveButton = leave;
        c.closeButton = close;
        c.defaultButton = leave;
        c.escapeButton = close;
        return c;
    }

    /// <summary>The hard-level banner across the upper board; it takes no taps.</summary>
    /// <summary>The card that explains a mechanic the first time a level brings it.</summary>
    public static MechanicCardScreen BuildMechanicCard(Transform parent)
    {
        // Keeps the header, unlike most popups, because title and body both change with the
        // mechanic being explained. The body starts empty.
        var (screen, panel, header) = Shell(parent, "MechanicCardScreen", "NEW!", UiStyle.ribbonInfo, new Vector2(880, 820));
        var c = screen.AddComponent<MechanicCardScreen>();
        c.titleText = header;
        c.bodyText = Label(panel, "Body", "", UiStyle.bodySize, UiStyle.textDark, top, new Vector2(0, 330), new Vector2(780, 360));
        // The only way out of the card. It also fills the default and escape fields below, so no
        // route skips the acknowledgement.
        c.okButton = TextButton(panel, "OkButton", "GOT IT", top, new Vector2(0, 660), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        c.defaultButton = c.okButton;
        c.escapeButton = c.okButton;
        return c;
    }

    /// <summary>
    /// Does without Shell, because a backdrop would catch the taps meant for the board. It must
    /// therefore switch itself off and set its alpha to zero on its own, in the same order as
    /// Shell.
    /// </summary>
    public static HardLevelIntroScreen BuildHardLevelIntro(Transform parent)
    {
        var screen = Fill("HardLevelIntroScreen", parent);
        screen.SetActive(false);
        screen.AddComponent<CanvasGroup>().alpha = 0f;
        // Negative Y is above the centre. Tap blocking is turned off for the banner itself, so
        // passengers underneath it can still be chosen.
        var banner = Panel(screen.transform, "Banner", center, new Vector2(0, -420), new Vector2(900, 200), UiStyle.bannerHard, 60f,
            Color.white, UiStyle.panelOutlineWidth, blocksTaps: false);
        var title = Label(banner.transform, "Title", HardLevelIntro.hardTitle, UiStyle.titleSize, UiStyle.textLight, center, Vector2.Zero,
            new Vector2(880, 200), bold: true, outline: UiStyle.buttonCloseEdge);
        var c = screen.AddComponent<HardLevelIntroScreen>();
        c.titleText = title;
        return c;
    }

    /// <summary>
    /// Built alongside the newer success screens and registered like them, so either kind covers
    /// the board when it is shown.
    /// </summary>
    public static LevelSuccessPanel BuildLevelSuccess(Transform parent)
    {
        var (screen, panel, _) = Shell(parent, "LevelSuccessPanel", "LEVEL COMPLETE!", UiStyle.ribbonSuccess, new Vector2(900, 860));
        Label(panel, "Praise", "Everyone got a seat!", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 170), new Vector2(800, 70));
        // Keeps only the number's text, which the panel receives as rewardText to show the coins
        // won in place of the text it is built with.
        var reward = RewardRow(panel, new Vector2(0, 360));
        var next = TextButton(panel, "NextButton", "NEXT", top, new Vector2(0, 640), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        var c = screen.AddComponent<LevelSuccessPanel>();
        c.nextButton = next;
        c.rewardText = reward;
        return c;
    }

    /// <summary>A large coin with the coins won beside it; returns the number's text.</summary>
    private static Text RewardRow(Transform panel, Vector2 position)
    {
        // Coin and number are placed around the middle of the row: the coin ends at -25 and the
        // number's box starts at -10. Larger amounts have 260 units of room.
        var row = Node("Reward", panel, top, position, new Vector2(480, 200));
        Picture(row.transform, "Coin", UiStyle.coinSprite, center, new Vector2(-110, 0), new Vector2(170, 170), UiStyle.coinTint);
        return Label(row.transform, "Amount", "+10", UiStyle.bigNumberSize, UiStyle.buttonCoinEdge, center, new Vector2(120, 0), new Vector2(260, 170), bold: true);
    }

    /// <summary>
    /// Combines three things: the lives left, the wait for the next one, and the offer to refill
    /// for coins. The header is kept because the title is handed to the screen to change.
    /// </summary>
    public static NoLifeScreen BuildNoLife(Transform parent)
    {
        var (screen, panel, header) = Shell(parent, "NoLifeScreen", NoLifeScreen.refillHeader, UiStyle.ribbonInfo, new Vector2(900, 1060));
        var hearts = new List<GameObject>();
        var row = Node("Hearts", panel, top, new Vector2(0, 200), new Vector2(UiStyle.heartSpacing * LifeHelper.maxLife, UiStyle.heartSize.Y));
        for (int i = 0; i < LifeHelper.maxLife; i++)
        {
            // Centres the row for any number of lives. With five, i - 2 gives -2 to 2 spacings;
            // with four, the halves give -1.5 to 1.5. Dividing by 2f matters, since whole-number
            // division would push an even row off centre.
            float x = (i - (LifeHelper.maxLife - 1) / 2f) * UiStyle.heartSpacing;
            // An empty heart stays behind each slot, so lost lives read as gaps.
            Picture(row.transform, "Slot" + i, UiStyle.heartSprite, center, new Vector2(x, 0), UiStyle.heartSize, UiStyle.heartEmptyTint);
            // Drawn after the empty heart at the same place, so it hides it while active. Only the
            // full hearts go into the list, from left to right, so list index and slot number
            // agree.
            hearts.Add(Picture(row.transform, "Heart" + i, UiStyle.heartSprite, center, new Vector2(x, 0), UiStyle.heartSize, UiStyle.heartTint).gameObject);
        }

        // Caption and time share a node that is handed over as timerContainer, so the screen can
        // hide both at once, for instance when there is nothing to wait for.
        var timer = Node("Timer", panel, top, new Vector2(0, 360), new Vector2(760, 150));
        Label(timer.transform, "Caption", "Next life in", UiStyle.bodySize, UiStyle.textMuted, top, new Vector2(0, 30), new Vector2(760, 60));
        var time = Label(timer.transform, "Time", "", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0, 105), new Vector2(760, 80), bold: true);
        // The time starts blank; the tracker on the label's own object supplies it.
        time.gameObject.AddComponent<LifeTimeTracker>();

        // The button gets no label of its own because icons and numbers are laid over it: heart,
        // lives gained, coin, cost, from left to right. The middle is left open between -35 and
        // 22, which separates what is gained from what is paid.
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
        // Measured from the bottom edge of the panel, so it keeps its place there if the panel
        // height changes. It is a separate exit from the close button, and the screen gets both.
        var menu = TextButton(panel, "MenuButton", "MENU", bottom, new Vector2(0, 100), new Vector2(360, 120), UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        var c = screen.AddComponent<NoLifeScreen>();
        // The screen receives this very list, so its order must stay the slot order.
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

    /// <summary>
    /// A plain confirmation: the row repeats the layout of the lives popup, but without empty slots
    /// and without keeping the hearts, since it always shows full lives.
    /// </summary>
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
        // The play button is wired as the close button, so pressing it dismisses the message; the
        // popup has no other exit.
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
        // Counter returns the pill and the number in it. The number gets the life tracker, while
        // the pill carries the tap handling, so the whole counter responds and not just the
        // digits.
        var (pill, count) = Counter(parent, "LifeCounter", UiStyle.heartSprite, UiStyle.heartTint, anchor, position);
        count.gameObject.AddComponent<LifeCountTracker>();
        // Anchored to the lower edge and moved 34 further, which places it below the pill. As a
        // child of the pill it moves and hides along with it.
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
        // Same pill as the life counter, but no button is added to it, so it only displays. The
        // tracker's type must be set to coins for it to follow the right item.
        var (pill, count) = Counter(parent, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, anchor, position);
        count.gameObject.AddComponent<InventoryTracker>().type = InventoryItemType.Coins;
        return pill;
    }
}
