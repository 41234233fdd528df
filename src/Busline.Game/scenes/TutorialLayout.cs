using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using UI;
using static Scenes.Shapes;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>
/// The tutorial's content in the "Game" scene: its levels, the pointing hand, the masks over the forced passenger
/// and the bus, the darkening around them and the interface blocker over the HUD.
/// </summary>
public static class TutorialLayout
{
    /// <summary>The tutorial levels: (level, stage, forced moves).</summary>
    public static readonly (int level, int stage, int forcedMoves)[] levels = [(1, 1, 6)];

    public static readonly Color dim = new(0.05f, 0.07f, 0.12f, 0.62f);
    public static readonly Color handSkin = Color.Hex("#FFE0C2");
    public static readonly Color handCuff = Color.Hex("#3C7DF2");

    /// <summary>Build before the board builder, whose start hands the board to the level controller.</summary>
    public static TutorialController Build(Hud hud)
    {
        var go = new GameObject("TutorialController");
        var controller = go.AddComponent<TutorialController>();
        var hand = HandTemplate();
        foreach (var (level, stage, moves) in levels)
        {
            var entry = new GameObject("TutorialLevel " + level + "_" + stage, go.transform).AddComponent<TutorialLevel>();
            entry.level = level;
            entry.stage = stage;
            entry.forcedMoveCount = moves;
            entry.tutorialHandTemplate = hand;
            controller.levels.Add(entry);
        }

        var tileMask = new GameObject("TileMask");
        var tileHole = tileMask.AddComponent<TutorialMaskHole>();
        tileHole.worldRadius = 0.45f;
        tileMask.SetActive(false);
        var busMask = new GameObject("BusMask");
        busMask.transform.position = L.busStop;
        var busHole = busMask.AddComponent<TutorialMaskHole>();
        busHole.worldRadius = L.busLength * 0.55f;
        busHole.centerOffset = new Vector3(0f, 0.7f, 0f);
        busMask.SetActive(false);

        // Above the HUD, below the popups (a popup must still be answerable during the tutorial).
        var canvas = UiKit.Canvas("Tutorial", UiStyle.hudSortingOrder + 5);
        var blocker = UiKit.Fill("TutorialBlocker", canvas.transform);
        var darkening = blocker.AddComponent<TutorialDim>();
        darkening.dimColor = dim;
        darkening.holes.Add(tileHole);
        darkening.holes.Add(busHole);
        blocker.SetActive(false);

        var interfaceBlocker = new GameObject("TutorialBlockerUI", hud.canvas.transform);
        var block = interfaceBlocker.AddComponent<InterfaceBlocker>();
        block.groups.Add(hud.canvas.gameObject.GetComponent<CanvasGroup>() ?? hud.canvas.gameObject.AddComponent<CanvasGroup>());
        if (hud.canvas.gameObject.GetComponentInChildren<LevelKeyboard>() is { } keys) block.components.Add(keys);
        interfaceBlocker.SetActive(false);

        // Our passengers stand about 0.7 tall on 0.66 cells: the hole frames the whole figure.
        controller.tileMaskOffset = new Vector3(0f, 0.35f, 0f);
        controller.tileMask = tileMask;
        controller.busMask = busMask;
        controller.tutorialBlocker = blocker;
        controller.tutorialBlockerUI = interfaceBlocker;
        return controller;
    }

    /// <summary>A cartoon hand pointing down at the passenger, its finger just above the head.</summary>
    public static Template HandTemplate()
    {
        var skin = Lit("Hand skin", handSkin);
        var cuff = Lit("Hand cuff", handCuff);
        return new Template("TutorialHand", parent =>
        {
            var root = new GameObject("TutorialHand", parent);
            var model = Point(root.transform, "Model", Vector3.Zero);
            // The finger's tip rests just over the passenger's head; the hand leans towards the camera so it reads.
            var art = Point(model, "Art", new Vector3(0f, 0.98f, -0.1f), new Vector3(-28f, 0f, 0f));
            art.localScale = new Vector3(1.6f, 1.6f, 1.6f);
            Part(art, "Finger", PrimitiveShape.Capsule, new Vector3(0f, 0f, 0f), new Vector3(0.11f, 0.34f, 0.11f), skin);
            Part(art, "Palm", PrimitiveShape.RoundedBox, new Vector3(0.03f, 0.29f, 0f), new Vector3(0.3f, 0.28f, 0.15f), skin, roundness: 0.4f);
            Part(art, "Thumb", PrimitiveShape.Capsule, new Vector3(-0.16f, 0.25f, 0f), new Vector3(0.09f, 0.21f, 0.09f), skin, euler: new Vector3(0f, 0f, -35f));
            Part(art, "Cuff", PrimitiveShape.RoundedBox, new Vector3(0.03f, 0.5f, 0f), new Vector3(0.34f, 0.14f, 0.19f), cuff, roundness: 0.3f);
            root.AddComponent<TutorialHand>().model = model;
            return root;
        });
    }
}
