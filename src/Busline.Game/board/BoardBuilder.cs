/*
 * Turns the stage data held by the GridGenerator into cells, passengers and slots, and writes them
 * back into it. GenerateGrid has to run before GenerateTiles, which relies on the cell flags and
 * tunnel queues made there; GenerateStation needs neither. GenerateTiles creates all passengers
 * into one pool, sets aside those for fixed cells and tunnel queues by colour, shuffles the rest
 * and deals them to free cells, then to open queue places. Passengers still left at the end are
 * switched off with a warning.
 */
using System.Globalization;
using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// Makes the board of the stage the board builder read: the cells with their holes, tunnels, pins, hidden and fixed
/// passengers, the passengers dealt onto them, the station slots, the waiting line and the extra cells. Runs once,
/// at the board builder's creation, and writes what it makes into the board builder.
/// </summary>
public sealed class BoardBuilder(GridGenerator board)
{
    // ----- the board.grid -----

    private Cell NewCell(Transform parent, string name)
    {
        var go = board.cellTemplate.Instantiate(parent);
        go.name = name;
        // Fails at once if the template has no Cell, so no null gets into the grid.
        return go.GetComponent<Cell>() ?? throw new InvalidOperationException($"{nameof(GridGenerator.cellTemplate)} builds no {nameof(Cell)}.");
    }

