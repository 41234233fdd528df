using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using UI;
using static UI.UiKit;

namespace Scenes;

/// <summary>The in-level display: the level label on top, the life and coin counters in the corners.</summary>
public sealed class Hud
{
    public required Canvas canvas;
    public required Text levelText;
    public required GameObject lifeStat;
    public required GameObject coinStat;

    public static Hud Build()
    {
        var canvas = Canvas("HUD", UiStyle.hudSortingOrder);
        var root = Fill("SafeArea", canvas.transform).transform;
        var level = HudWidgets.BuildLevelLabel(root, top, new Vector2(0f, 96f));
        var life = HudWidgets.BuildLifeCounter(root, topLeft, new Vector2(180f, 96f));
        var coins = HudWidgets.BuildCoinCounter(root, topRight, new Vector2(-180f, 96f));
        return new Hud { canvas = canvas, levelText = level, lifeStat = life, coinStat = coins };
    }
}

/// <summary>The panel shown instead of a level that cannot be read.</summary>
public static class LoadErrorLayout
{
    /// <summary>The hidden panel on its own canvas above everything.</summary>
    public static LevelLoadErrorView Build()
    {
        var canvas = Canvas("LoadError", UiStyle.screensSortingOrder + 5);
        var view = canvas.gameObject.AddComponent<LevelLoadErrorView>();
        var screen = Fill("Panel", canvas.transform);
        var dim = screen.AddComponent<Image>();
        dim.color = UiStyle.backdrop;
        var panel = Panel(screen.transform, "Box", center, Vector2.Zero, new Vector2(920, 900), Palette.errorPanel, UiStyle.panelRadius,
            UiStyle.panelOutline, UiStyle.panelOutlineWidth).transform;
        Label(panel, "Title", "CAN'T OPEN THIS LEVEL", UiStyle.headingSize, Palette.errorText, top, new Vector2(0, 110), new Vector2(860, 90), bold: true);
        view.message = Label(panel, "Reason", "", UiStyle.bodySize * 0.8f, UiStyle.textMuted, top, new Vector2(0, 380), new Vector2(820, 400));
        view.menuButton = TextButton(panel, "MenuButton", "MENU", bottom, new Vector2(0, -130), UiStyle.buttonSize, UiStyle.buttonSecondary, UiStyle.buttonSecondaryEdge);
        view.panel = screen;
        screen.SetActive(false);
        return view;
    }
}
