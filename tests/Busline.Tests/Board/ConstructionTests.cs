/*
 * Builds boards from small generated level texts and checks where the resulting cells, slots and
 * passengers stand and how they refer to one another. A test describes a level with LevelJson,
 * passes its text to a BoardHost and calls Load, which returns the GridGenerator whose grid,
 * station, waitingLine and egoCells are then inspected. Passenger counts have to match the places
 * a level offers, so colorCounts changes with the holes, empty cells, tunnels and pins around it.
 * CellKindPrecedenceTests takes another route: it loads without a level file, fills the
 * generator's lists by hand and runs BoardBuilder.GenerateGrid directly, because the reader would
 * refuse the overlaps it needs.
 */
using System.Numerics;
using Busline.Platform;

namespace Busline.Tests.Board;

/// <summary>Building the board from a level file.</summary>
public class ConstructionTests
{
    /// <summary>
    /// Positions are sums and products of floats, so they are compared within this tolerance
    /// instead of exactly.
    /// </summary>
    private const float eps = 1e-4f;

    [Fact]
    public void Cells_stand_on_a_centred_grid_and_only_free_row_0_cells_touch_the_station()
    {
        // The 5 x 3 grid has 15 cells; one hole leaves 14, and two cells that start empty leave 12
        // places, which is the passenger count given.
        var level = new LevelJson { width = 5, height = 3, colorCounts = [12], emptySpace = [(1, 0)], emptyOnStart = [(3, 0), (2, 2)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        Assert.Null(g.loadError);
        // Cells are 0.66 apart. Columns are centred on x = 0, so column 0 of 5 lies at (0 - 2) *
        // 0.66 = -1.32, while rows start at z = 0 and row 2 lies at 2 * 0.66 = 1.32.
        Assert.Equal(-1.32f, g.grid[0, 0].transform.localPosition.X, eps);
        Assert.Equal(1.32f, g.grid[4, 0].transform.localPosition.X, eps);
        Assert.Equal(0f, g.grid[2, 0].transform.localPosition.Z, eps);
        Assert.Equal(1.32f, g.grid[2, 2].transform.localPosition.Z, eps);
        Assert.Equal(new GridCoord(3, 2), g.grid[3, 2].coord);
        Assert.Same(g.grid[3, 2], g.GetCellWithCoord(new GridCoord(3, 2)));
        // Coordinates just outside the grid, one past the width or below row 0, give null instead
        // of an index exception.
        Assert.Null(g.GetCellWithCoord(new GridCoord(5, 0)));
        Assert.Null(g.GetCellWithCoord(new GridCoord(0, -1)));

        // Only the hole at x = 1 loses contact with the station; the cell at x = 3 has no
        // passenger at the start but still counts.
        bool[] nextToStation = Enumerable.Range(0, 5).Select(x => g.grid[x, 0].isNextToStation).ToArray();
        Assert.Equal([true, false, true, true, true], nextToStation);
        // A two-dimensional array has no generic enumerator, so Cast is needed before LINQ or a
        // predicate can work on the cells.
        Assert.DoesNotContain(g.grid.Cast<Cell>(), c => c.coord.y > 0 && c.isNextToStation);

        // The hole has no ground and draws nothing; the empty-on-start cells stay free.
        Assert.True(g.grid[1, 0].isEmptySpace);
        Assert.False(g.grid[1, 0].rend.enabled);
        Assert.False(g.grid[1, 0].ground.activeSelf);
        Assert.Null(g.grid[3, 0].tile);
        Assert.Null(g.grid[2, 2].tile);
        Assert.Equal(12, g.grid.Cast<Cell>().Count(c => c.tile != null));
        // The totals agree with each other: 12 passengers plus 2 empty cells make 14 grid cells,
        // the hole being left out.
        Assert.Equal(2, g.GetTotalEmptyCellCountAtStart());
        Assert.Equal(12, g.GetTotalTilesAtStart());
        Assert.Equal(14, g.GetTotalGridCells());
    }

    /// <summary>
    /// Slot j is offset by (j - size / 2) * 0.65 with whole-number division. Both 7 / 2 and 6 / 2
    /// give 3, so six slots begin at the same -1.95 as seven and merely lack the last one at 1.95.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { -1.95f, -1.3f, -0.65f, 0f, 0.65f, 1.3f, 1.95f })]
    [InlineData(6, new[] { -1.95f, -1.3f, -0.65f, 0f, 0.65f, 1.3f })]
    public void Station_slots_are_centred_on_the_reference_point(int size, float[] offsets)
    {
        var level = new LevelJson { stationSize = size };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var p = g.stationFirstSlotSpawnTransform.position;
        Assert.Equal(offsets.Length, g.station.Length);
        for (int j = 0; j < offsets.Length; j++)
        {
            Assert.Equal(p.X + offsets[j], g.station[j].transform.position.X, eps);
            Assert.Equal(p.Z, g.station[j].transform.position.Z, eps);
        }

        Assert.Equal(40, g.waitingLine.Length);
        // The waiting line starts above the first station slot and runs right in steps of 0.65, so
        // slot 39 is 25.35 further on. The tolerance is wider here because the larger distance
        // carries a larger float error.
        Assert.Equal(p.X + offsets[0] + 0.65f * 39, g.waitingLine[39].transform.position.X, 1e-3f);
        Assert.Equal(p.Z + 0.5f, g.waitingLine[0].transform.position.Z, eps);
        Assert.All(g.waitingLine, s => Assert.All(s.gameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled)));

        Assert.Equal(20, g.egoCells.Length);
        Assert.All(g.egoCells, c => Assert.True(c.isEgoCell));
        // The ego cells begin one slot to the right of the first station slot, and two thirds of a
        // unit behind the station in z.
        Assert.Equal(p.X + offsets[0] + 0.65f, g.egoCells[0].transform.position.X, eps);
        Assert.Equal(p.Z + 1f / 1.5f, g.egoCells[0].transform.position.Z, eps);
        Assert.All(g.egoCells, c => Assert.All(c.gameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled)));
        // Ego cells are of the same type as board cells but live outside the grid, so code that
        // walks the grid does not meet them.
        Assert.DoesNotContain(g.egoCells, c => g.grid.Cast<Cell>().Contains(c));
    }

