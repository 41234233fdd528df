/*
 * Builds animator controllers whose clips are small pose functions rather than stored keyframes. A
 * pose is handed the clip's time t, written here as running from 0 to 1 over the duration, and
 * computes scales, opacities and positions straight from it, so nothing is kept between frames.
 * Rig finds the UiRig on the animated object; Scale and Alpha then write to its parts and groups
 * by index. States follow one another through a clip's next name, through a bool or trigger
 * registered on the controller, or not at all, when nothing is declared to follow.
 */
using System.Numerics;
using Busline.Platform;
using LevelEndSuccessFlow;
using UI;

namespace Scenes;

/// <summary>
/// The clips of the success screens, the gift and the skin page. Each pose reads the parts of the screen's
/// <see cref="UiRig"/> by the indexes below and sets all it touches.
/// </summary>
public static class FlowClips
{
    // Level-end screen rig.
    public const int endRibbon = 0, endCoinPanel = 1;
    // Bars screen rig: parts and groups share the indexes.
    public const int barsGift = 0, barsButtons = 1, barsBadge = 2;
    // Gift box rig.
    public const int giftLid = 0, giftGlow = 1;

    /// <summary>
    /// These names serve both as a clip's name and as another clip's next, so the constant keeps
    /// the two ends of a link matching.
    /// </summary>
    public const string levelEndIdle = "LevelEndIdle";
    public const string buttonsIn = "SuccessButtonsIn";
    public const string successIdle = "SuccessIdle";
    public const string arenaUnlockedState = "ArenaUnlocked";
    public const string arenaUnlockedIdle = "ArenaUnlockedIdle";

    /// <summary>
    /// One full turn. A loop driven by sin(t * tau) is back at its starting value when t reaches 1,
    /// so it repeats without a jump.
    /// </summary>
    private const float tau = MathF.PI * 2f;

    /// <summary>
    /// Progress through a slice of the clip: 0 before from, 1 after to, linear between. Seg(0.35,
    /// 0.2, 0.5) gives 0.15 / 0.3 = 0.5. It divides by to - from, so to must be greater than from.
    /// </summary>
    private static float Seg(float t, float from, float to) => Math.Clamp((t - from) / (to - from), 0f, 1f);
    /// <summary>
    /// Runs from 0 to 1 but overshoots 1 shortly before the end, which gives the pop. Results above
    /// 1 are expected, so callers must not treat this as a clamped fraction.
    /// </summary>
    private static float Back(float t) => Easing.Evaluate(Ease.OutBack, t);

    /// <summary>
    /// Skips an index past the end of the list or an empty entry, so a rig with fewer parts still
    /// plays the rest of the pose. Negative results stop at 0, as a negative scale would mirror the
    /// part.
    /// </summary>
    private static void Scale(UiRig rig, int part, float s)
    {
        if (part < rig.parts.Count && rig.parts[part] is { } rt) rt.scale = MathF.Max(0f, s);
    }

    /// <summary>
    /// Sets a group's opacity and derives its input state from it. At 0.3 the group still blocks
    /// taps from what lies behind but its own controls do not answer; at 0.05 or less taps pass
    /// through. Callers may pass values above 1, such as progress * 3, because of the clamp.
    /// </summary>
    private static void Alpha(UiRig rig, int group, float a)
    {
        if (group >= rig.groups.Count || rig.groups[group] is not { } g) return;
        g.alpha = Math.Clamp(a, 0f, 1f);
        // See-through controls take no taps.
        g.interactable = g.alpha > 0.6f;
        g.blocksRaycasts = g.alpha > 0.05f;
    }

    /// <summary>
    /// Adapts a pose over a rig to the signature a clip expects. The rig is looked up on each call,
    /// and an object without one is left untouched.
    /// </summary>
    private static Action<GameObject, float> Rig(Action<UiRig, float> pose) => (go, t) =>
    {
        var rig = go.GetComponent<UiRig>();
        if (rig != null) pose(rig, t);
    };

    /// <summary>The level-end screen: the ribbon and the coin panel pop in; the intro's end starts the coin flight.</summary>
    public static AnimatorController LevelEnd()
    {
        var c = new AnimatorController();
        // In seconds, the ribbon grows from 0 to 0.42 and the coin panel from 0.175 to 0.7, so the
        // two overlap. Both end at scale 1, where the idle state picks them up.
        c.AddState(new AnimationClip
        {
            name = LevelEndSuccessScreen.introState, duration = 0.7f, next = levelEndIdle,
            apply = Rig((r, t) => { Scale(r, endRibbon, Back(Seg(t, 0f, 0.6f))); Scale(r, endCoinPanel, Back(Seg(t, 0.25f, 1f))); }),
        });
        // Only the ribbon breathes, by 2 percent. The coin panel is still written each frame so
        // that it rests at exactly 1.
        c.AddState(new AnimationClip
        {
            name = levelEndIdle, duration = 2f, loop = true,
            apply = Rig((r, t) => { Scale(r, endRibbon, 1f + 0.02f * MathF.Sin(t * tau)); Scale(r, endCoinPanel, 1f); }),
        });
        return c;
    }

