using System.Numerics;
using Busline.Platform;
using T = Scenes.Palette.Timing;

namespace Scenes;

/// <summary>
/// The animation clips behind every state name the game plays. Each clip poses child parts (the walks move
/// a passenger's root, the bus clips its root within the bus stop), and every pose sets all it touches so a
/// state change never leaves a part bent.
/// </summary>
public static class Clips
{
    private const float tau = MathF.PI * 2f;

    // ----- passengers -----

    /// <summary>The body controller of every passenger: the states the passenger code plays and the trigger
    /// that lights a passenger up.</summary>
    public static AnimatorController Passenger()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip { name = Tile.idlePassiveState, duration = T.idlePassive, loop = true, apply = IdlePassive });
        c.AddState(new AnimationClip { name = Tile.idleActiveState, duration = T.idleActive, loop = true, apply = IdleActive });
        c.AddState(new AnimationClip { name = Tile.walkState, duration = T.walkCycle, loop = true, apply = Walk });
        c.AddState(new AnimationClip { name = Tile.climbState, duration = T.climbCycle, loop = true, apply = Climb });
        c.AddState(new AnimationClip
        {
            name = Tile.clickUnclickableState, duration = T.refusalShake, next = Tile.idlePassiveState, apply = Refuse,
        });
        c.AddState(new AnimationClip { name = Tile.loseState, duration = T.lose, apply = Lose });
        c.AddState(new AnimationClip { name = Tile.loseAngryState, duration = T.loseAngry, loop = true, apply = LoseAngry });
        c.OnTrigger(null, Tile.activeTrigger, Tile.idleActiveState);
        return c;
    }

    /// <summary>A passenger that cannot leave stands still in its rest pose. Only the ones that can go hop, which
    /// makes them easy to pick out; and a still passenger is drawn from the renderer's kept picture of the board,
    /// so a full board costs a frame little more than a small one.</summary>
    private static void IdlePassive(GameObject go, float t) => Pose(go, 0f, 0f, 0f, 0f, 1f, 0f);

    private static void IdleActive(GameObject go, float t)
    {
        // A small eager hop with a squash on landing: this one can go.
        float s = MathF.Sin((t + Phase(go)) * tau);
        float hop = MathF.Max(0f, s);
        float squash = s < 0 ? 1f + 0.06f * s : 1f + 0.03f * hop;
        Pose(go, 0.035f * hop, 0f, 0f, 0f, squash, 0f);
    }

    private static void Walk(GameObject go, float t)
    {
        float s = MathF.Sin(t * tau);
        Pose(go, 0.04f * MathF.Abs(s), 6f, 5f * s, 0f, 1f, s);
    }

    private static void Climb(GameObject go, float t)
    {
        float s = MathF.Sin(t * tau);
        Pose(go, 0.05f * MathF.Abs(s), 16f, 0f, 0f, 1f, s * 1.2f);
    }

    private static void Refuse(GameObject go, float t)
    {
        // A quick "no" shake that dies out.
        float fade = 1f - t;
        float yaw = 22f * MathF.Sin(t * tau * 3f) * fade;
        float squash = 1f - 0.08f * MathF.Sin(MathF.Min(t * 4f, 1f) * MathF.PI);
        Pose(go, 0f, 0f, 0f, yaw, squash, 0f);
    }

    private static void Lose(GameObject go, float t)
    {
        float e = Easing.Evaluate(Ease.OutCubic, t);
        Pose(go, 0f, 18f * e, 0f, 0f, 1f - 0.1f * e, 0f);
    }

    private static void LoseAngry(GameObject go, float t)
    {
        float s = MathF.Sin(t * tau);
        Pose(go, 0.06f * MathF.Abs(s), -6f, 9f * MathF.Sin(t * tau * 2f), 0f, 1f + 0.05f * s, s * 1.4f);
    }

    /// <summary>A per-passenger offset in [0, 1) so idle passengers do not bob in step; taken from where the
    /// passenger stands, which does not change while it idles.</summary>
    private static float Phase(GameObject go)
    {
        var p = go.transform.position;
        float v = p.X * 0.37f + p.Z * 0.61f;
        return v - MathF.Floor(v);
    }

    private static void Pose(GameObject go, float lift, float pitch, float roll, float yaw, float squash, float step)
    {
        var rig = go.GetComponent<PassengerRig>();
        if (rig == null || rig.model == null) return;
        rig.model.localPosition = new Vector3(0f, lift, 0f);
        rig.model.localRotation = MathUtil.Euler(pitch, yaw, roll);
        float wide = 1f / MathF.Sqrt(MathF.Max(squash, 0.1f));
        rig.model.localScale = new Vector3(wide, squash, wide);
        const float stride = 0.07f, raise = 0.035f;
        if (rig.leftFoot != null)
            rig.leftFoot.localPosition = rig.leftFootRest + new Vector3(0f, raise * MathF.Max(0f, step), stride * step);
        if (rig.rightFoot != null)
            rig.rightFoot.localPosition = rig.rightFootRest + new Vector3(0f, raise * MathF.Max(0f, -step), -stride * step);
    }

    // ----- the hat of a hidden passenger -----

    public const string hatIdleState = "hatIdle";

    /// <summary>The hat's controller: resting, and "hatDisappear3" (it pops up with a spin and shrinks away).
    /// The disappearance ends in the resting pose so a hat shown again looks whole.</summary>
    public static AnimatorController Hat()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip { name = hatIdleState, duration = 1f, loop = true, apply = HatRest });
        c.AddState(new AnimationClip { name = Tile.hatDisappearState, duration = T.hatDisappear, next = hatIdleState, apply = HatDisappear });
        return c;
    }

    private static void HatRest(GameObject go, float t) => PoseHat(go, 0f, 0f, 1f);

    private static void HatDisappear(GameObject go, float t)
    {
        float up = Easing.Evaluate(Ease.OutCubic, MathF.Min(t / 0.45f, 1f));
        float grow = t < 0.3f ? 1f + 0.2f * (t / 0.3f) : 1.2f * (1f - Easing.Evaluate(Ease.InQuad, (t - 0.3f) / 0.7f));
        PoseHat(go, 0.28f * up, 360f * Easing.Evaluate(Ease.OutQuad, t), grow);
    }

    private static void PoseHat(GameObject go, float lift, float spin, float scale)
    {
        if (go.transform.childCount == 0) return;
        var model = go.transform.GetChild(0);
        model.localPosition = new Vector3(0f, lift, 0f);
        model.localRotation = MathUtil.Euler(0f, spin, 0f);
        model.localScale = new Vector3(scale, scale, scale);
    }

    // ----- buses -----

    public const string busIdleState = "BusIdle";
    public const string busWaitingState = "NextBusWaiting";

    /// <summary>The bus controller: idling at the stop, "NewBusComing" (drives in from the left along the road
    /// and brakes to a stop at the station) and "NewBusGoing" (pulls away to the right).</summary>
    public static AnimatorController Bus()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip { name = busIdleState, duration = T.busIdle, loop = true, apply = BusIdle });
        c.AddState(new AnimationClip { name = global::Bus.comingStateName, duration = T.busComing, next = busIdleState, apply = BusComing });
        c.AddState(new AnimationClip { name = global::Bus.goingStateName, duration = T.busGoing, apply = BusGoing });
        c.AddState(new AnimationClip { name = global::Bus.nextComingStateName, duration = T.busComing, next = busWaitingState, apply = NextBusComing });
        c.AddState(new AnimationClip { name = busWaitingState, duration = T.busIdle, loop = true, apply = NextBusWaiting });
        return c;
    }

    private static void BusIdle(GameObject go, float t)
    {
        // The engine ticking over.
        PoseBus(go, 0f, 0.006f * MathF.Sin(t * tau * 2f), 0f);
    }

    private static void BusComing(GameObject go, float t)
    {
        if (go.GetComponent<global::Bus>() is { isWaitingAsNext: true })
        {
            // From its place behind, eased at both ends so it keeps clear of the bus pulling away in front.
            float s = t * t * (3f - 2f * t);
            PoseBus(go, -Palette.Layout.nextBusGap * (1f - s), 0f, 0f);
            return;
        }
        float u = 1f - t;
        float x = -Palette.Layout.busTravel * u * u * u;
        // A nod of the nose as it brakes to a stop.
        float nod = t > 0.78f ? -4.5f * MathF.Sin((t - 0.78f) / 0.22f * MathF.PI) : 0f;
        PoseBus(go, x, 0f, nod);
    }

    /// <summary>Follows the current bus in, one bus length and a gap behind it.</summary>
    private static void NextBusComing(GameObject go, float t)
    {
        float u = 1f - t;
        PoseBus(go, -Palette.Layout.nextBusGap - Palette.Layout.busTravel * u * u * u, 0f, 0f);
    }

    private static void NextBusWaiting(GameObject go, float t) =>
        PoseBus(go, -Palette.Layout.nextBusGap, 0.004f * MathF.Sin(t * tau * 2f), 0f);

    private static void BusGoing(GameObject go, float t)
    {
        float x = Palette.Layout.busTravel * MathF.Pow(t, 2.2f);
        // It squats on its back wheels as it pulls away.
        float squat = t < 0.35f ? 3.5f * MathF.Sin(t / 0.35f * MathF.PI) : 0f;
        PoseBus(go, x, 0f, squat);
    }

    private static void PoseBus(GameObject go, float x, float bounce, float pitch)
    {
        go.transform.localPosition = new Vector3(x, 0f, 0f);
        var rig = go.GetComponent<BusRig>();
        if (rig == null || rig.body == null) return;
        rig.body.localPosition = new Vector3(0f, bounce, 0f);
        rig.body.localRotation = MathUtil.Euler(0f, 0f, pitch);
        // Wheels roll with the distance driven: forward along +x turns them clockwise seen from the station.
        float spin = -x / MathF.Max(rig.wheelRadius, 0.01f) * MathUtil.rad2Deg;
        foreach (var w in rig.wheels) w.localRotation = MathUtil.Euler(0f, 0f, spin);
    }

    // ----- camera -----

    public const string cameraIdleState = "cameraIdle";

    /// <summary>The camera's controller: resting at its place, and "cameraExit" (a dive forward and down
    /// into the board between stages).</summary>
    public static AnimatorController Camera(Vector3 position, float pitch)
    {
        var rest = MathUtil.Euler(pitch, 0f, 0f);
        var forward = MathUtil.Rotate(rest, Vector3.UnitZ);
        var c = new AnimatorController();
        c.AddState(new AnimationClip
        {
            name = cameraIdleState, duration = 1f, loop = true,
            apply = (go, _) => { go.transform.localPosition = position + StepBack(go); go.transform.localRotation = rest; },
        });
        c.AddState(new AnimationClip
        {
            name = GameController.cameraExitState, duration = T.cameraExit,
            apply = (go, t) =>
            {
                float e = Easing.Evaluate(Ease.InQuad, t);
                go.transform.localPosition = position + StepBack(go) + forward * (Palette.Layout.cameraExitDistance * e);
                go.transform.localRotation = MathUtil.Euler(pitch + Palette.Layout.cameraExitPitch * e, 0f, 0f);
            },
        });
        return c;
    }

    /// <summary>The step back a narrow window needs (see <see cref="CameraFitKeeper"/>); none without a keeper.</summary>
    private static Vector3 StepBack(GameObject camera) => camera.GetComponent<CameraFitKeeper>()?.restOffset ?? Vector3.Zero;

    // ----- pins -----

    public const string pinIdleState = "PinIdle";

    /// <summary>The pin's controller: standing, and "PinDissapearing" (the beam jumps, shrinks away and its
    /// sparks burst over the freed cells).</summary>
    public static AnimatorController Pin()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip { name = pinIdleState, duration = T.pinIdle, loop = true, apply = PinIdle });
        c.AddState(new AnimationClip { name = Cell.pinDisappearState, duration = T.pinDisappear, apply = PinDisappear });
        return c;
    }

    private static void PinIdle(GameObject go, float t)
    {
        var look = go.GetComponent<PinLook>();
        if (look?.look == null) return;
        look.look.localScale = Vector3.One;
    }

    private static void PinDisappear(GameObject go, float t)
    {
        var look = go.GetComponent<PinLook>();
        if (look?.look == null) return;
        var head = go.transform.parent != null ? go.transform.parent.position : go.transform.position;
        float up = Easing.Evaluate(Ease.OutCubic, MathF.Min(t / 0.4f, 1f));
        float scale = t < 0.25f ? 1f + 0.15f * (t / 0.25f) : 1.15f * (1f - Easing.Evaluate(Ease.InQuad, (t - 0.25f) / 0.75f));
        look.look.position = head + new Vector3(0f, 0.35f * up, 0f);
        look.look.localScale = new Vector3(scale, scale, scale);

        // Sparks: every child after the stretched one except the look itself holds a burst of puffs.
        float burst = Easing.Evaluate(Ease.OutCubic, t);
        float size = 0.18f * (1f - Easing.Evaluate(Ease.InQuad, t));
        for (int c = 2; c < go.transform.childCount; c++)
        {
            var spark = go.transform.GetChild(c);
            if (spark == look.look) continue;
            int n = spark.childCount;
            for (int i = 0; i < n; i++)
            {
                float a = tau * i / n + c;
                var dir = new Vector3(MathF.Cos(a), 0.9f + 0.3f * (i % 2), MathF.Sin(a));
                var puff = spark.GetChild(i);
                puff.localPosition = dir * (0.06f + 0.38f * burst);
                puff.localScale = new Vector3(size, size, size);
            }
        }
    }

    // ----- confetti -----

    public const string confettiState = "confettiFall";

    /// <summary>Confetti raining over the screen, in a loop, while the container is shown.</summary>
    public static AnimatorController Confetti()
    {
        var c = new AnimatorController();
        c.AddState(new AnimationClip { name = confettiState, duration = T.confettiFall, loop = true, apply = ConfettiFall });
        return c;
    }

    private static void ConfettiFall(GameObject go, float t)
    {
        var rig = go.GetComponent<ConfettiRig>();
        if (rig == null) return;
        var canvas = Busline.Platform.UI.Canvas.size;
        for (int i = 0; i < rig.pieces.Count; i++)
        {
            float u = t + rig.phases[i];
            u -= MathF.Floor(u);
            var lane = rig.lanes[i];
            float x = lane.X * canvas.X + lane.Y * MathF.Sin(u * tau * 2f + i);
            float y = -80f + u * (canvas.Y + 160f);
            var piece = rig.pieces[i];
            piece.anchoredPosition = new Vector2(x, y);
            // Turning over as it falls: its width comes and goes.
            var size = rig.sizes[i];
            piece.sizeDelta = new Vector2(size.X * MathF.Abs(MathF.Cos(u * tau * 3f + i)) + 4f, size.Y);
        }
    }
}