    /// <summary>
    /// Makes all cells first, then applies fixed passengers and pins, since those look cells up by
    /// coordinate and a pin can reach cells made later than its head.
    /// </summary>
    public void GenerateGrid()
    {
        int width = board.gridWidth, height = board.gridHeight;
        board.grid = new Cell[width, height];
        // Centres the columns on x = 0: with 5 columns the first sits at -2 spacings and the last
        // at +2. Rows are not centred; they start at z = 0 and grow with y.
        board.gridStartPos = new Vector3(-width * GridGenerator.cellSpacing * 0.5f + GridGenerator.cellSpacing * 0.5f, 0f, 0f);

        var pinHeads = new HashSet<GridCoord>();
        foreach (var p in board.pinCellDatas) pinHeads.Add(p.coord);

        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                var coord = new GridCoord(x, y);
                var cell = NewCell(board.gridContainer, "Cell " + coord);
                cell.transform.localPosition = new Vector3(x * GridGenerator.cellSpacing + board.gridStartPos.X, 0f, y * GridGenerator.cellSpacing);
                cell.coord = coord;
                board.grid[x, y] = cell;

                // Only heads are in pinHeads, so a pin extension in row 0 passes this test; its
                // isNextToStation is cleared in the pin loop below.
                if (y == 0 && !board.walls.Contains(coord) && !board.emptySpaceCells.Contains(coord)
                    && !board.undergroundCells.Contains(coord) && !pinHeads.Contains(coord))
                    cell.ToggleStationAdjacency(false);

                // The first match wins: a coordinate listed both as wall and as hidden is just
                // empty. For tunnels, k is the first listing of the coordinate and also the index
                // into the lists of amounts, directions and queue colours.
                if (board.walls.Contains(coord) || board.emptySpaceCells.Contains(coord)) cell.SetEmpty();
                else if (board.cellsEmptyOnStart.Contains(coord)) cell.SetEmptyOnStart();
                else if (board.cellsEmptyOnStartAndStationAdjacent.Contains(coord)) cell.SetEmptyOnStart();
                else if (board.hiddenCells.Contains(coord)) cell.SetHidden();
                else if (board.undergroundCells.IndexOf(coord) is var k and >= 0) MakeTunnel(cell, k);
            }
        }

        foreach (var fixedTile in board.predeterminedTileData)
            board.GetCellWithCoord(fixedTile.coord)?.SetPredeterminedTile(fixedTile.tileColor);

        for (int p = 0; p < board.pinCellDatas.Count; p++)
        {
            var data = board.pinCellDatas[p];
            var head = board.GetCellWithCoord(data.coord);
            if (head == null) continue;
            head.SetPin(data.pinBlockerDirection, data.length, board.GetCellWithCoord);
            head.pinExtensionCells = new List<Cell>();
            // Head and extensions share the index in pinCellDatas as their id, so a pin skipped
            // for want of a head cell leaves a gap in the ids.
            head.pinID = p;
            var step = GridHelper.GetDirectionForPinExtension(data.pinBlockerDirection);
            // The length includes the head, so counting starts at 1: length 3 gives two
            // extensions, length 1 none. Steps that hit no cell are skipped, which can leave the
            // list shorter than length - 1.
            for (int i = 1; i < data.length; i++)
            {
                var extension = board.GetCellWithCoord(data.coord + step * i);
                if (extension == null) continue;
                extension.isPinExtension = true;
                extension.isNextToStation = false;
                head.pinExtensionCells.Add(extension);
                extension.pinParent = head;
                extension.pinID = p;
            }
        }
    }

    private void MakeTunnel(Cell cell, int k)
    {
        // Both lists may be shorter than the list of tunnels; a missing entry means an empty queue
        // or the direction Down.
        int amount = k < board.undergroundSpawnAmounts.Count ? board.undergroundSpawnAmounts[k] : 0;
        var direction = k < board.undergroundSpawnDirections.Count ? board.undergroundSpawnDirections[k] : UndergroundSpawnDirection.Down;
        cell.SetUnderground(amount, direction);
        for (int q = 0; q < amount; q++)
        {
            // Queue places are inactive cells below the tunnel that share its coordinate and
            // differ by coordZ. They are not in board.grid, so the dealing loop passes them by;
            // GenerateTiles finds them by their position in logicalCellChildren, which must stay
            // in queue order.
            var slot = NewCell(cell.transform, "Queue " + q.ToString(CultureInfo.InvariantCulture));
            slot.transform.position = cell.transform.position + new Vector3(0f, -0.5f, 0f);
            slot.coord = cell.coord;
            slot.coordZ = q;
            slot.isLogicalCell = true;
            slot.gameObject.SetActive(false);
            slot.logicalParent = cell;
            cell.logicalCellChildren.Add(slot);
        }
    }

    // ----- passengers -----

    public void GenerateTiles()
    {
        // One counter per colour, indexed by the TileColor value. Count raises them as passengers
        // are placed, so those left over are not included.
        board.remainingTilesCount = [0, 0, 0, 0, 0, 0, 0];
        board.createdTiles.Clear();
        int skin = PersistenceManager.ReadInt(Util.characterSkinIdCurrentPrefKey, 0);
        // The skin is a saved number and may not fit the templates; skin 0 is the fallback, so at
        // least one template must exist.
        if (skin < 0 || skin >= board.tileTemplates.Length)
        {
            Log.Warning($"[GridGenerator] no passenger template for character skin {skin}; using skin 0");
            skin = 0;
        }

        var pool = new List<Tile>();
        int running = 0;
        foreach (var entry in board.colorCountData)
        {
            for (int n = 0; n < entry.colorCount; n++)
            {
                var template = entry.tileColor == TileColor.Hater ? board.haterTemplate : board.tileTemplates[skin];
                var go = template.Instantiate(board.gridContainer);
                go.name += " " + running.ToString(CultureInfo.InvariantCulture);
                running++;
                var tile = go.GetComponent<Tile>() ?? throw new InvalidOperationException($"the passenger template {template.name} builds no {nameof(Tile)}.");
                var (baseMat, activeMat) = board.tileHelper.GetTileMaterials(entry.tileColor);
                tile.InitTile(baseMat, activeMat, entry.tileColor, skin);
                pool.Add(tile);
                board.createdTiles.Add(tile);
            }
        }

        // Fixed and tunnel passengers leave the pool before the shuffle, or random dealing could
        // use up their colours. Fixed cells choose first. If two want the same colour and the pool
        // has one, one is set aside and the second cell finds none in its turn.
        var predeterminedList = new List<Tile>();
        foreach (var fixedTile in board.predeterminedTileData) TakeFirstOfColor(pool, fixedTile.tileColor, predeterminedList);

        var tunnels = BuiltTunnels();
        var undergroundList = new List<Tile>();
        foreach (var (k, _) in tunnels)
            foreach (var color in QueueColors(k)) TakeFirstOfColor(pool, color, undergroundList);

        Util.Shuffle(pool);

        // Lists the cell in front of each tunnel and pin head before dealing starts, so that Place
        // can link whoever lands there.
        var exits = new List<(GridCoord coord, Cell tunnel)>();
        foreach (var (k, tunnel) in tunnels) exits.Add((tunnel.coord + tunnel.underGroundSpawnDirection.ToStep(), tunnel));
        var blockers = new List<(GridCoord coord, Cell head)>();
        foreach (var p in board.pinCellDatas)
            if (board.GetCellWithCoord(p.coord) is { } head) blockers.Add((p.coord + p.pinBlockerDirection.ToStep(), head));

        // i runs through the shuffled pool and carries on into the tunnel queues below. Cells are
        // filled column by column from y = 0, so chance lies in the shuffle alone, and a short
        // pool leaves the last cells empty.
        int i = 0;
        for (int x = 0; x < board.gridWidth && i < pool.Count; x++)
        {
            for (int y = 0; y < board.gridHeight; y++)
            {
                var cell = board.grid[x, y];
                if (!cell.isWalkable || cell.isEmptyOnStart || cell.isEmptyOnStartAndNextToStation || cell.isUnderground
                    || cell.isTilePredetermined || cell.isPin || cell.isPinExtension) continue;
                // Leaves only the inner loop; the same test in the outer loop's condition ends the
                // dealing.
                if (i >= pool.Count) break;
                Place(pool[i++], cell, exits, blockers);
            }
        }

        foreach (var (k, tunnel) in tunnels)
        {
            // Listed colours fill the front of the queue and the pool the rest: with 4 places and
            // 2 colours, places 0 and 1 take reserved passengers, 2 and 3 the next from the pool.
            // A listed colour that has run out leaves its place empty instead of drawing from the
            // pool.
            var colors = QueueColors(k);
            for (int q = 0; q < tunnel.logicalCellChildren.Count; q++)
            {
                Tile? tile = null;
                if (q < colors.Count) tile = TakeFirstOfColor(undergroundList, colors[q], null);
                else if (i < pool.Count) tile = pool[i++];
                if (tile == null) continue;
                // Does not go through Place, whose exit and pin links are for passengers on the
                // grid. The passenger still counts as remaining, but is neither drawn nor
                // clickable while in the queue.
                var slot = tile.cell = tunnel.logicalCellChildren[q];
                tile.InitCell(slot);
                slot.tile = tile;
                Count(tile);
                tile.isUnderground = true;
                if (tile.rend != null) tile.rend.enabled = false;
                tile.SetColliderEnabled(false);
            }
        }

        foreach (var fixedTile in board.predeterminedTileData)
        {
            var cell = board.GetCellWithCoord(fixedTile.coord);
            var tile = TakeFirstOfColor(predeterminedList, fixedTile.tileColor, null);
            if (cell == null || tile == null) continue;
            Place(tile, cell, exits, blockers);
        }

        // Adds up what the three sources still hold: a pool of 12 dealt up to i = 10 and one fixed
        // passenger left make 3. These are deactivated but stay in createdTiles.
        int unplaced = pool.Count - i + predeterminedList.Count + undergroundList.Count;
        if (unplaced > 0)
        {
            // More passengers than places: the level file's counts disagree with its board.
            Log.Warning($"[GridGenerator] {board.loadedResourceName}: {unplaced} passenger(s) found no cell and are left out");
            for (int r = i; r < pool.Count; r++) pool[r].gameObject.SetActive(false);
            foreach (var t in predeterminedList) t.gameObject.SetActive(false);
            foreach (var t in undergroundList) t.gameObject.SetActive(false);
        }
    }

    /// <summary>Tunnels as built: the first listing of each tunnel cell that the cell kinds let become one.</summary>
    private List<(int k, Cell tunnel)> BuiltTunnels()
    {
        var list = new List<(int, Cell)>();
        for (int k = 0; k < board.undergroundCells.Count; k++)
        {
            var cell = board.GetCellWithCoord(board.undergroundCells[k]);
            // Drops coordinates that another cell kind claimed in GenerateGrid, and repeats: for
            // A, B, A only k = 0 and 1 remain. k is kept because QueueColors needs the index of
            // the full list.
            if (cell == null || !cell.isUnderground || board.undergroundCells.IndexOf(board.undergroundCells[k]) != k) continue;
            list.Add((k, cell));
        }
        return list;
    }

    /// <summary>
    /// A missing, null or empty entry gives no colours, so that queue is filled from the pool
    /// alone.
    /// </summary>
    private List<TileColor> QueueColors(int k) =>
        k < board.undergroundPredeterminedTileData.Count && board.undergroundPredeterminedTileData[k] is { Count: > 0 } colors ? colors : [];

    /// <summary>
    /// Moves a passenger out of the list, which keeps it from being placed twice. Returns null and
    /// changes nothing when the colour is absent.
    /// </summary>
    private static Tile? TakeFirstOfColor(List<Tile> from, TileColor color, List<Tile>? into)
    {
        int index = from.FindIndex(t => t.tileColor == color);
        if (index < 0) return null;
        var tile = from[index];
        from.RemoveAt(index);
        into?.Add(tile);
        return tile;
    }

    private void Place(Tile tile, Cell cell, List<(GridCoord coord, Cell tunnel)> exits, List<(GridCoord coord, Cell head)> blockers)
    {
        tile.InitCell(cell);
        cell.tile = tile;
        Count(tile);
        // Passenger, cell and tunnel each record the link, so code that frees the exit has three
        // fields to keep in step; the pin links below work the same way. The first match ends the
        // search.
        foreach (var (coord, tunnel) in exits)
        {
            if (coord != cell.coord) continue;
            tile.blockedUnderground = tunnel;
            cell.blockedUnderGroundCell = tunnel;
            tunnel.blockingCell = cell;
            break;
        }
        foreach (var (coord, head) in blockers)
        {
            if (coord != cell.coord) continue;
            tile.blockedPin = head;
            cell.blockedPinCell = head;
            head.blockingPinCell = cell;
            break;
        }
    }

    private void Count(Tile tile)
    {
        int c = (int)tile.tileColor;
        if (c >= 0 && c < board.remainingTilesCount.Count) board.remainingTilesCount[c]++;
    }

    // ----- board.station, waiting line, extra cells -----

    public void GenerateStation()
    {
        // The marker's position is that of slot number half, not of slot 0. With 7 slots the row
        // runs from -3 to +3 spacings around it; with 6, from -3 to +2.
        var p = board.stationFirstSlotSpawnTransform.position;
        int half = board.stationSize / 2;
        float left = p.X - GridGenerator.slotSpacing * half;

        board.station = new StationSlot[Math.Max(board.stationSize, 0)];
        for (int j = 0; j < board.station.Length; j++)
        {
            board.station[j] = NewSlot(board.stationSlotTemplate, board.stationContainer, "Station slot " + j.ToString(CultureInfo.InvariantCulture));
            board.station[j].transform.position = new Vector3(left + GridGenerator.slotSpacing * j, p.Y, p.Z);
        }

        // Starts at the same left edge as the station, so a change of station size moves this line
        // and the extra cells too.
        board.waitingLine = new StationSlot[GridGenerator.waitingLineSize];
        for (int j = 0; j < board.waitingLine.Length; j++)
        {
            board.waitingLine[j] = NewSlot(board.waitingLineSlotTemplate, board.waitingLineContainer, "Waiting slot " + j.ToString(CultureInfo.InvariantCulture));
            board.waitingLine[j].transform.position = new Vector3(left + GridGenerator.slotSpacing * j, p.Y, p.Z + 0.5f);
            HideRenderers(board.waitingLine[j].gameObject);
        }

        board.egoCells = new Cell[GridGenerator.egoCellCount];
        for (int j = 0; j < board.egoCells.Length; j++)
        {
            var cell = NewCell(board.egoCellsContainer, "Extra cell " + j.ToString(CultureInfo.InvariantCulture));
            // Starts one spacing right of the station's left edge and two thirds of a unit further
            // along z.
            cell.transform.position = new Vector3(left + GridGenerator.slotSpacing + GridGenerator.slotSpacing * j, p.Y, p.Z + 1f / 1.5f);
            HideRenderers(cell.gameObject);
            cell.isEgoCell = true;
            board.egoCells[j] = cell;
        }
    }

    private static StationSlot NewSlot(Template template, Transform parent, string name)
    {
        var go = template.Instantiate(parent);
        go.name = name;
        // Unlike NewCell, a template without the component is accepted and gets one added.
        return go.GetComponent<StationSlot>() ?? go.AddComponent<StationSlot>();
    }

    private static void HideRenderers(GameObject go)
    {
        // Only drawing is turned off; the object stays active and keeps its position for use.
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
    }
}