    /// <summary>The bars screen: entrances, the arena unlock, the exit and the gift unboxing.</summary>
    public static AnimatorController BarFills()
    {
        var c = new AnimatorController();
        // The gift enters between 0.3 and 0.75 seconds, the buttons between 0.9 and about 1.28,
        // and the badge stays hidden.
        c.AddState(new AnimationClip
        {
            name = BarFillsScreen.entranceState, duration = 1.5f, next = successIdle,
            apply = Rig((r, t) => Pose(r, Seg(t, 0.2f, 0.5f), Seg(t, 0.6f, 0.85f), 0f)),
        });
        // The next level closes its arena: the gift comes first, the buttons only after a beat.
        c.AddState(new AnimationClip
        {
            name = BarFillsScreen.noButtonIntroState, duration = 1.8f, next = buttonsIn,
            apply = Rig((r, t) => Pose(r, Seg(t, 0.2f, 0.45f), 0f, 0f)),
        });
        // Holds the gift at its finished pose while the buttons fade in. Passing anything below 1
        // for the gift would make it pop a second time.
        c.AddState(new AnimationClip
        {
            name = buttonsIn, duration = 0.35f, next = successIdle,
            apply = Rig((r, t) => Pose(r, 1f, t, 0f)),
        });
        // Pose resets everything first, then the gift's scale is overwritten with the breathing
        // value. Swapping the two calls would lose the motion.
        c.AddState(new AnimationClip
        {
            name = successIdle, duration = 1.6f, loop = true,
            apply = Rig((r, t) => { Pose(r, 1f, 1f, 0f); Scale(r, barsGift, 1f + 0.025f * MathF.Sin(t * tau)); }),
        });
        c.AddState(new AnimationClip
        {
            name = arenaUnlockedState, duration = 1.6f, next = arenaUnlockedIdle,
            apply = Rig((r, t) =>
            {
                // Hides the badge at first; the two badge calls below then override that with the
                // values for this moment.
                Pose(r, 1f, 1f, 0f);
                float b = Seg(t, 0.15f, 0.5f);
                // Tripling the progress makes the badge opaque after a third of its entrance, so
                // the overshoot in scale is seen at full strength.
                Alpha(r, barsBadge, b * 3f);
                // After the pop, half a sine wave adds one pulse: the scale peaks at 1.08 when t
                // is 0.75 and returns to 1 at the end, matching the idle state.
                Scale(r, barsBadge, Back(b) * (1f + 0.08f * MathF.Sin(Seg(t, 0.5f, 1f) * MathF.PI)));
            }),
        });
        c.AddState(new AnimationClip
        {
            name = arenaUnlockedIdle, duration = 1.8f, loop = true,
            apply = Rig((r, t) =>
            {
                Pose(r, 1f, 1f, 1f);
                Scale(r, barsGift, 1f + 0.025f * MathF.Sin(t * tau));
                Scale(r, barsBadge, 1f + 0.02f * MathF.Sin(t * tau));
            }),
        });
        // The transition starts from successIdle, so the entrance clips and the buttons' fade are
        // played out before the badge appears.
        c.OnBool(successIdle, BarFillsScreen.arenaUnlockedBool, true, arenaUnlockedState);
        c.AddState(new AnimationClip
        {
            name = BarFillsScreen.exitState, duration = 0.45f,
            apply = Rig((r, t) =>
            {
                // Fading also switches input off along the way: the buttons stop answering once
                // opacity falls to 0.6, about 0.18 seconds in.
                Alpha(r, barsGift, 1f - t); Scale(r, barsGift, 1f - 0.3f * t);
                Alpha(r, barsButtons, 1f - t);
            }),
        });
        c.AddState(new AnimationClip
        {
            name = BarFillsScreen.giftUnboxState, duration = 1.6f,
            apply = Rig((r, t) =>
            {
                Alpha(r, barsGift, 1f);
                // The buttons are gone within 0.24 seconds, before the shake has reached full
                // strength.
                Alpha(r, barsButtons, 1f - Seg(t, 0f, 0.15f));
                // A shake that grows, then the box swells as it opens.
                float shake = Seg(t, 0f, 0.3f);
                // Starts at 0.48 seconds, just as the shake reaches its full size, and is complete
                // at 0.96.
                float swell = Back(Seg(t, 0.3f, 0.6f));
                // The shake term is a pulse in size, nine per clip. Since sin(18π) is 0, the last
                // frame settles at 1.25.
                Scale(r, barsGift, 1f + 0.06f * shake * MathF.Sin(t * tau * 9f) + 0.25f * swell);
                if (barsGift < r.parts.Count && r.parts[barsGift] is { } rt)
                    rt.anchoredPosition = new Vector2(14f * shake * (1f - swell) * MathF.Sin(t * tau * 11f), rt.anchoredPosition.Y);
            }),
        });
        return c;
    }

