/*
 * Plays sixty seeded games on a headless host and checks the rules of the station after each
 * stepped frame. One Random made from the seed supplies the board, the bus arrival time and then
 * the taps, so a failing seed can be replayed, and an added or moved draw changes what the later
 * draws give. The main loop stops on a win or on the fail panel, then lets three more seconds run
 * before the final checks. Tap and Undo act on the game controller, while CheckStation only reads
 * state.
 */
using Busline.Tests.Board;

namespace Busline.Tests.Play;

/// <summary>
/// Random boards played by random taps (mostly free passengers of the waiting or the next bus colour,
/// sometimes anyone, now and then an undo): after every frame the station and the waiting line must still
/// be in order, and every stage must end either won with nothing left or with the fail panel up.
/// </summary>
public class RandomPlayTests
{
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 60).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_play_keeps_the_station_in_order_and_ends_in_success_or_failure(int seed)
    {
        var rnd = new Random(seed);
        // Sides run from 3 to 5. The cell count is rounded down to a multiple of three: 4x5 gives
        // 20, so 18 passengers and 2 empty cells. At most two cells are left over, which fits in
        // one row.
        int w = 3 + rnd.Next(3), h = 3 + rnd.Next(3);
        int cells = w * h - (w * h) % 3;
        int colors = 2 + rnd.Next(3);
        var counts = new int[colors];
        // Colours grow in steps of three, the number one bus takes, so a full clear stays
        // possible; a colour may also end with none.
        for (int i = 0; i < cells / 3; i++) counts[rnd.Next(colors)] += 3;
        // Cells beyond a multiple of three are empty space in the back row; a tunnel of three may take one.
        var empty = Enumerable.Range(cells, w * h - cells).Select(k => (k % w, h - 1)).ToList();
        var level = new LevelJson { width = w, height = h, stationSize = 3 + rnd.Next(5), colorCounts = counts, emptySpace = empty };
        if (empty.Count > 0 && rnd.Next(2) == 0)
        {
            // The tunnel's cell must leave the empty list. Its three passengers are added to the
            // counts array already handed to the level, again as one whole colour triple.
            var (tx, ty) = empty[rnd.Next(empty.Count)];
            level.tunnels = [(tx, ty, 3, 1)];
            level.emptySpace = empty.Where(e => e != (tx, ty)).ToList();
            counts[rnd.Next(colors)] += 3;
        }
        string what = $"seed {seed}: {w}x{h}, station {level.stationSize}, colours {string.Join(",", counts)}";

        using var play = PlayHost.WithLevel(level, busArrivalTime: 0.2f + (float)rnd.NextDouble());
        play.Start(waitForBus: false);
        // Copied before the first tap, because boarded passengers leave the queue while the game
        // runs.
        var everyone = play.gc.depthPriorityQueue.ToList();
        // The limit is 7680 frames, or 120 seconds at 64 frames a second.
        for (int frame = 0; frame < 64 * 120; frame++)
        {
            if (play.gc.isGameOver || play.gc.levelFailv121!.activeSelf) break;
            // Odd seeds never undo. A frame does an undo or a tap, not both, and taps wait while a
            // booster is pending.
            if (seed % 2 == 0 && rnd.Next(40) == 0) Undo(play);
            else if (rnd.Next(4) == 0 && !play.gc.pendingBooster) Tap(play, everyone, rnd, what);
            play.host.Step();
            CheckStation(play, what);
        }
        play.host.StepSeconds(3f);
        CheckStation(play, what);

        // A run that used up its frames without either ending also lands in the else branch and
        // fails there.
        if (play.gc.isGameOver) Assert.All(play.gc.remainingTilesCount, c => Assert.Equal(0, c));
        else Assert.True(play.gc.levelFailv121!.activeSelf, what + ": neither won nor lost");
    }

    private static void Tap(PlayHost play, List<Tile> everyone, Random rnd, string what)
    {
        // The pattern also rejects a null cell, so passengers without one are not tapped.
        var onBoard = everyone.Where(t => t.cell is { isLogicalCell: false }).ToList();
        if (onBoard.Count == 0) return;
        var wanted = onBoard.Where(t => t.depth == 0 && (t.tileColor == play.gc.currentBus?.busColor || t.tileColor == play.gc.nextBus?.busColor)).ToList();
        // With a wanted passenger present, eight taps in ten go to one; the rest may hit anyone on
        // the board, even a blocked passenger.
        var tile = wanted.Count > 0 && rnd.Next(10) < 8 ? wanted[rnd.Next(wanted.Count)] : onBoard[rnd.Next(onBoard.Count)];
        // Read before the tap, since the tap itself may take the last free slot.
        bool stationWasFull = play.station.IsStationFull();
        play.gc.OnTileClicked(tile);
        if (play.station.waitingInLine.Contains(tile)) Assert.True(stationWasFull, what + ": joined the waiting line with room in the station");
    }

    /// <summary>As the undo booster does it: the latest move walks back along its reversed path.</summary>
    private static void Undo(PlayHost play)
    {
        if (play.gc.pendingBooster || play.gc.clickedTilesStack.Count == 0) return;
        var tile = play.gc.clickedTilesStack[0];
        var path = Pathfinder.instance.FindPath(tile.cellCache!, false);
        if (path == null) return;
        path.Reverse();
        // Added after the reversal so that the walk back ends on the passenger's own cell.
        path.Add(tile.cellCache!);
        play.gc.pendingBooster = true;
        tile.UndoTile(false, path);
        play.gc.clickedTilesStack.RemoveAt(0);
    }

    private static void CheckStation(PlayHost play, string what)
    {
        var station = play.station.station;
        // Shared by both loops, so a passenger found in the station and again in the waiting line
        // is caught.
        var held = new HashSet<Tile>();
        var groups = new List<TileColor>();
        bool seenEmpty = false;
        for (int s = 0; s < station.Length; s++)
        {
            var t = station[s].tile;
            if (t == null) { seenEmpty = true; continue; }
            Assert.False(seenEmpty, $"{what}: station slot {s} taken behind an empty one");
            Assert.True(held.Add(t), $"{what}: a passenger holds two slots");
            Assert.Same(station[s], t.stationSlot);
            // Colour groups stay together.
            if (groups.Count == 0 || groups[^1] != t.tileColor)
            {
                // A colour that returns after another one fails here: in Red, Blue, Red the third
                // slot starts a group already listed.
                Assert.DoesNotContain(t.tileColor, groups);
                groups.Add(t.tileColor);
            }
        }
        var waiting = play.station.waitingInLine;
        for (int k = 0; k < play.station.waitingLine.Length; k++)
        {
            var t = play.station.waitingLine[k].tile;
            // Slots past the end of the waiting list must be empty; those before it must match the
            // list index by index.
            if (k >= waiting.Count)
            {
                Assert.Null(t);
                continue;
            }
            Assert.Same(waiting[k], t);
            Assert.Same(play.station.waitingLine[k], t!.stationSlot);
            Assert.True(held.Add(t), $"{what}: a waiting passenger also holds a station slot");
        }
        Assert.All(play.gc.remainingTilesCount, c => Assert.True(c >= 0, what));
    }
}