    [Fact]
    public void The_pool_is_shuffled_with_the_shared_generator_and_dealt_column_by_column_around_fixed_passengers()
    {
        // Pool order before the shuffle: 4 Red, 3 Blue, 2 Purple (passengers 0 to 8); the fixed Blue at (1, 1)
        // takes the first Blue (passenger 4), so eight are shuffled onto the other eight cells.
        var level = new LevelJson { colorCounts = [4, 3, 2], fixedTiles = [(1, 1, 1)] };
        const int seed = 77;
        using var h = BoardHost.WithLevel(level.ToString(), seed: seed);
        var g = h.Load();

        // Passenger 4 is missing because the fixed cell has already taken it; it must leave the
        // pool before the shuffle, or the number of draws and the whole deal would change.
        var pool = new List<int> { 0, 1, 2, 3, 5, 6, 7, 8 };
        var rng = new Random(seed);
        // This repeats the expected shuffle draw by draw, from the end of the list down. Next(i)
        // excludes i, so j can equal i - 1 and leave an entry in place; eight entries use seven
        // draws. An extra draw from the shared generator before the shuffle would shift the
        // sequence and fail the test.
        for (int i = pool.Count; i > 1; i--)
        {
            int j = rng.Next(i);
            (pool[i - 1], pool[j]) = (pool[j], pool[i - 1]);
        }
        var dealt = new List<int>();
        // The x loop is the outer one, so cells are read as (0, 0), (0, 1), (0, 2), (1, 0) and so
        // on, which is the order in which the shuffled pool is dealt.
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                if (!(x == 1 && y == 1)) dealt.Add(Number(g.grid[x, y].tile!));
        Assert.Equal(pool, dealt);
        Assert.Equal(4, Number(g.grid[1, 1].tile!));
        Assert.Equal(TileColor.Blue, g.grid[1, 1].tile!.tileColor);
        Assert.True(g.grid[1, 1].isTilePredetermined);
        // The fixed Blue is part of the 3, so fixing a passenger takes one from its colour and
        // does not add one.
        Assert.Equal([4, 3, 2, 0, 0, 0, 0], g.remainingTilesCount);
        foreach (var cell in g.grid)
        {
            // Cell and passenger refer to each other, and the passenger hangs under the cell's
            // container at the same position; moving one has to keep these links in step.
            Assert.Same(cell, cell.tile!.cell);
            Assert.Same(cell.tileContainer, cell.tile.transform.parent);
            Assert.Equal(cell.tileContainer.position, cell.tile.transform.position);
        }
    }

