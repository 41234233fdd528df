/*
 * Plays small hand-built levels through PlayHost to pin down what the continue move, undo, three
 * tiles back and shuffle do to passengers and inventory. A test builds a level, often with Rows,
 * starts play, adds a BoostersPanel if it needs one, taps passengers through gc.OnTileClicked and
 * lets frames pass. It then calls the station or clicks the panel, checks at once what must change
 * at once, and steps on for the walks. Links run both ways, from cell or slot to tile and back, so
 * many tests read both sides.
 */
using Busline.Platform;
using Busline.Tests.Board;
using Inventory;

namespace Busline.Tests.Play;

/// <summary>The continue move and the three boosters on the play scene: what moves, what is paid, and when.</summary>
[Collection("Scenes")]
public class BoosterTests
{
    /// <summary>
    /// Colour numbers that serve both as indices into colorCounts and as values to cast to
    /// TileColor, so r is Red and y is Yellow. Some methods below reuse these letters for locals,
    /// which hide the constants there.
    /// </summary>
    private const int r = 0, b = 1, p = 2, g = 3, o = 4, y = 5, k = 6;

    /// <summary>Fixed passengers in row 0 (left to right) and, when given, row 1; every other cell empty.</summary>
    private static LevelJson Rows(int stationSize, int[] row0, int[]? row1 = null, int[]? busColors = null)
    {
        // Turns the rows into a level: a null second row becomes an empty one and gives height 1,
        // and the bus list defaults to a single red. At least one passenger is needed, because Max
        // throws on an empty sequence.
        row1 ??= [];
        int width = Math.Max(row0.Length, row1.Length);
        var all = row0.Concat(row1).ToArray();
        // Sized by the highest colour used, not by how many colours there are: [b, b, g] gives
        // counts of [0, 2, 0, 1].
        var counts = new int[all.Max() + 1];
        foreach (var c in all) counts[c]++;
        var level = new LevelJson
        {
            width = width, height = row1.Length > 0 ? 2 : 1, stationSize = stationSize, colorCounts = counts,
            fixedTiles = row0.Select((c, x) => (c, x, 0)).Concat(row1.Select((c, x) => (c, x, 1))).ToList(),
            busColors = busColors ?? [r],
        };
        // The shorter row is padded with cells that start empty. With four passengers in row 0 and
        // five in row 1 the width is 5 and (4, 0) is empty, which leaves the passenger at (4, 1) a
        // way out.
        for (int x = row0.Length; x < width; x++) level.emptyOnStart.Add((x, 0));
        if (row1.Length > 0) for (int x = row1.Length; x < width; x++) level.emptyOnStart.Add((x, 1));
        return level;
    }

    /// <summary>
    /// The tiles are collected before the first tap, since a tapped passenger leaves its cell and
    /// the grid may change under a later lookup. They come back in tap order, left to right. Here y
    /// is the row, not the colour.
    /// </summary>
    private static List<Tile> TapRow(PlayHost play, int count, int y = 0)
    {
        var tiles = Enumerable.Range(0, count).Select(x => play.TileAt(x, y)).ToList();
        foreach (var t in tiles) play.gc.OnTileClicked(t);
        return tiles;
    }

    /// <summary>
    /// Waits until nobody who holds a station slot is still walking to it. Empty slots count as
    /// settled and the waiting line is not looked at, so an empty station passes at once.
    /// </summary>
    private static void WaitUntilSettled(PlayHost play) =>
        play.FramesUntil(() => play.station.station.All(s => s.tile == null || s.tile.inStation));

