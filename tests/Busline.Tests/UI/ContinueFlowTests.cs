/*
 * Plays the game scene headless to check what the player sees after losing a stage, in the
 * boosters bar and with colour marks switched on. The tests go through Start, which saves the
 * level number, loads the scene and waits for the first bus; the continue test then calls Lose to
 * fill the station. Game state is read through static instances such as GameController.instance,
 * so tests of the "Scenes" collection must not run side by side. Anything that fades or moves
 * needs the host stepped before it is asserted.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Board;
using Busline.Tests.Scenes;
using Inventory;
using Managers;
using UI;

namespace Busline.Tests.UI;

/// <summary>The real "Game" scene around a lost stage and the boosters bar: fail panel, offer, colour marks.</summary>
[Collection("Scenes")]
public sealed class ContinueFlowTests
{
    private const int r = 0, b = 1, g = 3, y = 5;

    /// <summary>Three non-Red passengers in front fill a station of three while the bus is Red.</summary>
    private static readonly LevelJson losingLevel = new()
    {
        width = 4, height = 2, stationSize = 3, colorCounts = [3, 2, 0, 2, 0, 1], busColors = [r],
        fixedTiles = [(b, 0, 0), (g, 1, 0), (y, 2, 0), (r, 3, 0), (r, 0, 1), (r, 1, 1), (b, 2, 1), (g, 3, 1)],
    };

    /// <summary>
    /// The level number is saved before the scene loads, so the scene starts with it. Returns only
    /// once a bus stands in the station, failing after 300 steps; the caller disposes the host.
    /// </summary>
    private static HeadlessHost Start(LevelJson level, int levelNumber = 1)
    {
        var host = SceneHosts.With(level);
        host.prefs.SetInt(Util.currentLevelPrefKey, levelNumber);
        host.LoadScene(GameScenes.gameScene);
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
        return host;
    }

    /// <summary>
    /// Taps b, g and y from the front row. None matches the r bus, so they stay in the station and
    /// fill 3 of 3 slots. One fade is stepped at the end so that the caller finds the fail panel
    /// fully shown.
    /// </summary>
    private static void Lose(HeadlessHost host)
    {
        var grid = GridGenerator.instance.grid;
        foreach (var x in new[] { 0, 1, 2 }) GameController.instance.OnTileClicked(grid[x, 0].tile!);
        Assert.True(host.StepUntil(() => GameController.instance.isFailShown, 60 * 5), "the stage was not lost");
        host.StepSeconds(BaseScreen.fadeSeconds);
    }

    [Fact]
    public void A_lost_stage_is_continued_for_150_coins_from_the_fail_panel_and_a_second_loss_is_shown_again()
    {
        using var host = Start(losingLevel);
        var screens = host.Find<ScreenManager>()!;
        // Both panels are fetched while still inactive, so that the same references can be checked
        // before and after they show.
        var failPanel = host.Find<LevelFailPanel>(includeInactive: true)!;
        var offer = host.Find<LevelEndFailScreen>(includeInactive: true)!;
        var gc = GameController.instance;
        Lose(host);
        Assert.True(failPanel.gameObject.activeSelf);

        // Enter presses the fail panel's default button: CONTINUE opens the offer.
        host.PressKey(LevelKeyboard.enterKey);
        host.StepSeconds(BaseScreen.fadeSeconds + 0.1f);
        Assert.False(failPanel.gameObject.activeSelf);
        Assert.True(offer.gameObject.activeSelf);
        // Opening the offer decides nothing yet: the game stays over until the continue is paid
        // for.
        Assert.True(gc.isGameOver);
        Assert.Equal("150", offer.egoCostText!.text);

        // 80 coins: the button is greyed and says why; pressing it anyway changes nothing.
        Assert.False(offer.continueButton!.interactable);
        Assert.Equal(LevelEndFailScreen.notEnoughCoinsText, offer.reasonText!.text);
        // Calling the handler directly goes past the greyed button, so this checks that the
        // handler itself refuses: 80 coins are less than 150 and stay 80.
        offer.OnContinueClicked();
        Assert.Equal(80, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.True(offer.gameObject.activeSelf);

        InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, 200);
        // No step lies between the new count and this check, so the offer has to follow the
        // inventory at once.
        Assert.True(offer.continueButton.interactable);
        Assert.Equal("", offer.reasonText.text);
        // A double click buys one continue.
        offer.OnContinueClicked();
        offer.OnContinueClicked();
        // 200 - 150 = 50, with one continue counted although the handler ran twice.
        Assert.Equal(50, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(1, gc.egoUsedCount);
        Assert.False(gc.isGameOver);
        Assert.False(gc.isFailShown);
        host.StepSeconds(BaseScreen.fadeSeconds + 0.1f);
        Assert.False(offer.gameObject.activeSelf);
        Assert.False(screens.IsAnyScreenOpen());
        var aside = StationController.instance.egoCells.Take(3).Select(c => c.tile!.tileColor).ToArray();
        // The passengers stand aside in reverse order of the taps: blue, green, yellow went in,
        // and yellow comes first here.
        Assert.Equal([TileColor.Yellow, TileColor.Green, TileColor.Blue], aside);

        // The same three back into the station: lost again, and the fail panel shows again.
        foreach (var cell in StationController.instance.egoCells.Take(3).ToList())
        {
            // Each pass clicks whatever stands in the first cell, so those behind must move up for
            // all three to return. The step after the click gives them the chance.
            if (StationController.instance.egoCells[0].tile is { } t) gc.OnTileClicked(t);
            host.Step();
        }
        // isFailShown was checked to be false after the continue, so waiting for it here can only
        // be met by a new loss.
        Assert.True(host.StepUntil(() => gc.isFailShown, 60 * 5), "the second loss was not shown");
        Assert.True(failPanel.gameObject.activeSelf);
    }

    [Fact]
    public void The_boosters_bar_shows_locks_below_the_unlock_level_badges_or_prices_and_announces_a_new_booster_once()
    {
        using var host = Start(losingLevel, levelNumber: 3);
        var panel = host.Find<BoostersPanel>()!;
        host.Step();
        var undo = panel.undoControls!;
        var back = panel.threeTilesBackControls!;
        // At level 3 undo is open with one owned, so it shows its count instead of a price, while
        // the other booster stays locked until level 4.
        Assert.True(undo.button.interactable);
        Assert.False(undo.levelLock.activeSelf);
        Assert.True(undo.countBadge.activeSelf);
        Assert.Equal("1", undo.countText.text);
        Assert.False(undo.priceTag.activeSelf);
        Assert.False(back.button.interactable);
        Assert.True(back.levelLock.activeSelf);
        Assert.Equal("LV 4", back.levelLockText!.text);
        Assert.False(back.activeMarker.activeSelf);

        InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, 0);
        // With none left the badge gives way to the price, again without a step in between.
        Assert.False(undo.countBadge.activeSelf);
        Assert.True(undo.priceTag.activeSelf);
        Assert.Equal("50", undo.priceText.text);

        var banner = panel.unlockBanner!;
        Assert.True(banner.banner.activeSelf);
        Assert.Equal("NEW BOOSTER: UNDO!", banner.title.text);
        host.StepSeconds(banner.showSeconds + 0.1f);
        Assert.False(banner.banner.activeSelf);

        host.LoadScene(GameScenes.gameScene);
        host.Step();
        // The reload builds a new panel, so it has to be looked up again. The banner stays away
        // because the booster was already announced.
        Assert.False(host.Find<BoostersPanel>()!.unlockBanner!.banner.activeSelf);
    }

    [Fact]
    public void Colour_marks_show_each_passengers_own_shape_but_never_on_a_hidden_one()
    {
        // Three passengers of each of three colours fill the 3 by 3 board, which gives nine marks,
        // one of them on the hidden cell.
        var level = new LevelJson { width = 3, height = 3, stationSize = 7, colorCounts = [3, 3, 3], hidden = [(1, 2)] };
        using var host = Start(level);
        var marks = host.FindAll<ColorMark>();
        Assert.Equal(9, marks.Count);
        Assert.All(marks, m => Assert.DoesNotContain(m.marks, g => g!.activeSelf));

        host.Find<SettingsPanel>(includeInactive: true)!.OnColorMarksClicked();
        host.Step();
        Assert.Equal(1, host.prefs.GetInt(Util.colorMarksOnPrefKey, 0));
        foreach (var m in marks)
        {
            // Collects the positions of the active shapes. Exactly one may be on, at the colour's
            // own number: a passenger of colour 2 gives [2], a hidden one gives an empty list.
            var shown = m.marks.Select((g, i) => (g, i)).Where(p => p.g!.activeSelf).Select(p => p.i).ToArray();
            if (m.tile!.isCurrentlyHidden) Assert.Empty(shown);
            else Assert.Equal([(int)m.tile.tileColor], shown);
        }
        // Seven different shapes: no two colours share the same set of parts.
        var shapes = marks[0].marks.Select(g => string.Join(",", g!.transform.children.Select(c => c.name + c.gameObject.GetComponent<MeshRenderer>()!.mesh.shape + c.localEulerAngles))).ToList();
        // One passenger carries the shapes of all seven colours, so the first mark is enough to
        // compare them, though the level uses three colours.
        Assert.Equal(7, shapes.Distinct().Count());

        // The same handler toggles, so a second click must switch the marks off again.
        host.Find<SettingsPanel>(includeInactive: true)!.OnColorMarksClicked();
        Assert.All(marks, m => Assert.DoesNotContain(m.marks, g => g!.activeSelf));
    }
}