    /// <summary>
    /// Reads the passenger number after the last space of the object's name, so a name ending in "
    /// 12" gives 12. A name without a trailing number makes int.Parse throw, which fails the
    /// calling test.
    /// </summary>
    private static int Number(Tile t) => int.Parse(t.name[(t.name.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_hater_stands_like_any_passenger_but_is_not_counted()
    {
        // Index 7 of the counts is the Hater, so three Red and one Hater fill the four cells. The
        // remaining counts have only seven entries and leave it no place.
        var level = new LevelJson { width = 2, height = 2, colorCounts = [3, 0, 0, 0, 0, 0, 0, 1] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        Assert.Single(g.grid.Cast<Cell>(), c => c.tile?.tileColor == TileColor.Hater);
        Assert.Equal([3, 0, 0, 0, 0, 0, 0], g.remainingTilesCount);
    }

    [Fact]
    public void A_tunnel_owns_a_hidden_queue_of_logical_cells_and_is_linked_to_its_exit()
    {
        // Tunnel (1, 1) releases Left onto (0, 1); its queue colours are fixed: Green, Red, Green.
        var level = new LevelJson
        {
            colorCounts = [7, 0, 0, 4],
            tunnels = [(1, 1, 3, 3)],
            tunnelColors = [[3, 0, 3]],
        };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var tunnel = g.grid[1, 1];
        var exit = g.grid[0, 1];
        Assert.True(tunnel.isUnderground);
        Assert.False(tunnel.isWalkable);
        Assert.Null(tunnel.tile);
        Assert.True(tunnel.undergroundExit.activeSelf);
        Assert.Equal("3", tunnel.undergroundText.text);
        Assert.Equal(3, tunnel.spawnedTileCount);
        Assert.Equal(3, tunnel.undergroundTileCount);

        // The slots share the tunnel's coord, so coordZ, counted from 0 in queue order, is what
        // tells them apart.
        Assert.Equal([0, 1, 2], tunnel.logicalCellChildren.Select(s => s.coordZ));
        foreach (var slot in tunnel.logicalCellChildren)
        {
            Assert.True(slot.isLogicalCell);
            Assert.Same(tunnel, slot.logicalParent);
            Assert.Equal(tunnel.coord, slot.coord);
            Assert.False(slot.gameObject.activeSelf);
            Assert.Equal(tunnel.transform.position.Y - 0.5f, slot.transform.position.Y, eps);
            Assert.True(slot.tile!.isUnderground);
            Assert.False(slot.tile.rend.enabled);
            Assert.False(slot.tile.tileCollider.enabled);
        }
        Assert.Equal([TileColor.Green, TileColor.Red, TileColor.Green], tunnel.GetUndergroundTiles().Select(t => t.tileColor));

        // Tunnel and exit are linked in both directions, and the passenger on the exit also knows
        // the tunnel it blocks.
        Assert.Same(tunnel, exit.blockedUnderGroundCell);
        Assert.Same(exit, tunnel.blockingCell);
        Assert.Same(tunnel, exit.tile!.blockedUnderground);
        // Queued passengers are included in the remaining counts from the start, while the tunnel
        // cell itself is left out of the grid total: 9 - 1 = 8.
        Assert.Equal([7, 0, 0, 4, 0, 0, 0], g.remainingTilesCount);
        Assert.Equal(8, g.GetTotalGridCells());
    }

    [Fact]
    public void A_pin_covers_its_head_and_the_cells_away_from_its_blocker_none_of_them_next_to_the_station()
    {
        // Pin at (2, 1), held from below (Down), length 3: covers (2, 1), (2, 2), (2, 3); blocker (2, 0).
        var level = new LevelJson { width = 4, height = 4, colorCounts = [13], pins = [(2, 1, 1, 3)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var head = g.grid[2, 1];
        Assert.True(head.isPin);
        Assert.Equal(0, head.pinID);
        Assert.Equal(3, head.pinLength);
        // The extension list leaves out the head and runs outwards from it, so its length is
        // pinLength - 1.
        Assert.Equal([g.grid[2, 2], g.grid[2, 3]], head.pinExtensionCells);
        foreach (var c in new[] { head, g.grid[2, 2], g.grid[2, 3] })
        {
            Assert.False(c.isNextToStation);
            Assert.Null(c.tile);
            Assert.Equal(0, c.pinID);
        }
        Assert.All(head.pinExtensionCells, e => Assert.Same(head, e.pinParent));
        var blocker = g.grid[2, 0];
        Assert.Same(blocker, head.blockingPinCell);
        Assert.Same(head, blocker.blockedPinCell);
        Assert.Same(head, blocker.tile!.blockedPin);
        Assert.True(blocker.isNextToStation);

        // The body: above the head, bar stretched to the length, one particle per covered cell but the head.
        var pin = head.pin!;
        Assert.Same(head.transform, pin.transform.parent);
        Assert.Equal(head.transform.position.Y + 0.4f, pin.transform.position.Y, eps);
        // The bar is scaled to length - 1, so a pin over three cells gets 2.
        Assert.Equal(new Vector3(2, 1, 1), pin.transform.GetChild(1).localScale);
        Assert.Equal(2, head.pinParticles.Count);
        // The first particle sits half a cell from the head and the next a whole cell further:
        // -0.33 - 0.66 = -0.99.
        Assert.Equal(-0.33f - 0.66f, head.pinParticles[1].transform.localPosition.X, eps);
        Assert.All(head.pinParticles, p => Assert.False(p.activeSelf));
    }

    [Fact]
    public void A_one_cell_pin_has_no_particles()
    {
        var level = new LevelJson { width = 4, height = 4, colorCounts = [15], pins = [(2, 1, 1, 1)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var head = h.Load().grid[2, 1];
        Assert.True(head.isPin);
        Assert.Empty(head.pinParticles);
    }

    [Theory]
    [InlineData(new int[0], 5)]
    [InlineData(new[] { 0 }, 4)]
    [InlineData(new[] { 0, 1, 4 }, 2)]
    public void The_real_width_leaves_out_columns_of_holes_at_either_edge(int[] holeColumns, int realWidth)
    {
        // With height 2, both cells of a listed column become holes, so the column is wholly
        // empty. Columns 0, 1 and 4 give 6 holes, leave 4 passengers and narrow the width from 5
        // to 2.
        var holes = holeColumns.SelectMany(x => new[] { (x, 0), (x, 1) }).ToList();
        var level = new LevelJson { width = 5, height = 2, colorCounts = [10 - holes.Count], walls = holes };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        Assert.Equal(realWidth, g.GetRealWidth());
    }

    [Fact]
    public void A_middle_column_of_holes_does_not_narrow_the_board()
    {
        // Only columns at the edges are trimmed: column 1 is all holes, but columns 0 and 2 still
        // span the full width of 3.
        var level = new LevelJson { width = 3, height = 2, colorCounts = [4], walls = [(1, 0), (1, 1)] };
        using var h = BoardHost.WithLevel(level.ToString());
        Assert.Equal(3, h.Load().GetRealWidth());
    }
}

/// <summary>The first-match order of cell kinds, on boards built straight from the builder's lists (a level
/// file with a cell in two lists is refused by the reader).</summary>
public class CellKindPrecedenceTests
{
    [Theory]
    [InlineData("walls", "hidden", "empty")]
    [InlineData("emptySpace", "underground", "empty")]
    [InlineData("emptyOnStart", "hidden", "emptyOnStart")]
    [InlineData("emptyOnStartAdjacent", "underground", "emptyOnStart")]
    [InlineData("hidden", "underground", "hidden")]
    [InlineData("underground", "underground", "underground")]
    public void The_first_list_that_names_a_cell_decides_its_kind(string first, string second, string kind)
    {
        using var h = new BoardHost();
        var g = h.Load(); // no level file: refused, so the lists below are the only input
        Assert.NotNull(g.loadError);
        g.gridWidth = 2;
        g.gridHeight = 1;
        var c = new GridCoord(0, 0);
        // Puts the cell into the list of the given name. A tunnel needs an entry in three parallel
        // lists, matched by index, so they must grow together.
        void Add(string list)
        {
            switch (list)
            {
                case "walls": g.walls.Add(c); break;
                case "emptySpace": g.emptySpaceCells.Add(c); break;
                case "emptyOnStart": g.cellsEmptyOnStart.Add(c); break;
                case "emptyOnStartAdjacent": g.cellsEmptyOnStartAndStationAdjacent.Add(c); break;
                case "hidden": g.hiddenCells.Add(c); break;
                default:
                    g.undergroundCells.Add(c);
                    g.undergroundSpawnAmounts.Add(1);
                    g.undergroundSpawnDirections.Add(UndergroundSpawnDirection.Right);
                    break;
            }
        }
        Add(first);
        Add(second);
        new BoardBuilder(g).GenerateGrid();
        var cell = g.grid[0, 0];
        Assert.Equal(kind == "empty", cell.isEmptySpace);
        Assert.Equal(kind == "emptyOnStart", cell.isEmptyOnStart);
        Assert.Equal(kind == "hidden", cell.isHidden);
        Assert.Equal(kind == "underground", cell.isUnderground);
        // A tunnel listed twice still gets one queue.
        Assert.Equal(kind == "underground" ? 1 : 0, cell.logicalCellChildren.Count);
        // Station adjacency looks at the raw lists: a cell named as a hole or a tunnel anywhere is not next to it.
        Assert.Equal(first is "emptyOnStart" or "hidden" && second is not ("underground" or "walls" or "emptySpace"), cell.isNextToStation);
    }
}
