/*
 * Builds the screens shown after a won level and wires them to one another. Build creates the bars
 * screen first because the level-end screen's animation helper needs it, then fills in the links
 * that point the other way. The screens start inactive and transparent; animation clips work on
 * parts listed in a UiRig, and AnimationMoments calls screen methods at set points of a state,
 * which is how one step starts the next. GiftBox and ArenaBar are each used by two screens, so a
 * change to either shows in both. List order matters throughout, because rigs, skin lists and
 * arena pictures hold their entries by position and not by name.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using LevelEndSuccessFlow;
using Managers;
using Scenes;
using static UI.UiKit;

namespace UI;

/// <summary>The screens of the success flow, as one scene shows them.</summary>
public sealed class SuccessScreens
{
    public required LevelEndSuccessScreen levelEnd;
    /// <summary>
    /// Lives on a child object of the level-end screen, so it is hidden and shown along with that
    /// screen and is left out of objects below.
    /// </summary>
    public required CollectCoinScreen coins;
    public required BarFillsScreen bars;
    public required CollectAllReward rewards;
    public required RewardProgressScreen rewardProgress;
    public required RewardRevealScreen reveal;

    /// <summary>
    /// The root object of each screen in the flow. The list is built anew on every read, so
    /// changing a returned list has no effect on the screens.
    /// </summary>
    public IEnumerable<GameObject> objects =>
        [levelEnd.gameObject, bars.gameObject, rewards.gameObject, rewardProgress.gameObject, reveal.gameObject];
}

/// <summary>Layouts of the success flow's screens and of the segmented arena bar. Sets fields, nothing else.</summary>
public static class SuccessLayouts
{
    /// <summary>
    /// Shared by the bar on the level-end screen and the one on the bars screen, so that the second
    /// appears exactly where the first one was.
    /// </summary>
    private const float barY = 600f;
    /// <summary>
    /// Used both for the number of star pictures and for the clip that moves them; the two must
    /// agree.
    /// </summary>
    private const int burstStars = 12;

    public static SuccessScreens Build(Transform parent)
    {
        // The bars screen and the level-end screen refer to each other, so one has to be finished
        // later. The helper comes out of BuildBars without its coin screen, and that is filled in
        // once BuildLevelEnd has made it.
        var bars = BuildBars(parent, out var barsHelper);
        var levelEnd = BuildLevelEnd(parent, bars);
        var rewards = BuildRewards(parent);
        levelEnd.barFillsScreen = bars;
        levelEnd.collectAllReward = rewards;
        barsHelper.screen = levelEnd.coinScreen;
        // The level-end screen and its backdrop are drawn beneath the bars screen.
        levelEnd.transform.SetAsFirstSibling();
        var progress = BuildRewardProgress(parent);
        var reveal = BuildReveal(parent);
        return new SuccessScreens
        {
            levelEnd = levelEnd, coins = levelEnd.coinScreen!, bars = bars, rewards = rewards, rewardProgress = progress, reveal = reveal,
        };
    }

    /// <summary>
    /// Common root for the screens: inactive, transparent and filling the parent. With dim it gets
    /// the backdrop colour and catches taps, which shields whatever lies beneath. Without dim it is
    /// clear and lets taps through; the bars screen uses this, since the level-end backdrop is
    /// already behind it.
    /// </summary>
    private static GameObject Hidden(Transform parent, string name, bool dim)
    {
        var screen = Fill(name, parent);
        screen.SetActive(false);
        screen.AddComponent<CanvasGroup>().alpha = 0f;
        var img = screen.AddComponent<Image>();
        img.color = dim ? UiStyle.backdrop : Color.clear;
        img.raycastTarget = dim;
        return screen;
    }

    /// <summary>
    /// Reuses a group that is already there, so calling it on the same object again does not stack
    /// a second one.
    /// </summary>
    private static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    /// <summary>
    /// Returns the ribbon object for use in a rig and its title through text. Screens whose title
    /// stays fixed discard the text.
    /// </summary>
    private static GameObject Ribbon(Transform parent, string title, out Text text, float y = 300f)
    {
        var ribbon = Panel(parent, "Ribbon", top, new Vector2(0, y), new Vector2(860, 170), UiStyle.ribbonSuccess, UiStyle.ribbonRadius,
            UiStyle.ribbonSuccess.Scaled(0.75f), UiStyle.buttonEdgeWidth);
        text = Label(ribbon.transform, "Title", title, UiStyle.titleSize, UiStyle.textLight, center, Vector2.Zero, new Vector2(840, 160),
            bold: true, outline: UiStyle.ribbonSuccess.Scaled(0.6f));
        return ribbon.gameObject;
    }

    // ----- level-end screen and its coin flight -----

    private static LevelEndSuccessScreen BuildLevelEnd(Transform parent, BarFillsScreen bars)
    {
        var screen = Hidden(parent, "LevelEndSuccessScreen", dim: true);
        var t = screen.transform;
        var ribbon = Ribbon(t, "LEVEL 1 COMPLETE!", out var title);
        // The coin counter the coins fly to, where the HUD shows it.
        var (pill, count) = Counter(t, "CoinCounter", UiStyle.coinSprite, UiStyle.coinTint, topRight, new Vector2(-180f, 96f));
        // The coins aim at the icon inside the counter, not at the whole pill. This depends on
        // Counter naming that child "Icon".
        var target = pill.transform.Find("Icon")!.gameObject.GetComponent<RectTransform>()!;

        // Has a CanvasGroup of its own within the screen, so the coin panel, arena title and bar
        // can fade while the ribbon and coin counter stay.
        var coinObject = Fill("CoinScreen", t);
        coinObject.AddComponent<CanvasGroup>().alpha = 0f;
        // The arena bar leaves with the coins: the bars screen shows its own, with this level added.
        var arenaTitle = ArenaTitle(coinObject.transform, barY);
        var bar = ArenaBar(coinObject.transform, "ArenaBar", barY);
        var coinPanel = Panel(coinObject.transform, "Panel", center, new Vector2(0, 80), new Vector2(760, 560), UiStyle.panel, UiStyle.panelRadius,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth);
        Label(coinPanel.transform, "Caption", "YOU EARNED", UiStyle.headingSize, UiStyle.textDark, top, new Vector2(0, 90), new Vector2(700, 80), bold: true);
        Picture(coinPanel.transform, "BigCoin", UiStyle.coinSprite, center, new Vector2(-110, 50), new Vector2(200, 200), UiStyle.coinTint);
        // Literal text that no component keeps a reference to. It does not follow
        // InventoryHelper.coinGainForSuccess, which is used further down, so a change of the gain
        // has to be made here as well.
        Label(coinPanel.transform, "Amount", "+10", UiStyle.bigNumberSize, UiStyle.buttonCoinEdge, center, new Vector2(110, 50), new Vector2(260, 180), bold: true);
        var coinScreen = coinObject.AddComponent<CollectCoinScreen>();
        for (int i = 0; i < 5; i++)
        {
            // The coins start as a loose stack, each 20 further right and 10 higher than the last:
            // coin 0 at (-150, 40), coin 4 at (-70, 0). They stay inactive until the flight, and
            // the list keeps them in this order.
            var coin = Picture(coinPanel.transform, "FlyingCoin" + i, UiStyle.coinSprite, center, new Vector2(-150 + i * 20, 40 - i * 10), new Vector2(110, 110), UiStyle.coinTint);
            coin.gameObject.SetActive(false);
            coinScreen.collectedCoins.Add(coin.GetComponent<RectTransform>()!);
        }
        // The level controller has paid the coins already: starting 10 below what is held, the counter ends on it.
        coinScreen.totalCoinEarned = 2 * InventoryHelper.coinGainForSuccess;
        coinScreen.collectTarget = target;
        coinScreen.coinStatText = count;
        coinScreen.coinStat = pill.GetComponent<RectTransform>();

        var next = TextButton(t, "NextButton", "NEXT", bottom, new Vector2(0, -330), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        // Starts hidden, so the player cannot go on before something activates it through the
        // nextButton field.
        next.gameObject.SetActive(false);

        var c = screen.AddComponent<LevelEndSuccessScreen>();
        c.progressBar = bar;
        c.titleText = title;
        c.arenaTitleText = arenaTitle;
        c.nextButton = next;
        c.coinScreen = coinScreen;

        var rig = screen.AddComponent<UiRig>();
        // Ribbon first, coin panel second. The clip is given no references of its own, so swapping
        // these lines would swap what it moves.
        rig.parts.Add(ribbon.GetComponent<RectTransform>());
        rig.parts.Add(coinPanel.GetComponent<RectTransform>());
        var animator = screen.AddComponent<Animator>();
        animator.controller = FlowClips.LevelEnd();
        var helper = screen.AddComponent<LevelSuccessAnimationHelper>();
        // This helper knows both screens: the coin screen, whose flight it starts, and the bars
        // screen that follows it.
        helper.screen = coinScreen;
        helper.barFillsscreen = bars;
        // The coins take off as the coin panel settles.
        screen.AddComponent<AnimationMoments>().At(LevelEndSuccessScreen.introState, 1f, helper.CollectCoin);
        return c;
    }

    /// <summary>
    /// The title sits 75 above the bar's y. The bars screen uses the same offset and style for its
    /// own title, so the text does not jump when one bar takes over from the other.
    /// </summary>
    private static Text ArenaTitle(Transform parent, float y) =>
        Label(parent, "ArenaTitle", "", UiStyle.bodySize, UiStyle.textLight, top, new Vector2(0, y - 75f), new Vector2(840, 64),
            bold: true, outline: UiStyle.levelLabelOutline);

    // ----- the bars screen -----

    private static BarFillsScreen BuildBars(Transform parent, out LevelSuccessAnimationHelper helper)
    {
        var screen = Hidden(parent, "BarFillsScreen", dim: false);
        var t = screen.transform;
        var c = screen.AddComponent<BarFillsScreen>();
        c.progressBar = ArenaBar(t, "ArenaBar", barY);
        // Title and count sit in the bar's frame, so they fold away with it when the arena is done.
        var frame = c.progressBar.transform.GetChild(0);
        c.arenaTitleText = Label(frame, "ArenaTitle", "", UiStyle.bodySize, UiStyle.textLight, center, new Vector2(0, -75f), new Vector2(840, 64),
            bold: true, outline: UiStyle.levelLabelOutline);
        // Starts empty like the title and sits 70 below the bar's centre, against 75 above for the
        // title.
        c.progressText = Label(frame, "ArenaProgress", "", UiStyle.bodySize * 0.8f, UiStyle.textLight, center, new Vector2(0, 70f), new Vector2(400, 56),
            bold: true, outline: UiStyle.levelLabelOutline);

        // The badge, the gift area and the button block below are separate groups, so the clips
        // can move and fade them independently of one another.
        var badge = Node("ArenaUnlocked", t, top, new Vector2(0, 860), new Vector2(760, 280));
        Group(badge);
        var badgePanel = Panel(badge.transform, "Panel", center, Vector2.Zero, new Vector2(760, 280), UiStyle.panel, UiStyle.panelRadius, UiStyle.panelOutline, UiStyle.panelOutlineWidth);
        // The picture named here is a starting value; the loop below supplies the ones to choose
        // from.
        c.unlockedArenaImage = Picture(badgePanel.transform, "ArenaPicture", "arena_0", center, new Vector2(-220, 0), new Vector2(230, 230), Color.white);
        Label(badgePanel.transform, "Caption", "NEW ARENA!", UiStyle.headingSize, UiStyle.ribbonInfo, center, new Vector2(140, -50), new Vector2(440, 80), bold: true);
        c.unlockedArenaTitle = Label(badgePanel.transform, "Title", "", UiStyle.bodySize, UiStyle.textDark, center, new Vector2(140, 40), new Vector2(440, 70), bold: true);
        // Keeps the order of ArenaHelper.arenaData.arenas, so an index into arenaImages means the
        // same arena as in that list.
        foreach (var arena in ArenaHelper.arenaData.arenas) c.arenaImages.Add(arena.sprite);

        var gift = Node("GiftArea", t, top, new Vector2(0, 1270), new Vector2(600, 480));
        Group(gift);
        c.giftboxContainer = gift;
        Label(gift.transform, "Caption", "SKIN GIFT", UiStyle.headingSize, UiStyle.textLight, top, new Vector2(0, 10), new Vector2(600, 80), bold: true,
            outline: UiStyle.levelLabelOutline);
        var (box, shadow) = GiftBox(gift.transform, new Vector2(0, 10));
        // The box carries its own rig and animator for the lid, while the shadow is the image
        // whose fill follows the gift's progress.
        c.giftBox = box;
        c.giftBoxShadow = shadow;
        var pctPill = Panel(gift.transform, "PercentPill", bottom, new Vector2(0, -20), new Vector2(240, 90), UiStyle.counterPill, 45f);
        c.giftProgressText = Label(pctPill.transform, "Percent", "0%", UiStyle.counterTextSize, UiStyle.textLight, center, Vector2.Zero, new Vector2(240, 90), bold: true);
        var burst = Node("Confetti", gift.transform, center, new Vector2(0, 20), new Vector2(10, 10));
        Group(burst);
        var burstRig = burst.AddComponent<UiRig>();
        burstRig.groups.Add(burst.GetComponent<CanvasGroup>());
        // The stars start on one point and are spread by the clip. Colours repeat when there are
        // more stars than colours: with five colours, star 7 would take colour 2.
        for (int i = 0; i < burstStars; i++)
            burstRig.parts.Add(Picture(burst.transform, "Star" + i, UiStyle.starSprite, center, Vector2.Zero, new Vector2(70, 70), Palette.confetti[i % Palette.confetti.Length]).GetComponent<RectTransform>());
        burst.AddComponent<Animator>().controller = FlowClips.Burst(burstStars);
        // Kept inactive so that the burst does not show before its moment; confettiContainer is
        // the handle for switching it on.
        burst.SetActive(false);
        c.confettiContainer = burst;

        var buttons = Node("Buttons", t, bottom, new Vector2(0, -200), new Vector2(640, 380));
        Group(buttons);
        var next = TextButton(buttons.transform, "NextButton", "NEXT", top, new Vector2(0, 90), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        c.nextButton = next;
        // The button's text and triangle are kept in fields so the screen can change the button's
        // look. The lookup depends on TextButton naming its text child "Label".
        c.buttonText = next.transform.Find("Label")!.gameObject.GetComponent<Text>();
        var triangle = Picture(next.transform, "Triangle", UiStyle.playSprite, center, new Vector2(210, 0), new Vector2(70, 70), Color.white);
        triangle.gameObject.SetActive(false);
        c.buttonTriangle = triangle.gameObject;
        c.homeButton = TextButton(buttons.transform, "HomeButton", "HOME", top, new Vector2(0, 290), new Vector2(360, 120), UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);

        var rig = screen.AddComponent<UiRig>();
        // Gift, buttons, badge: parts and groups use the same order, so one index means the same
        // object in both lists. Keep them aligned when adding an entry, or a clip would move one
        // object and fade another.
        rig.parts.AddRange([gift.GetComponent<RectTransform>(), buttons.GetComponent<RectTransform>(), badge.GetComponent<RectTransform>()]);
        rig.groups.AddRange([gift.GetComponent<CanvasGroup>(), buttons.GetComponent<CanvasGroup>(), badge.GetComponent<CanvasGroup>()]);
        var animator = screen.AddComponent<Animator>();
        animator.controller = FlowClips.BarFills();
        c.animator = animator;
        // Handed out so that Build can set its screen field later. The callbacks below hold the
        // helper object itself, so they see that value although they are registered before it is
        // set.
        helper = screen.AddComponent<LevelSuccessAnimationHelper>();
        helper.barFillsscreen = c;
        // Both entrance variants run the same steps: the bar fills first, then the gift progress,
        // then the confetti, at 0.1, 0.35 and 0.5 for the normal entrance and 0.1, 0.3 and 0.45
        // for the one without buttons. A step added to one usually belongs in the other too. In
        // the unboxing state the box opens at 0.3 and the rewards wait until 1, so the opening is
        // seen first.
        var h = helper;
        // The moments of the bars screen's animations that start its steps.
        screen.AddComponent<AnimationMoments>()
            .At(BarFillsScreen.entranceState, 0.1f, h.OnBarFill)
            .At(BarFillsScreen.entranceState, 0.1f, c.TriggerFillArenaBarProgress)
            .At(BarFillsScreen.entranceState, 0.35f, c.TriggerGiftBoxProgress)
            .At(BarFillsScreen.entranceState, 0.5f, c.TriggerConfetti)
            .At(BarFillsScreen.noButtonIntroState, 0.1f, h.OnBarFill)
            .At(BarFillsScreen.noButtonIntroState, 0.1f, c.TriggerFillArenaBarProgress)
            .At(BarFillsScreen.noButtonIntroState, 0.3f, c.TriggerGiftBoxProgress)
            .At(BarFillsScreen.noButtonIntroState, 0.45f, c.TriggerConfetti)
            .At(FlowClips.arenaUnlockedState, 0.05f, h.CloseProgressBar)
            .At(BarFillsScreen.exitState, 1f, c.OnExitAnimationOver)
            .At(BarFillsScreen.giftUnboxState, 0.3f, h.OpenGiftBox)
            .At(BarFillsScreen.giftUnboxState, 1f, c.TriggerRewards);
        return c;
    }

    /// <summary>A gift box drawn from panels, with its lid on a rig for the opening and a shadow that shows what is missing.</summary>
    private static (GameObject box, Image shadow) GiftBox(Transform parent, Vector2 position)
    {
        // Later children are drawn over earlier ones, so the order here is the picture: glow at
        // the back, then body, ribbon and lid, and the shadow last so that it covers the box.
        var box = Node("GiftBox", parent, center, position, new Vector2(320, 320));
        var glow = Picture(box.transform, "Glow", "glow", center, new Vector2(0, -40), new Vector2(420, 420), UiStyle.giftGlow);
        Panel(box.transform, "Body", center, new Vector2(0, 40), new Vector2(260, 210), UiStyle.giftBody, 24f, UiStyle.giftBody.Scaled(0.7f), 6f, blocksTaps: false);
        Panel(box.transform, "RibbonV", center, new Vector2(0, 40), new Vector2(50, 210), UiStyle.giftRibbon, 6f, blocksTaps: false);
        // The lid is a node of its own holding its top, ribbon and bow, so these lift off and fade
        // together while the body stays put.
        var lid = Node("Lid", box.transform, center, new Vector2(0, UiStyle.giftLidY), new Vector2(300, 90));
        Group(lid);
        Panel(lid.transform, "Top", center, new Vector2(0, 10), new Vector2(300, 80), UiStyle.giftLid, 22f, UiStyle.giftBody.Scaled(0.7f), 6f, blocksTaps: false);
        Panel(lid.transform, "RibbonLid", center, new Vector2(0, 10), new Vector2(54, 80), UiStyle.giftRibbon, 6f, blocksTaps: false);
        Picture(lid.transform, "BowL", "circle", center, new Vector2(-38, -46), new Vector2(70, 54), UiStyle.giftRibbon);
        Picture(lid.transform, "BowR", "circle", center, new Vector2(38, -46), new Vector2(70, 54), UiStyle.giftRibbon);
        var shadow = Panel(box.transform, "Shadow", center, new Vector2(0, 0), new Vector2(310, 300), UiStyle.giftShadow, 26f, blocksTaps: false);
        // With a vertical fill the shadow can be cut along its height, uncovering the box
        // gradually as progress grows.
        shadow.fillMethod = FillMethod.Vertical;
        var rig = box.AddComponent<UiRig>();
        // Lid first, glow second. The lid alone is listed as a group, so it can fade while the
        // glow can just be moved or scaled through its rectangle.
        rig.parts.AddRange([lid.GetComponent<RectTransform>(), glow.GetComponent<RectTransform>()]);
        rig.groups.Add(lid.GetComponent<CanvasGroup>());
        box.AddComponent<Animator>().controller = FlowClips.GiftBox();
        return (box, shadow);
    }

    /// <summary>The segmented arena bar: both part sets (10 levels and other lengths) in a frame that can fold away.</summary>
    public static ProgressBar ArenaBar(Transform parent, string name, float y)
    {
        var size = UiStyle.arenaBarSize;
        var node = Node(name, parent, top, new Vector2(0, y), size);
        var bar = node.AddComponent<ProgressBar>();
        // The frame has to stay the first child of the bar, because BuildBars fetches it with
        // GetChild(0) to hang its title and count on. Folding works on this frame and leaves the
        // outer node, with its ProgressBar, untouched.
        var frame = Fill("Frame", node.transform);
        Group(frame);
        var frameRig = frame.AddComponent<UiRig>();
        frameRig.parts.Add(frame.GetComponent<RectTransform>());
        frameRig.groups.Add(frame.GetComponent<CanvasGroup>());
        frame.AddComponent<Animator>().controller = FlowClips.BarFrame();
        Panel(frame.transform, "Track", center, Vector2.Zero, size, UiStyle.barTrack, size.Y / 2, UiStyle.counterPillEdge, 3f, blocksTaps: false);
        // Both sets lie on top of each other in the same frame. Their segments start inactive, so
        // the track looks empty until ProgressBar turns some on.
        bar.parts = Parts(frame.transform, "Parts10", 10, size);
        bar.parts_20 = Parts(frame.transform, "Parts20", 20, size);
        return bar;
    }

    /// <summary>
    /// Builds one set of segments: a head, levels - 2 middle parts and an end, which makes levels
    /// in total. It needs at least 2 levels; with exactly 2 there are no middle parts. The middle
    /// parts are stored from left to right.
    /// </summary>
    internal static BarParts Parts(Transform frame, string name, int levels, Vector2 size)
    {
        const float pad = 6f;
        float gap = UiStyle.barSegmentGap;
        // Shares out what is left after the padding at both ends and the gaps between segments.
        // For a bar 652 wide with a gap of 5, 10 levels give (652 - 12 - 45) / 10 = 59.5, and 20
        // levels give (652 - 12 - 95) / 20 = 27.25.
        float w = (size.X - 2 * pad - (levels - 1) * gap) / levels;
        var segSize = new Vector2(w, size.Y - 2 * pad);
        var row = Node(name, frame, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.X, segSize.Y));
        // With the pivot on the left edge, position zero puts the row's left side on the frame's
        // left side.
        row.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        var layout = row.AddComponent<LayoutGroup>();
        layout.axis = LayoutAxis.Horizontal;
        // Gap and padding must be the same values as in the width formula above, or a full row
        // would no longer end exactly at the bar's right padding.
        layout.spacing = gap;
        layout.padding = pad;
        layout.fitContent = false;
        GameObject Segment(Transform p, string n)
        {
            // The corner radius is capped at half the width so that narrow segments stay well
            // formed: a width of 27.25 gives 13.625, while 59.5 gives the full 14.
            var img = Panel(p, n, new Vector2(0f, 0.5f), Vector2.Zero, segSize, UiStyle.barSegment, MathF.Min(14f, w / 2), UiStyle.barSegmentEdge, 3f, blocksTaps: false);
            img.gameObject.SetActive(false);
            return img.gameObject;
        }
        var parts = new BarParts { headPart = Segment(row.transform, "Head") };
        for (int i = 0; i < levels - 2; i++) parts.middleParts.Add(Segment(row.transform, "Middle" + i));
        parts.endPart = Segment(row.transform, "End");
        // Belongs to the frame and not to the row, so the layout does not place it. It is set by
        // hand to start at the padding, where the row's first segment begins.
        var small = Segment(frame, name + "SmallBody");
        var rt = small.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(pad, 0f);
        parts.smallBody = small;
        return parts;
    }

    // ----- reward cards -----

    private static CollectAllReward BuildRewards(Transform parent)
    {
        var screen = Hidden(parent, "CollectAllReward", dim: true);
        var t = screen.transform;
        Ribbon(t, "YOU GOT", out _);
        var c = screen.AddComponent<CollectAllReward>();
        c.youGotText = Label(t, "YouGot", "", UiStyle.headingSize, UiStyle.textLight, top, new Vector2(0, 500), new Vector2(1000, 90), bold: true,
            outline: UiStyle.levelLabelOutline);
        // The node is the size of a single card; the layout group arranges however many cards are
        // added, 40 apart.
        var layout = Node("Cards", t, top, new Vector2(0, 960), new Vector2(UiStyle.rewardCardSize.X, UiStyle.rewardCardSize.Y));
        var group = layout.AddComponent<LayoutGroup>();
        group.axis = LayoutAxis.Horizontal;
        group.spacing = 40f;
        c.rewardCardsLayout = layout.GetComponent<RectTransform>();
        // No card exists yet. The template holds RewardCard as its factory, so cards are made when
        // the reward screen asks for them.
        c.rewardItemCardTemplate = new Template("RewardItemCard", RewardCard);
        c.nextButton = TextButton(t, "NextButton", "NEXT", bottom, new Vector2(0, -330), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        return c;
    }

    /// <summary>
    /// Makes one blank card, transparent at first. The gift picture and the skin pictures share one
    /// spot and all start active; this method does not pick one, so the card must be filled in
    /// before it is shown.
    /// </summary>
    private static GameObject RewardCard(Transform? parent)
    {
        var size = UiStyle.rewardCardSize;
        var card = Node("RewardItemCard", parent!, center, Vector2.Zero, size);
        card.AddComponent<CanvasGroup>().alpha = 0f;
        var frame = Panel(card.transform, "Frame", center, Vector2.Zero, size, UiStyle.cardFrontIdle, 48f, UiStyle.cardBackIdle, 10f, blocksTaps: false);
        var c = card.AddComponent<RewardItemCard>();
        c.titleText = Label(frame.transform, "Title", "", UiStyle.bodySize, UiStyle.textDark, top, new Vector2(0, 60), new Vector2(size.X - 40, 70), bold: true);
        var pictureSize = new Vector2(340, 340);
        var picturePos = new Vector2(0, -10);
        c.sprites = Picture(frame.transform, "Gift", UiStyle.giftSprite, center, picturePos, new Vector2(240, 240), Color.white).gameObject;
        // Counting starts at 1, so skin 0 has no picture and the list index is the id minus one:
        // skin 1 is at index 0. The bus loop below and the lists in BuildReveal follow the same
        // rule, so code that looks up a skin has to subtract one.
        for (int id = 1; id < Util.totalCharacterSkinCount; id++)
            c.characterSkinVisuals.Add(Picture(frame.transform, "Character" + id, ModelPortrait.CharacterSprite(id), center, picturePos, pictureSize, Color.white).gameObject);
        for (int id = 1; id < Util.totalBusSkinCount; id++)
            c.busSkinVisuals.Add(Picture(frame.transform, "Bus" + id, ModelPortrait.BusSprite(id), center, picturePos, pictureSize, Color.white).gameObject);
        c.amountText = Label(frame.transform, "Amount", "x1", UiStyle.headingSize, UiStyle.buttonCoinEdge, bottom, new Vector2(0, -60), new Vector2(size.X - 40, 80), bold: true);
        return card;
    }

    // ----- the hold-to-fill gift and the reveal -----

    private static RewardProgressScreen BuildRewardProgress(Transform parent)
    {
        var screen = Hidden(parent, "RewardProgressScreen", dim: true);
        var t = screen.transform;
        Ribbon(t, "HOLD TO OPEN", out _);
        var c = screen.AddComponent<RewardProgressScreen>();
        var holder = Node("Gift", t, center, new Vector2(0, -40), new Vector2(420, 420));
        Group(holder);
        var button = holder.AddComponent<Button>();
        var hit = holder.AddComponent<Image>();
        // The clear image gives the hold button a touch area of 420 by 420, larger than the 320
        // box drawn inside it.
        hit.color = Color.clear;
        c.holdButton = button;
        // Just the shadow is kept, as the image whose fill shows the holding progress. The box
        // still has its own animator, while the screen's rig below moves the holder around it, so
        // the two animations do not write to the same rectangle.
        var (_, shadow) = GiftBox(holder.transform, Vector2.Zero);
        c.giftFillImage = shadow;
        c.giftProgressText = Label(t, "Percent", "0%", UiStyle.bigNumberSize * 0.7f, UiStyle.textLight, center, new Vector2(0, 300), new Vector2(400, 120), bold: true,
            outline: UiStyle.levelLabelOutline);
        var rig = screen.AddComponent<UiRig>();
        rig.parts.Add(holder.GetComponent<RectTransform>());
        rig.groups.Add(holder.GetComponent<CanvasGroup>());
        var animator = screen.AddComponent<Animator>();
        animator.controller = FlowClips.RewardProgress();
        c.animator = animator;
        return c;
    }

    private static RewardRevealScreen BuildReveal(Transform parent)
    {
        var screen = Hidden(parent, "RewardRevealScreen", dim: true);
        var t = screen.transform;
        Ribbon(t, "UNLOCKED!", out _);
        var c = screen.AddComponent<RewardRevealScreen>();
        var panel = Panel(t, "Panel", center, new Vector2(0, -40), new Vector2(760, 760), UiStyle.panel, UiStyle.panelRadius, UiStyle.panelOutline, UiStyle.panelOutlineWidth);
        // The first character skin is a starting picture; the sprite lists below hold the ones
        // that can replace it.
        c.unlockedSkinImage = Picture(panel.transform, "Skin", ModelPortrait.CharacterSprite(1), center, new Vector2(0, -40), new Vector2(520, 520), Color.white);
        c.unlockText = Label(panel.transform, "Text", "", UiStyle.headingSize, UiStyle.textDark, bottom, new Vector2(0, -70), new Vector2(700, 80), bold: true);
        // Stores sprite names rather than picture objects, since a single image is reused for
        // whichever skin is revealed. Index 0 is skin 1 here too.
        for (int id = 1; id < Util.totalCharacterSkinCount; id++) c.characterSkinSprites.Add(ModelPortrait.CharacterSprite(id));
        for (int id = 1; id < Util.totalBusSkinCount; id++) c.busSkinSprites.Add(ModelPortrait.BusSprite(id));
        c.equipAndClaimButton = TextButton(t, "EquipAndClaimButton", "EQUIP", bottom, new Vector2(0, -420), UiStyle.buttonSize, UiStyle.buttonPrimary, UiStyle.buttonPrimaryEdge);
        c.claimButton = TextButton(t, "ClaimButton", "CLAIM", bottom, new Vector2(0, -230), UiStyle.smallButtonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        return c;
    }
}
