/*
 * Fixes the palette, picture ids, sizes and type scale of the interface as values that the code
 * building the screens reads by name. There is no behaviour and no mutable state: colours and
 * vectors are static readonly, set once when the type is initialised, while numbers and strings
 * are const. No entry is computed from another, so equal or matching values stay in step only if
 * they are edited together. Const values are copied into the code that uses them, so an assembly
 * built against this one must be rebuilt to see a change.
 */
using System.Numerics;
using Busline.Platform;

namespace UI;

/// <summary>The look of the interface in one place: colours, sizes and type. Tune here, not in the layouts.</summary>
public static class UiStyle
{
    // Canvas draw order: board HUD below, popups above it.
    public const int hudSortingOrder = 0;
    /// <summary>
    /// The gap after 0 leaves orders 1 to 9 free for a layer above the HUD but still below the
    /// popups.
    /// </summary>
    public const int screensSortingOrder = 10;

    // Colours.
    public static readonly Color backdrop = Color.Hex("#10162BA6");
    /// <summary>
    /// Six digits give an opaque colour; an eight-digit one carries its alpha in the last two. The
    /// backdrop's A6 is 166 of 255, about 65% opaque.
    /// </summary>
    public static readonly Color panel = Color.Hex("#FFF8EE");
    public static readonly Color panelOutline = Color.Hex("#E2CBA8");
    public static readonly Color panelInset = Color.Hex("#F1E4CF");
    public static readonly Color ribbonSuccess = Color.Hex("#3CB371");
    public static readonly Color ribbonFail = Color.Hex("#E8505B");
    public static readonly Color ribbonInfo = Color.Hex("#FF9F43");
    public static readonly Color textDark = Color.Hex("#3B3355");
    public static readonly Color textMuted = Color.Hex("#7D7391");
    public static readonly Color textLight = Color.white;
    public static readonly Color textShadow = Color.Hex("#00000055");
    public static readonly Color buttonPrimary = Color.Hex("#4CC35E");
    public static readonly Color buttonPrimaryEdge = Color.Hex("#2F8F3F");
    public static readonly Color buttonSecondary = Color.Hex("#3FA2F0");
    public static readonly Color buttonSecondaryEdge = Color.Hex("#2472B3");
    public static readonly Color buttonCoin = Color.Hex("#FFB52E");
    public static readonly Color buttonCoinEdge = Color.Hex("#C77F0A");
    public static readonly Color buttonClose = Color.Hex("#E8505B");
    public static readonly Color buttonCloseEdge = Color.Hex("#A8323B");
    /// <summary>
    /// The same base colour, 1E2742, returns with other alphas in priceTag, stageTrack, giftShadow
    /// and tooltip, and opaque in levelLabelOutline. A change of hue has to be made in each of
    /// them.
    /// </summary>
    public static readonly Color counterPill = Color.Hex("#1E2742C8");
    public static readonly Color counterPillEdge = Color.Hex("#FFFFFF40");
    // Pictures carry their own colours and are multiplied by these tints.
    public static readonly Color coinTint = Color.white;
    /// <summary>
    /// White multiplies every channel by 1, so the picture keeps its own colours.
    /// </summary>
    public static readonly Color heartTint = Color.white;
    /// <summary>A lost life: the heart darkened and dulled.</summary>
    public static readonly Color heartEmptyTint = Color.Hex("#8A8090");
    public static readonly Color lostLifeText = Color.Hex("#E8505B");
    public static readonly Color levelLabel = Color.white;
    public static readonly Color levelLabelOutline = Color.Hex("#1E2742");

    // Picture ids the host draws.
    public const string coinSprite = "coin";
    /// <summary>
    /// The string is what identifies the picture, not the constant's name: the constant can be
    /// renamed freely, but a changed value must match an id the host knows.
    /// </summary>
    public const string heartSprite = "heart";
    public const string soundOnSprite = "sound_on";
    public const string soundOffSprite = "sound_off";
    public const string gearSprite = "gear";
    public const string lockSprite = "lock";
    public const string checkSprite = "check";
    public const string circleSprite = "circle";
    public const string undoSprite = "undo";
    public const string restartSprite = "restart";
    public const string shuffleSprite = "shuffle";
    public const string tilesBackSprite = "tiles_back";
    public const string marksSprite = "marks";
    public const string homeSprite = "home";
    public const string musicOnSprite = "music_on";
    public const string musicOffSprite = "music_off";