    /// <summary>
    /// The common pose of the bars screen, each argument a progress from 0 to 1. States call it
    /// first and then override single parts, so it must write everything that another state may
    /// have changed.
    /// </summary>
    private static void Pose(UiRig r, float gift, float buttons, float badge)
    {
        // Opaque after a third of the entrance: a progress of 0.25 already gives 0.75, while the
        // box is still growing.
        Alpha(r, barsGift, gift * 3f);
        Scale(r, barsGift, Back(gift));
        Alpha(r, barsButtons, buttons);
        // The buttons grow only from 0.9 to 1, so their entrance reads mainly as a fade.
        Scale(r, barsButtons, 0.9f + 0.1f * Back(buttons));
        if (badge <= 0f) { Alpha(r, barsBadge, 0f); Scale(r, barsBadge, 0f); }
        else { Alpha(r, barsBadge, badge); Scale(r, barsBadge, 1f); }
        // Brings the gift back to the middle after the sideways shake of the unboxing. Its height
        // is kept as it was.
        if (barsGift < r.parts.Count && r.parts[barsGift] is { } rt) rt.anchoredPosition = new Vector2(0f, rt.anchoredPosition.Y);
    }

    /// <summary>The gift box: its lid bobs while it waits; "openGiftBox" throws the lid off in a glow.</summary>
    public static AnimatorController GiftBox()
    {
        var c = new AnimatorController();
        // Max cuts off the negative half of the sine, so the lid hops for 0.6 seconds and rests
        // for 0.6. Negative lift is upward, as y grows downward in these layouts.
        c.AddState(new AnimationClip
        {
            name = "GiftIdle", duration = 1.2f, loop = true,
            apply = Rig((r, t) => { Lid(r, -6f * MathF.Max(0f, MathF.Sin(t * tau)), 1f); Scale(r, giftGlow, 0f); }),
        });
        c.AddState(new AnimationClip
        {
            name = "GiftOpen", duration = 0.9f,
            apply = Rig((r, t) =>
            {
                // OutCubic starts fast and slows down: the lid is flung at once, and it fades only
                // from t = 0.4, when most of the 260 units are behind it.
                float e = Easing.Evaluate(Ease.OutCubic, t);
                Lid(r, -260f * e, 1f - Seg(t, 0.4f, 1f));
                Scale(r, giftGlow, 1.6f * Back(Seg(t, 0f, 0.6f)));
            }),
        });
        // A null source state lets the trigger fire from whichever state is playing.
        c.OnTrigger(null, LevelSuccessAnimationHelper.openGiftBoxTrigger, "GiftOpen");
        return c;
    }

    /// <summary>
    /// Lift is an offset from the lid's resting height, not a position. The opacity uses the same
    /// index in the groups list, so the lid must be entry 0 in both lists.
    /// </summary>
    private static void Lid(UiRig r, float lift, float alpha)
    {
        if (giftLid < r.parts.Count && r.parts[giftLid] is { } lid) lid.anchoredPosition = new Vector2(0f, UiStyle.giftLidY + lift);
        Alpha(r, giftLid, alpha);
    }