    /// <summary>
    /// Sets the stored level before the panel exists, and gives each booster its price in coins and
    /// the level that unlocks it; the default of 20 is above all three. The boosters are assigned
    /// only after AddComponent, so one frame is stepped to let the panel run with them before a
    /// test clicks.
    /// </summary>
    private static BoostersPanel AddPanel(PlayHost play, int level = 20)
    {
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, level);
        var panel = new GameObject("Boosters").AddComponent<BoostersPanel>();
        panel.boosters = [new(BoosterType.Undo, 50, 2), new(BoosterType.TilesBack, 90, 4), new(BoosterType.Shuffle, 70, 6)];
        play.host.Step();
        return panel;
    }

    /// <summary>
    /// Lists the colours in slot order and leaves empty slots out, so a gap between passengers does
    /// not show here; tests that care check the empty slots themselves.
    /// </summary>
    private static TileColor[] StationColors(PlayHost play) =>
        play.station.station.Where(s => s.tile != null).Select(s => s.tile!.tileColor).ToArray();

    /// <summary>
    /// In the first case y, g and g are simply the last three. In the second the two reds at the
    /// back are passed over because the bus is Red, so y, b and b go, and the reds close up behind
    /// the greens.
    /// </summary>
    public static TheoryData<int[], int[], int[]> ContinueCases() => new()
    {
        // Station (bus Red), the colours that reach extra cells 0, 1, 2 in that order, and the station after.
        { [r, r, b, b, g, g, y], [y, g, g], [r, r, b, b] },
        { [g, g, b, b, y, r, r], [y, b, b], [g, g, r, r] },
    };

    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void The_continue_move_sends_the_three_rearmost_passengers_not_of_the_bus_colour_to_the_extra_cells(int[] station, int[] toExtra, int[] after)
    {
        using var play = PlayHost.WithLevel(Rows(7, station));
        play.Start();
        TapRow(play, 7);
        WaitUntilSettled(play);
        // The station matches the tap order only because equal colours stand side by side in the
        // cases; a passenger joins its own colour, so a scattered row would be rearranged.
        Assert.Equal(station.Select(c => (TileColor)c), StationColors(play));

        // Bought on the fail screen: the move, and everybody stands up from the fail animation.
        play.gc.OnEGOClicked_3Tiles();
        Assert.False(play.gc.isFailShown);
        Assert.Equal(1, play.gc.egoUsedCount);
        Assert.Equal(toExtra.Select(c => (TileColor)c), play.station.egoCells.Take(3).Select(c => c.tile!.tileColor));
        Assert.Null(play.station.egoCells[3].tile);
        Assert.Equal(after.Select(c => (TileColor)c), StationColors(play));
        Assert.All(play.station.station.Skip(after.Length), s => Assert.Null(s.tile));
        // Someone in an extra cell must be an ordinary board passenger again: linked to the cell,
        // without a slot, open to taps, and off the move stack so that an undo cannot pick it. The
        // position is checked before any frame passes, so this move has no walk.
        foreach (var cell in play.station.egoCells.Take(3))
        {
            var t = cell.tile!;
            Assert.Same(cell, t.cell);
            Assert.Null(t.stationSlot);
            Assert.False(t.inStation);
            Assert.True(t.tileCollider.enabled);
            Assert.DoesNotContain(t, play.gc.clickedTilesStack);
            PlayHost.AssertAt(cell.tileContainer.position, t.transform.position);
        }
        // Those who stay may have to walk up to close the gaps, so their positions are checked
        // only after a second.
        play.host.StepSeconds(1f);
        for (int s = 0; s < after.Length; s++)
            PlayHost.AssertAt(play.station.station[s].transform.position, play.station.station[s].tile!.transform.position);
    }

    [Fact]
    public void Five_in_the_waiting_line_all_return_to_their_cells_before_the_station_makes_room()
    {
        // With three slots, eight taps put tiles 0 to 2 in the station and 3 to 7 in the waiting
        // line. None of them is red, so nobody boards the bus and the line stays full.
        using var play = PlayHost.WithLevel(Rows(3, [b, g, y, p, o, k, b, g], [r]));
        play.Start();
        var tiles = TapRow(play, 8);
        Assert.Equal(tiles.Skip(3), play.station.waitingInLine);
        play.host.StepSeconds(1f);

        Assert.True(play.station.ApplyEGO_3Tiles());
        // In this row a tile's index is also its column, so each one must be back in the very cell
        // it came from, linked from both sides.
        for (int x = 3; x < 8; x++)
        {
            Assert.Same(play.board.grid[x, 0], tiles[x].cell);
            Assert.Same(tiles[x], play.board.grid[x, 0].tile);
            Assert.Null(tiles[x].stationSlot);
            Assert.DoesNotContain(tiles[x], play.gc.clickedTilesStack);
        }
        Assert.Empty(play.station.waitingInLine);
        Assert.All(play.station.waitingLine, s => Assert.Null(s.tile));
        // With the line gone the three in the station step aside, back first.
        Assert.Equal([tiles[2], tiles[1], tiles[0]], play.station.egoCells.Take(3).Select(c => c.tile));
        Assert.All(play.station.station, s => Assert.Null(s.tile));
    }

    [Fact]
    public void The_continue_move_stops_when_no_extra_cell_is_free()
    {
        using var play = PlayHost.WithLevel(Rows(7, [r, r, b, b, g, g, y]));
        play.Start();
        TapRow(play, 7);
        WaitUntilSettled(play);
        // One bare tile is put into every extra cell but the last, so just one of the three
        // rearmost passengers finds room.
        var blocker = new GameObject("Stand-in").AddComponent<Tile>();
        for (int i = 0; i < play.station.egoCells.Length - 1; i++) play.station.egoCells[i].tile = blocker;

        Assert.True(play.station.CanApplyEGO());
        Assert.True(play.station.ApplyEGO_3Tiles());
        Assert.Equal(TileColor.Yellow, play.station.egoCells[^1].tile!.tileColor);
        Assert.Equal([TileColor.Red, TileColor.Red, TileColor.Blue, TileColor.Blue, TileColor.Green, TileColor.Green], StationColors(play));
        // With the last cell taken, the move must be refused and leave the six in the station
        // alone, where a moment ago a partial move still counted as done.
        Assert.False(play.station.CanApplyEGO());
        Assert.False(play.station.ApplyEGO_3Tiles());
        Assert.Equal(6, StationColors(play).Length);
    }

    /// <summary>
    /// The undo booster costs 50 coins. Owning 2 leaves 1 and the coins alone; owning none takes
    /// 500 down to 450; exactly 50 is enough and leaves 0; 49 is too little, so nothing moves and
    /// nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(2, 500, true, 1, 500)]
    [InlineData(0, 500, true, 0, 450)]
    [InlineData(0, 50, true, 0, 0)]
    [InlineData(0, 49, false, 0, 49)]
    public void A_booster_is_paid_with_one_of_its_kind_first_then_with_coins_else_not_used(int owned, int coins, bool used, int ownedAfter, int coinsAfter)
    {
        using var play = PlayHost.WithLevel(Rows(7, [b, b, g]));
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, owned);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, coins);
        var tile = play.TileAt(2, 0);
        play.gc.OnTileClicked(tile);
        play.host.StepSeconds(0.5f);

        panel.OnUndoClicked();
        // Read right after the click with no frame between, while an undo that was accepted is
        // still walking its passenger back.
        Assert.Equal(used, play.gc.pendingBooster);
        Assert.Equal(ownedAfter, InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        Assert.Equal(coinsAfter, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(used ? 0 : 1, play.gc.clickedTilesStack.Count);
        // The cached counts and the texts follow the inventory.
        Assert.Equal(coinsAfter, panel.coinCount);
    }

    [Fact]
    public void Undo_sends_back_the_last_move_and_a_second_undo_the_move_before_it()
    {
        using var play = PlayHost.WithLevel(Rows(7, [b, g], [y, y]));
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, 5);
        var first = play.TileAt(0, 0);
        var second = play.TileAt(0, 1);
        play.gc.OnTileClicked(first);
        play.host.StepSeconds(0.2f);
        play.gc.OnTileClicked(second);
        play.host.StepSeconds(1f);

        panel.OnUndoClicked();
        Assert.True(play.gc.pendingBooster);
        // The cell and the move stack are put right at the click, before the walk; only the
        // position has to wait for pendingBooster to clear.
        Assert.Same(play.board.grid[0, 1], second.cell);
        Assert.Equal([first], play.gc.clickedTilesStack);
        // While it walks back, another undo is ignored and takes nothing.
        panel.OnUndoClicked();
        Assert.Equal(4, InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        play.FramesUntil(() => !play.gc.pendingBooster);
        PlayHost.AssertAt(play.board.grid[0, 1].tileContainer.position, second.transform.position);
        Assert.Equal([first], StationSlots(play));

        // A press within the cooldown of the last one is ignored, so the time has to pass before
        // the next undo can count.
        play.host.StepSeconds(BoostersPanel.pressCooldown);
        panel.OnUndoClicked();
        play.FramesUntil(() => !play.gc.pendingBooster);
        Assert.Same(first, play.board.grid[0, 0].tile);
        Assert.Empty(play.gc.clickedTilesStack);
        Assert.All(play.station.station, s => Assert.Null(s.tile));
        Assert.Equal(3, InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        // An empty move stack: nothing to undo, nothing taken.
        play.host.StepSeconds(0.5f);
        panel.OnUndoClicked();
        Assert.False(play.gc.pendingBooster);
        Assert.Equal(3, InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
    }

    /// <summary>
    /// Returns the passengers in slot order, not the slots; empty ones are left out.
    /// </summary>
    private static List<Tile> StationSlots(PlayHost play) => play.station.station.Where(s => s.tile != null).Select(s => s.tile!).ToList();

    [Fact]
    public void Three_of_the_bus_colour_board_once_an_undo_takes_away_the_walker_in_front_of_them()
    {
        // B stands first; B2 walks the long way in and joins B, so the greens (bus colour) wait behind a walker.
        using var play = PlayHost.WithLevel(Rows(7, [b, g, g, g], [y, y, y, y, b], busColors: [g]));
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, 5);
        play.gc.OnTileClicked(play.TileAt(0, 0));
        play.host.StepSeconds(0.5f);
        var greens = new[] { play.TileAt(1, 0), play.TileAt(2, 0), play.TileAt(3, 0) };
        foreach (var g in greens) play.gc.OnTileClicked(g);
        var walker = play.TileAt(4, 1);
        // Tapped last, which makes it the move that undo takes back, yet its colour gives it a
        // place beside the first blue and ahead of the greens.
        play.gc.OnTileClicked(walker);
        play.FramesUntil(() => greens.All(g => g.inStation));
        Assert.False(walker.inStation);
        // Three greens standing in place are not enough while someone in front of them is still on
        // the way.
        Assert.False(play.gc.pendingBusFill);

        panel.OnUndoClicked();
        Assert.True(play.gc.pendingBooster);
        play.FramesUntil(() => !play.gc.pendingBooster);
        Assert.Same(walker, play.board.grid[4, 1].tile);

        // Everybody in front of the greens now stands in place: they board within a few seconds.
        play.FramesUntil(() => play.gc.pendingBusFill, 64 * 3);
        Assert.All(greens, g => Assert.False(play.station.IsTileInStation(g)));
        Assert.True(play.gc.isInputEnabled);
    }

    [Fact]
    public void Three_of_the_bus_colour_board_once_three_tiles_back_takes_away_the_walker_in_front_of_them()
    {
        using var play = PlayHost.WithLevel(Rows(7, [y, g, g, g], [y, y, y, y, b], busColors: [g]));
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.TilesBackBooster, 5);
        // Tapped first, so it holds the front slot although its longer way makes it arrive after
        // the greens. The yellows stay on the board.
        var walker = play.TileAt(4, 1);
        play.gc.OnTileClicked(walker);
        var greens = new[] { play.TileAt(1, 0), play.TileAt(2, 0), play.TileAt(3, 0) };
        foreach (var g in greens) play.gc.OnTileClicked(g);
        play.FramesUntil(() => greens.All(g => g.inStation));
        Assert.False(walker.inStation);

        // The greens have the bus colour and are passed over, so the walker is the only one to
        // move and takes extra cell 0, even though it has not reached the station yet.
        panel.OnThreeTilesBackClicked();
        Assert.Same(walker, play.station.egoCells[0].tile);
        play.FramesUntil(() => play.gc.pendingBusFill, 64 * 3);
        Assert.All(greens, g => Assert.False(play.station.IsTileInStation(g)));
        Assert.False(play.gc.pendingBooster);
    }

    [Fact]
    public void An_undo_that_breaks_up_the_match_the_solver_waits_on_sends_the_passenger_home_and_play_goes_on()
    {
        using var play = PlayHost.WithLevel(Rows(7, [b, b, b], busColors: [b]));
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, 5);
        play.gc.UNLEASH_THE_SOLVER = true;
        var solver = play.gc.levelSolver = play.gc.gameObject.AddComponent<LevelSolver>();
        solver.Init(play.gc.depthPriorityQueue);
        solver.SolveLevel();
        // The solver makes the three taps itself; the test steps in while it waits for the new bus
        // that the match of three should bring.
        play.FramesUntil(() => play.gc.moveCount == 3, 64);
        Assert.True(solver.pendingNewBus);

        // Index 0 is the newest move, the one undo takes back. It is read before the click because
        // undo removes it from the stack.
        var undone = play.gc.clickedTilesStack[0];
        panel.OnUndoClicked();
        // Unlike an ordinary undo this one has no walk: the passenger is at its cell with nothing
        // pending before another frame is stepped.
        Assert.False(play.gc.pendingBooster);
        Assert.NotNull(undone.cell);
        PlayHost.AssertAt(undone.cell!.tileContainer.position, undone.transform.position);

        // The solver taps it again and the three board; the level is won.
        play.FramesUntil(() => play.gc.isGameOver, 64 * 5);
        Assert.Equal(StageOutcome.Won, play.gc.rules.outcome);
    }

    [Fact]
    public void Undo_without_a_way_back_is_not_used_and_takes_nothing()
    {
        // A leaves (1, 1) through (1, 0); then X is put on (1, 0) as a shuffle could, and (0, 1) is a hole.
        var level = new LevelJson
        {
            width = 2, height = 2, stationSize = 7, colorCounts = [1, 1],
            fixedTiles = [(0, 0, 0), (1, 1, 1)], emptyOnStart = [(1, 0)], emptySpace = [(0, 1)], busColors = [r],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var panel = AddPanel(play);
        var a = play.TileAt(1, 1);
        var x = play.TileAt(0, 0);
        play.gc.OnTileClicked(a);
        play.host.StepSeconds(1f);
        // Moves the passenger by hand, so the old cell, the new cell and the tile's own link must
        // be changed together. Now (1, 1) has a taken cell below it and a hole beside it, and no
        // path leads back.
        play.board.grid[0, 0].tile = null;
        play.board.grid[1, 0].tile = x;
        x.cell = play.board.grid[1, 0];
        // Read just before the click, so the test holds whatever the player starts out with.
        int undos = InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster);
        int coins = InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins);

        panel.OnUndoClicked();
        Assert.False(play.gc.pendingBooster);
        Assert.Equal([a], play.gc.clickedTilesStack);
        Assert.True(a.inStation);
        Assert.Equal(undos, InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        Assert.Equal(coins, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
    }

    [Fact]
    public void Undo_is_not_used_when_another_passenger_has_taken_the_cell_and_nobody_is_lost()
    {
        // A leaves (0, 0), the exit of the tunnel at (0, 1), and the tunnel's passenger comes out onto it.
        var level = new LevelJson
        {
            width = 1, height = 2, stationSize = 7, colorCounts = [2],
            fixedTiles = [(0, 0, 0)], tunnels = [(0, 1, 1, 1)], busColors = [r],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var panel = AddPanel(play);
        var a = play.TileAt(0, 0);
        play.gc.OnTileClicked(a);
        // Long enough for the first passenger to reach the station and for the one in the tunnel
        // to step out onto the freed cell; the two asserts on spawned make sure that it did.
        play.host.StepSeconds(2f);
        var spawned = play.board.grid[0, 0].tile;
        Assert.NotNull(spawned);
        Assert.NotSame(a, spawned);
        int undos = InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster);
        int coins = InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins);

        panel.OnUndoClicked();
        // A refused undo must not act late either, so two more seconds pass before the board is
        // read.
        play.host.StepSeconds(2f);

        Assert.Same(spawned, play.board.grid[0, 0].tile);
        Assert.True(a.inStation);
        Assert.Equal(undos, InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        Assert.Equal(coins, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Null(new PlayAudit().Check(play.gc, play.station, play.board, panel));
    }

    [Fact]
    public void Three_tiles_back_is_paid_only_when_someone_moved_and_a_double_click_pays_once()
    {
        using var play = PlayHost.WithLevel(Rows(7, [b, g, y, p, o, k], [r]));
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.TilesBackBooster, 3);
        // With nobody in the station there is no one to move, so the click must cost nothing.
        panel.OnThreeTilesBackClicked();
        Assert.Equal(3, InventoryHelper.GetInventoryItemCount(InventoryItemType.TilesBackBooster));

        TapRow(play, 6);
        WaitUntilSettled(play);
        // The second click comes one frame later, within the cooldown. Had it counted, the station
        // would be empty and the count 1; three passengers and a count of 2 show that it was
        // ignored.
        panel.OnThreeTilesBackClicked();
        play.host.Step();
        panel.OnThreeTilesBackClicked();
        Assert.Equal(2, InventoryHelper.GetInventoryItemCount(InventoryItemType.TilesBackBooster));
        Assert.Equal(3, StationColors(play).Length);
        Assert.False(play.gc.pendingBooster);
        // Later, a real second use moves three more and pays again.
        play.host.StepSeconds(BoostersPanel.pressCooldown);
        panel.OnThreeTilesBackClicked();
        Assert.Equal(1, InventoryHelper.GetInventoryItemCount(InventoryItemType.TilesBackBooster));
        Assert.Empty(StationColors(play));
        // The extra-cell passengers are free again: at depth 0, in the depth queue.
        Assert.All(play.station.egoCells.Take(6), c => Assert.Equal(0, c.tile!.depth));
    }

    [Fact]
    public void Boosters_do_nothing_and_take_nothing_below_their_level_behind_a_popup_or_after_the_level()
    {
        using var play = PlayHost.WithLevel(Rows(7, [b, g, y, b], [g, y, b, g]));
        play.Start();
        var panel = AddPanel(play, level: 3);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.ShuffleBooster, 2);
        // Remembers where everyone stands, since a refused shuffle must leave the passengers as
        // well as the inventory untouched.
        var cells = play.board.allTiles.ToDictionary(t => t, t => t.cell);

        panel.OnShuffleClicked();
        Assert.False(play.gc.pendingBooster);
        Assert.False(panel.IsUnlocked(panel.shuffleBooster));

        // Level 6 is exactly what shuffle asks for, so from here on the level no longer blocks it.
        // Each obstacle that follows is lifted before the next is set up, so each click has a
        // single reason to be refused.
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, 6);
        play.gc.isGameOver = true;
        panel.OnShuffleClicked();
        play.gc.isGameOver = false;
        play.gc.isInputEnabled = false;
        panel.OnShuffleClicked();
        play.gc.isInputEnabled = true;
        var popup = new GameObject("Popup");
        Managers.ScreenManager.instance.screens.Add(popup);
        panel.OnShuffleClicked();
        Assert.False(play.gc.pendingBooster);
        Assert.Equal(2, InventoryHelper.GetInventoryItemCount(InventoryItemType.ShuffleBooster));
        Assert.All(cells, kv => Assert.Same(kv.Value, kv.Key.cell));

        // Switching the popup off is enough: it stays in the list of screens, so only active ones
        // may block a booster.
        popup.SetActive(false);
        // No time has passed since the refused clicks, so they must not have started a cooldown.
        // This click takes one of the two, and the next finds a shuffle under way and takes
        // nothing.
        panel.OnShuffleClicked();
        Assert.True(play.gc.pendingBooster);
        panel.OnShuffleClicked();
        Assert.Equal(1, InventoryHelper.GetInventoryItemCount(InventoryItemType.ShuffleBooster));
    }

    [Fact]
    public void Shuffle_leaves_hidden_underground_and_extra_cell_passengers_where_they_are()
    {
        // Row 0: a Blue that will stand in an extra cell, then the rest; a tunnel of two at (3, 1) opening down;
        // a hidden passenger at (1, 2).
        var level = new LevelJson
        {
            width = 4, height = 3, stationSize = 7, colorCounts = [5, 4, 4],
            hidden = [(1, 2)], tunnels = [(3, 1, 2, 1)], busColors = [r],
            fixedTiles = [(b, 0, 0)],
        };
        // The 13 passengers fit exactly: 12 cells less the one of the tunnel make 11, and two more
        // wait underground.
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var panel = AddPanel(play);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.ShuffleBooster, 1);
        var aside = play.TileAt(0, 0);
        play.gc.OnTileClicked(aside);
        WaitUntilSettled(play);
        play.host.StepSeconds(0.5f);
        // The bus is red and this passenger blue, so the continue move takes it out of the station
        // into an extra cell. The depth queue is then brought up to date, because the sets below
        // are read from it.
        play.station.ApplyEGO_3Tiles();
        play.gc.UpdateDepthPriorityQueue(false);
        Assert.True(aside.cell!.isEgoCell);

        var hidden = play.board.grid[1, 2].tile!;
        Assert.True(hidden.isCurrentlyHidden);
        var underground = play.gc.depthPriorityQueue.Where(t => t.isUnderground).ToList();
        Assert.Equal(2, underground.Count);
        var keep = new[] { aside, hidden }.Concat(underground).ToDictionary(t => t, t => t.cell);
        // Whoever is in the queue and not among those to keep is expected to take part, and the
        // panel's own list must have the same length.
        var moving = play.gc.depthPriorityQueue.Where(t => !keep.ContainsKey(t)).ToList();
        var movingCells = moving.Select(t => t.cell!).ToHashSet();

        panel.OnShuffleClicked();
        Assert.Equal(moving.Count, panel.shuffledTiles.Count);
        play.FramesUntil(() => !play.gc.pendingBooster);
        Assert.All(keep, kv => Assert.Same(kv.Value, kv.Key.cell));
        // The same set of cells before and after means the passengers only traded places. The link
        // back from each cell then shows that no two of them ended up in one.
        Assert.Equal(movingCells, moving.Select(t => t.cell!).ToHashSet());
        Assert.All(moving, t => Assert.Same(t, t.cell!.tile));
        Assert.All(moving, t => PlayHost.AssertAt(t.cell!.tileContainer.position, t.transform.position));
    }

    [Fact]
    public void Shuffle_of_ten_starts_the_last_after_0_18_s_and_takes_taps_again_0_92_s_after_the_start()
    {
        using var play = PlayHost.WithLevel(new LevelJson { width = 5, height = 2, stationSize = 7, colorCounts = [5, 5], busColors = [r] });
        play.Start();
        var panel = AddPanel(play);
        float start = Time.realtimeSinceStartup;
        panel.OnShuffleClicked();
        Assert.Equal(10, panel.shuffledTiles.Count);
        var last = panel.shuffledTiles[9];
        // A passenger changes its parent when its turn comes, so the parent tells whether it has
        // started. At 0.17 s the last of the ten must still have the old one.
        var before = last.transform.parent;

        play.host.StepSeconds(0.17f);
        Assert.Same(before, last.transform.parent);
        Assert.True(play.gc.pendingBooster);
        play.FramesUntil(() => Time.realtimeSinceStartup - start >= 0.18f + PlayHost.frameStep);
        // The last passenger has taken its new cell (the same one only if the shuffle left it there).
        Assert.Same(last.cell!.tileContainer, last.transform.parent);

        int frames = play.FramesUntil(() => !play.gc.pendingBooster);
        float elapsed = Time.realtimeSinceStartup - start;
        // The flag is looked at once a frame, so the end may be noticed a little late: two frames
        // are allowed after 0.92 s, and none before.
        Assert.InRange(elapsed, 0.92f, 0.92f + 2 * PlayHost.frameStep);
        // Taps are read again.
        var free = play.gc.depthPriorityQueue.First(t => t.depth == 0 && t.cell != null);
        _ = frames;
        // A move count of 1 proves that the tap was taken and not just that the flag was cleared.
        play.gc.OnTileClicked(free);
        Assert.Equal(1, play.gc.moveCount);
    }

    [Fact]
    public void A_passenger_shuffled_onto_a_pins_blocker_cell_holds_the_pin_and_the_pin_goes_when_it_leaves()
    {
        // A pin with its head at (1, 1) held by the passenger on (1, 0) below it.
        var level = new LevelJson
        {
            width = 3, height = 3, stationSize = 7, colorCounts = [4, 4], pins = [(1, 1, 1, 1)], busColors = [r],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var panel = AddPanel(play);
        var head = play.board.grid[1, 1];
        var blockerCell = play.board.grid[1, 0];
        Assert.True(head.isPin);
        var oldBlocker = blockerCell.tile!;

        // A shuffle may leave the same passenger on the blocker cell, so up to six are tried. Each
        // round is given one booster to pay with and waits out the cooldown, or the next click
        // would be ignored.
        for (int round = 0; round < 6 && blockerCell.tile == oldBlocker; round++)
        {
            InventoryHelper.SetInventoryItemCount(InventoryItemType.ShuffleBooster, 1);
            panel.OnShuffleClicked();
            play.FramesUntil(() => !play.gc.pendingBooster);
            play.host.StepSeconds(BoostersPanel.pressCooldown);
        }
        var newBlocker = blockerCell.tile!;
        // Fails here if six rounds brought no change, since the checks on the pin below need two
        // different passengers.
        Assert.NotSame(oldBlocker, newBlocker);
        Assert.Same(head, newBlocker.blockedPin);
        Assert.Null(oldBlocker.blockedPin);

        // The pin goes at the tap itself; no frame is stepped before the check.
        play.gc.OnTileClicked(newBlocker);
        Assert.False(head.isPin);
    }
}