    // The in-level HUD.
    public static readonly Color boosterButton = Color.Hex("#7B5CFA");
    public static readonly Color boosterButtonEdge = Color.Hex("#4F35C2");
    public static readonly Color boosterLocked = Color.Hex("#5E6072E0");
    public static readonly Color badge = Color.Hex("#E8505B");
    public static readonly Color priceTag = Color.Hex("#1E2742E6");
    public static readonly Color stageTrack = Color.Hex("#1E274299");
    public static readonly Color stageDone = Color.Hex("#4CC35E");
    public static readonly Color stageDot = Color.Hex("#FFB52E");
    /// <summary>
    /// Repeats the buttonSecondary pair by value; recolouring those buttons leaves the settings
    /// rows as they are.
    /// </summary>
    public static readonly Color settingsRow = Color.Hex("#3FA2F0");
    public static readonly Color settingsRowEdge = Color.Hex("#2472B3");
    public static readonly Color bannerHard = Color.Hex("#E8505BEE");
    /// <summary>
    /// The boosterButton violet with alpha EE, 238 of 255, so about 93% opaque.
    /// </summary>
    public static readonly Color bannerUnlock = Color.Hex("#7B5CFAEE");
    public static readonly Vector2 boosterButtonSize = new(164, 164);
    public static readonly Vector2 hudButtonSize = new(130, 130);
    public static readonly Vector2 stageIndicatorSize = new(420, 70);
    public static readonly Vector2 bannerSize = new(820, 120);

    // Sizes, in canvas units (1080 × 1920 reference).
    public static readonly Vector2 panelSize = new(900, 1040);
    /// <summary>
    /// Corner radii are in the same canvas units as the sizes. A panel 900 wide leaves 90 free on
    /// each side of the 1080 reference.
    /// </summary>
    public const float panelRadius = 64f;
    public const float panelOutlineWidth = 6f;
    public static readonly Vector2 ribbonSize = new(700, 150);
    public const float ribbonRadius = 48f;
    public static readonly Vector2 buttonSize = new(600, 170);
    public static readonly Vector2 smallButtonSize = new(440, 150);
    /// <summary>
    /// Stays below half the height of both button sizes, 85 and 75, so the sides keep a straight
    /// stretch: 150 - 2 × 56 = 38 on the small one.
    /// </summary>
    public const float buttonRadius = 56f;
    public const float buttonEdgeWidth = 8f;
    public static readonly Vector2 closeButtonSize = new(120, 120);
    public static readonly Vector2 counterSize = new(280, 104);
    /// <summary>
    /// Half the counter's height of 104, which makes its ends full half circles. Change the two
    /// together or the pill shape is lost.
    /// </summary>
    public const float counterRadius = 52f;
    /// <summary>
    /// Leaves 8 units above and below when centred in the counter's height of 104.
    /// </summary>
    public static readonly Vector2 counterIconSize = new(88, 88);
    public static readonly Vector2 heartSize = new(120, 120);
    public const float heartSpacing = 140f;

    // Type.
    public const float titleSize = 72f;
    public const float headingSize = 64f;
    public const float bodySize = 48f;
    /// <summary>
    /// One line of 64 has to fit the smaller button too, which is 150 high.
    /// </summary>
    public const float buttonTextSize = 64f;
    public const float counterTextSize = 56f;
    public const float levelLabelSize = 72f;
    public const float bigNumberSize = 120f;

    // ----- Success flow and skin page -----
    public static readonly Color barTrack = Color.Hex("#2A335599");
    public static readonly Color barSegment = Color.Hex("#5FD35F");
    public static readonly Color barSegmentEdge = Color.Hex("#2F8F3F");
    public static readonly Color giftBody = Color.Hex("#E8505B");
    public static readonly Color giftLid = Color.Hex("#FF6B74");
    public static readonly Color giftRibbon = Color.Hex("#FFD21F");
    public static readonly Color giftShadow = Color.Hex("#1E2742B0");
    public static readonly Color giftGlow = Color.Hex("#FFF3B0");
    public static readonly Color cardBackIdle = Color.Hex("#E2CBA8");
    public static readonly Color cardFrontIdle = Color.Hex("#FFF8EE");
    public static readonly Color cardBackEquipped = Color.Hex("#2F8F3F");
    public static readonly Color cardFrontEquipped = Color.Hex("#E6FFE3");
    /// <summary>
    /// As a multiplier this keeps about 19% of red, 20% of green and 28% of blue, so a portrait
    /// turns into a dark, bluish silhouette.
    /// </summary>
    public static readonly Color lockedPortraitTint = Color.Hex("#303448");
    public static readonly Color tabActive = Color.Hex("#FF9F43");
    public static readonly Color tabIdle = Color.Hex("#C9BBA6");
    public static readonly Color tooltip = Color.Hex("#1E2742E8");
    public static readonly Color page = Color.Hex("#FFF1DC");
    public const string giftSprite = "gift";
    public const string starSprite = "star";
    public const string playSprite = "play";
    public const string personSprite = "person";
    public const float giftLidY = -95f;
    public const float barSegmentGap = 6f;
    public static readonly Vector2 arenaBarSize = new(840, 64);
    /// <summary>
    /// Three cards side by side take 900 of the 1080 reference width, leaving 180 for gaps and
    /// margins; a wider card eats into that first.
    /// </summary>
    public static readonly Vector2 skinCardSize = new(300, 470);
    public static readonly Vector2 rewardCardSize = new(420, 560);
}