    /// <summary>The arena bar's frame: "closeBar" folds it away.</summary>
    public static AnimatorController BarFrame()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip { name = "BarIdle", duration = 1f, loop = true, apply = Rig((r, _) => { Scale(r, 0, 1f); Alpha(r, 0, 1f); }) });
        // InBack dips below 0 at first, so the frame swells slightly past full size before it
        // folds to nothing.
        c.AddState(new AnimationClip
        {
            name = "BarClose", duration = 0.5f,
            apply = Rig((r, t) => { Scale(r, 0, 1f - Easing.Evaluate(Ease.InBack, t)); Alpha(r, 0, 1f - t); }),
        });
        c.OnTrigger(null, LevelSuccessAnimationHelper.closeBarTrigger, "BarClose");
        return c;
    }

    /// <summary>Stars bursting out of the gift, once, when the container is first shown.</summary>
    public static AnimatorController Burst(int count)
    {
        // The count sets the angle between stars, so it should equal the number of star parts in
        // the rig; with fewer parts the loop stops early and leaves a gap in the circle.
        var c = new AnimatorController();
        c.AddState(new AnimationClip
        {
            name = "Burst", duration = 1.3f, next = "BurstDone",
            apply = Rig((r, t) =>
            {
                float e = Easing.Evaluate(Ease.OutCubic, t);
                for (int i = 0; i < count && i < r.parts.Count; i++)
                {
                    if (r.parts[i] is not { } p) continue;
                    // Even spacing, with odd stars turned a further 0.3 radians to break the
                    // regular ring. For a count of 12, star 3 flies at π/2 + 0.3, about 1.87
                    // radians.
                    float angle = i * tau / count + 0.3f * (i % 2);
                    // Neighbouring stars travel 260, 350 or 440 units by the end, in turn.
                    float reach = (260f + 90f * (i % 3)) * e;
                    p.anchoredPosition = new Vector2(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach - 80f * t * t);
                    p.scale = Back(Seg(t, 0f, 0.3f)) * (1f - 0.5f * t);
                }
                // One group holds the opacity of the whole burst. BurstDone then keeps it at 0,
                // which also lets taps through.
                Alpha(r, 0, 1f - Seg(t, 0.6f, 1f));
            }),
        });
        c.AddState(new AnimationClip { name = "BurstDone", duration = 1f, apply = Rig((r, _) => Alpha(r, 0, 0f)) });
        return c;
    }

    /// <summary>The locked card's tooltip: "openTrigger" pops it up, "closeTrigger" folds it.</summary>
    public static AnimatorController Tooltip()
    {
        var c = new AnimatorController();
        // Opacity is set to 0 as well as scale, since that is what stops the hidden tooltip from
        // catching taps.
        c.AddState(new AnimationClip { name = "TooltipHidden", duration = 1f, apply = Rig((r, _) => { Scale(r, 0, 0f); Alpha(r, 0, 0f); }) });
        // Fully opaque halfway through, at 0.125 seconds, so the overshoot is clearly visible.
        c.AddState(new AnimationClip
        {
            name = "TooltipOpen", duration = 0.25f, next = "TooltipShown",
            apply = Rig((r, t) => { Scale(r, 0, Back(t)); Alpha(r, 0, t * 2f); }),
        });
        c.AddState(new AnimationClip { name = "TooltipShown", duration = 1f, loop = true, apply = Rig((r, _) => { Scale(r, 0, 1f); Alpha(r, 0, 1f); }) });
        c.AddState(new AnimationClip
        {
            name = "TooltipClose", duration = 0.2f, next = "TooltipHidden",
            apply = Rig((r, t) => { Scale(r, 0, 1f - t); Alpha(r, 0, 1f - t); }),
        });
        c.OnTrigger(null, SkinCardItem.openTrigger, "TooltipOpen");
        c.OnTrigger(null, SkinCardItem.closeTrigger, "TooltipClose");
        return c;
    }

    /// <summary>The hold-to-fill gift: idle, bouncing while held, unboxing, and the page closing.</summary>
    public static AnimatorController RewardProgress()
    {
        // No transitions are declared in this controller, so each change of state has to be
        // requested by its name.
        var c = new AnimatorController();
        c.AddState(new AnimationClip
        {
            name = RewardProgressScreen.idleState, duration = 1.4f, loop = true,
            apply = Rig((r, t) => { Scale(r, 0, 1f + 0.02f * MathF.Sin(t * tau)); Alpha(r, 0, 1f); }),
        });
        // The absolute sine gives one bounce per loop, from 1.04 up to 1.10 and back, always above
        // the idle size.
        c.AddState(new AnimationClip
        {
            name = RewardProgressScreen.bounceState, duration = 0.35f, loop = true,
            apply = Rig((r, t) => { Scale(r, 0, 1.04f + 0.06f * MathF.Abs(MathF.Sin(t * MathF.PI))); Alpha(r, 0, 1f); }),
        });
        // The gift swells to 1.5 and stays opaque for the first half, then fades out while large.
        c.AddState(new AnimationClip
        {
            name = RewardProgressScreen.unboxState, duration = 0.85f,
            apply = Rig((r, t) => { Scale(r, 0, 1f + 0.5f * Back(t)); Alpha(r, 0, 1f - Seg(t, 0.5f, 1f)); }),
        });
        c.AddState(new AnimationClip
        {
            name = RewardProgressScreen.closeState, duration = 0.8f,
            apply = Rig((r, t) => { Scale(r, 0, 1f - 0.4f * t); Alpha(r, 0, 1f - t); }),
        });
        return c;
    }
}
