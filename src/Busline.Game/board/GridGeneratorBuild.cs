/*
 * Builds the playable board from the stage data and hands it over once the scene starts. Awake
 * loads the stage and runs BuildBoard, which lays out cells, pins and tunnels, then walls, then
 * passengers, then the station rows, and fits the camera last. The steps share the grid, the
 * created passengers and the remaining counts, and later steps read flags that GenerateGrid sets
 * on the cells, so their order matters. If a step throws, the reason is kept in loadError, the
 * half-built board is torn down, and Start then passes nothing to the station, the path search or
 * the level controller.
 */
using System.Globalization;
using System.Numerics;
using Busline.Platform;
using Managers;

// Building the board from the stage read at creation, and handing it over at start.
public partial class GridGenerator
{
    protected internal override void Awake()
    {
        instance = this;
        StartAnalyticsOnce();
        LoadLevelFromData();
        if (loadError != null) return;
        try
        {
            BuildBoard();
        }
        catch (Exception e)
        {
            // A stage the reader accepted should always build; if content breaks that, show the reason
            // instead of half a board.
            Refuse($"{loadedResourceName}: the board could not be built ({e.GetType().Name}: {e.Message}).");
            Log.Error(e.ToString());
            TearDownBoard();
        }
    }

    private static void StartAnalyticsOnce()
    {
        if (isAnalyticsInitialized) return;
        // The flag goes up before Init runs, so an Init that throws is not tried again by a later
        // board in the same world.
        isAnalyticsInitialized = true;
        Tarn.Framework.Analytics.Analytics.Init();
    }

    protected internal override void Start()
    {
        // A refused stage hands nothing to the others: the scene shows loadError with a way back.
        if (loadError != null) return;
        // These calls pass on the arrays and counts that Awake finished building, so they belong
        // here and not in BuildBoard. A null predefinedBusColors means the stage fixes no bus
        // sequence.
        stationController.optional?.Init(station, waitingLine, egoCells);
        pathfinder.optional?.Init(grid, egoCells);
        levelController.optional?.Init(grid, remainingTilesCount, firstBusColor, uddrSetting, predefinedBusColors);
        if (Util.GetABGroup() != 0) PlaceScenery();
    }

    /// <summary>Builds cells, walls, passengers, station and extra cells from the loaded stage, then fits the
    /// camera. Runs at creation after <see cref="LoadLevelFromData"/>.</summary>
    public void BuildBoard()
    {
        // The grid comes first because the passengers are dealt by the flags and tunnel queues it
        // puts on the cells, and GetRealWidth also reads those cells for the camera.
        GenerateGrid();
        GenerateWalls();
        GenerateWallCorners();
        GenerateTiles();
        GenerateStation();
        // The wider of board and station decides the view. A station of 5 slots needs 1.15 * 5.5 =
        // 6.325, rounded up to 7 cells, so a board with a real width of 6 is shown as if it were 7
        // wide.
        FitCamera(Math.Max(GetRealWidth(), StationReach(stationSize)));
    }

    /// <summary>How many cells of board width show a station of <paramref name="slots"/> slots whole. Up to eight slots
    /// this is narrower than the view the camera's smallest angle gives anyway; a longer station widens the view.</summary>
    public static int StationReach(int slots) => (int)Math.Ceiling(cellsPerSlot * (slots + 0.5f));

    /// <summary>Cells of board width the camera fit needs per station slot: the station row stands nearer the
    /// camera than the board, so a slot takes more of the screen than its spacing (measured on the screen).</summary>
    private const float cellsPerSlot = 1.15f;

    /// <summary>Fits the main camera to the board's real width in cells.</summary>
    public void FitCamera(int realWidth) => FitCameraToBoard(realWidth);

    // Supplied by the camera fit in board/scenery.
    static partial void FitCameraToBoard(int realWidth);

    private void PlaceScenery() => PlaceSceneryAroundBoard();

    // Supplied by the scenery placement in board/scenery.
    partial void PlaceSceneryAroundBoard();

    private void TearDownBoard()
    {
        // The null checks matter because a build can stop midway: the arrays are allocated at full
        // size before their entries are filled one by one.
        foreach (var cell in grid) if (cell != null) GameObject.Destroy(cell.gameObject);
        foreach (var slot in station) if (slot != null) GameObject.Destroy(slot.gameObject);
        foreach (var slot in waitingLine) if (slot != null) GameObject.Destroy(slot.gameObject);
        foreach (var cell in egoCells) if (cell != null) GameObject.Destroy(cell.gameObject);
        foreach (var tile in createdTiles) if (tile != null) GameObject.Destroy(tile.gameObject);
        // Empty arrays replace the old ones so that nothing reached through this object still
        // points at destroyed pieces.
        grid = new Cell[0, 0];
        station = [];
        waitingLine = [];
        egoCells = [];
        createdTiles.Clear();
        remainingTilesCount = new List<int>();
    }

    // ----- the grid -----

    private Cell NewCell(Transform parent, string name)
    {
        // A template without a Cell stops the build by exception. During Awake that ends in
        // loadError and a teardown.
        var go = cellTemplate.Instantiate(parent);
        go.name = name;
        return go.GetComponent<Cell>() ?? throw new InvalidOperationException($"{nameof(cellTemplate)} builds no {nameof(Cell)}.");
    }

    public void GenerateGrid()
    {
        int width = gridWidth, height = gridHeight;
        grid = new Cell[width, height];
        // Centres the row of cells on x = 0 of the container. For width 5 the start is -1.65 +
        // 0.33 = -1.32, so the cells stand at -1.32, -0.66, 0, 0.66 and 1.32.
        gridStartPos = new Vector3(-width * cellSpacing * 0.5f + cellSpacing * 0.5f, 0f, 0f);

        // Pin heads are collected up front because the pins themselves are set only after all
        // cells exist, while the row 0 test below already has to leave the heads out.
        var pinHeads = new HashSet<GridCoord>();
        foreach (var p in pinCellDatas) pinHeads.Add(p.coord);

        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                var coord = new GridCoord(x, y);
                var cell = NewCell(gridContainer, "Cell " + coord);
                cell.transform.localPosition = new Vector3(x * cellSpacing + gridStartPos.X, 0f, y * cellSpacing);
                cell.coord = coord;
                grid[x, y] = cell;

                if (y == 0 && !walls.Contains(coord) && !emptySpaceCells.Contains(coord)
                    && !undergroundCells.Contains(coord) && !pinHeads.Contains(coord))
                    cell.ToggleStationAdjacency(false);

                // The first match wins, so a coordinate in several lists gets one kind: a cell
                // listed both as empty on start and as a tunnel becomes no tunnel. IndexOf yields
                // the first listing, so a repeated tunnel coordinate uses the amount and direction
                // of its first entry.
                if (walls.Contains(coord) || emptySpaceCells.Contains(coord)) cell.SetEmpty();
                else if (cellsEmptyOnStart.Contains(coord)) cell.SetEmptyOnStart();
                else if (cellsEmptyOnStartAndStationAdjacent.Contains(coord)) cell.SetEmptyOnStart();
                else if (hiddenCells.Contains(coord)) cell.SetHidden();
                else if (undergroundCells.IndexOf(coord) is var k and >= 0) MakeTunnel(cell, k);
            }
        }

        // Must happen before GenerateTiles, whose random fill passes over predetermined cells. A
        // coordinate off the board is ignored.
        foreach (var fixedTile in predeterminedTileData)
            GetCellWithCoord(fixedTile.coord)?.SetPredeterminedTile(fixedTile.tileColor);

        // Pins need a second pass, since a head refers to cells that may come later in the loop
        // above.
        for (int p = 0; p < pinCellDatas.Count; p++)
        {
            var data = pinCellDatas[p];
            var head = GetCellWithCoord(data.coord);
            if (head == null) continue;
            head.SetPin(data.pinBlockerDirection, data.length, GetCellWithCoord);
            head.pinExtensionCells = new List<Cell>();
            head.pinID = p;
            var step = GridHelper.GetDirectionForPinExtension(data.pinBlockerDirection);
            // The length includes the head, so a pin of length 3 claims two more cells, at one and
            // two steps. Those off the board are skipped, which leaves the list shorter than
            // length - 1.
            for (int i = 1; i < data.length; i++)
            {
                var extension = GetCellWithCoord(data.coord + step * i);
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
        // Amounts and directions run parallel to undergroundCells by index. A tunnel beyond the
        // end of either list gets an empty queue or the Down direction.
        int amount = k < undergroundSpawnAmounts.Count ? undergroundSpawnAmounts[k] : 0;
        var direction = k < undergroundSpawnDirections.Count ? undergroundSpawnDirections[k] : UndergroundSpawnDirection.Down;
        cell.SetUnderground(amount, direction);
        for (int q = 0; q < amount; q++)
        {
            // Queue places are cells outside the grid array: they share the tunnel's coordinate,
            // are told apart by coordZ, and stay inactive half a unit below it. Index 0 is matched
            // with the first queue colour in GenerateTiles.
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

    private readonly List<Tile> createdTiles = new();

    /// <summary>Every passenger made for the stage, in the order they were made (pool order before the shuffle).</summary>
    public IReadOnlyList<Tile> allTiles => createdTiles;

    /// <summary>
    /// Makes one passenger for each unit of the colour counts, then deals them out. Passengers with
    /// a fixed place are set aside first, the rest are shuffled over the free cells, the tunnels
    /// are filled next, and the fixed cells come last.
    /// </summary>
    public void GenerateTiles()
    {
        // One counter per colour, indexed by the colour's integer value. They are raised only when
        // a passenger is placed, so those left out never enter the totals.
        remainingTilesCount = [0, 0, 0, 0, 0, 0, 0];
        createdTiles.Clear();
        int skin = PersistenceManager.ReadInt(Util.characterSkinIdCurrentPrefKey, 0);
        if (skin < 0 || skin >= tileTemplates.Length)
        {
            Log.Warning($"[GridGenerator] no passenger template for character skin {skin}; using skin 0");
            skin = 0;
        }

        var pool = new List<Tile>();
        int running = 0;
        foreach (var entry in colorCountData)
        {
            for (int n = 0; n < entry.colorCount; n++)
            {
                // Haters have their own template whatever the skin is, though the skin number
                // still goes to InitTile.
                var template = entry.tileColor == TileColor.Hater ? haterTemplate : tileTemplates[skin];
                var go = template.Instantiate(gridContainer);
                go.name += " " + running.ToString(CultureInfo.InvariantCulture);
                running++;
                var tile = go.GetComponent<Tile>() ?? throw new InvalidOperationException($"the passenger template {template.name} builds no {nameof(Tile)}.");
                var (baseMat, activeMat) = tileHelper.GetTileMaterials(entry.tileColor);
                tile.InitTile(baseMat, activeMat, entry.tileColor, skin);
                pool.Add(tile);
                createdTiles.Add(tile);
            }
        }

        // Reserving by colour has to precede the shuffle and the fill, or a fixed passenger could
        // already be sitting on a random cell. Fixed cells pick before tunnels; if a colour has
        // run out, nothing is reserved for that entry.
        var predeterminedList = new List<Tile>();
        foreach (var fixedTile in predeterminedTileData) TakeFirstOfColor(pool, fixedTile.tileColor, predeterminedList);

        var tunnels = BuiltTunnels();
        var undergroundList = new List<Tile>();
        foreach (var (k, _) in tunnels)
            foreach (var color in QueueColors(k)) TakeFirstOfColor(pool, color, undergroundList);

        Util.Shuffle(pool);

        // Each exit is the cell one step out of a tunnel, and each blocker the cell one step from
        // a pin head. Place uses both lists to link whoever stands there.
        var exits = new List<(GridCoord coord, Cell tunnel)>();
        foreach (var (k, tunnel) in tunnels) exits.Add((tunnel.coord + tunnel.underGroundSpawnDirection.ToStep(), tunnel));
        var blockers = new List<(GridCoord coord, Cell head)>();
        foreach (var p in pinCellDatas)
            if (GetCellWithCoord(p.coord) is { } head) blockers.Add((p.coord + p.pinBlockerDirection.ToStep(), head));

        // This index is shared with the tunnel loop below, which goes on from where the board fill
        // stopped.
        int i = 0;
        for (int x = 0; x < gridWidth && i < pool.Count; x++)
        {
            for (int y = 0; y < gridHeight; y++)
            {
                var cell = grid[x, y];
                if (!cell.isWalkable || cell.isEmptyOnStart || cell.isEmptyOnStartAndNextToStation || cell.isUnderground
                    || cell.isTilePredetermined || cell.isPin || cell.isPinExtension) continue;
                // Leaves only the column; the outer loop's condition then ends the fill. With too
                // few passengers, the columns with the highest x stay empty.
                if (i >= pool.Count) break;
                Place(pool[i++], cell, exits, blockers);
            }
        }

        foreach (var (k, tunnel) in tunnels)
        {
            var colors = QueueColors(k);
            for (int q = 0; q < tunnel.logicalCellChildren.Count; q++)
            {
                Tile? tile = null;
                // With a queue of 3 and two listed colours, places 0 and 1 take reserved
                // passengers and place 2 takes the next from the shuffled pool. A listed colour
                // that could not be reserved leaves its place empty, without falling back to the
                // pool.
                if (q < colors.Count) tile = TakeFirstOfColor(undergroundList, colors[q], null);
                else if (i < pool.Count) tile = pool[i++];
                if (tile == null) continue;
                var slot = tile.cell = tunnel.logicalCellChildren[q];
                tile.InitCell(slot);
                slot.tile = tile;
                Count(tile);
                tile.isUnderground = true;
                // Queued passengers are hidden and cannot be hit, but they are already counted as
                // remaining.
                if (tile.rend != null) tile.rend.enabled = false;
                tile.SetColliderEnabled(false);
            }
        }

        foreach (var fixedTile in predeterminedTileData)
        {
            var cell = GetCellWithCoord(fixedTile.coord);
            var tile = TakeFirstOfColor(predeterminedList, fixedTile.tileColor, null);
            if (cell == null || tile == null) continue;
            Place(tile, cell, exits, blockers);
        }

        // Adds what the pool still holds to the reserved passengers nobody took: 10 in the pool
        // with 8 dealt, plus 1 fixed, gives 3.
        int unplaced = pool.Count - i + predeterminedList.Count + undergroundList.Count;
        if (unplaced > 0)
        {
            // More passengers than places: the level file's counts disagree with its board.
            Log.Warning($"[GridGenerator] {loadedResourceName}: {unplaced} passenger(s) found no cell and are left out");
            // Left-out passengers are only deactivated. They stay in createdTiles, so allTiles
            // still lists them and a teardown destroys them.
            for (int r = i; r < pool.Count; r++) pool[r].gameObject.SetActive(false);
            foreach (var t in predeterminedList) t.gameObject.SetActive(false);
            foreach (var t in undergroundList) t.gameObject.SetActive(false);
        }
    }

    /// <summary>Tunnels as built: the first listing of each tunnel cell that the cell kinds let become one.</summary>
    private List<(int k, Cell tunnel)> BuiltTunnels()
    {
        var list = new List<(int, Cell)>();
        for (int k = 0; k < undergroundCells.Count; k++)
        {
            var cell = GetCellWithCoord(undergroundCells[k]);
            // Mirrors the choice made in GenerateGrid: a listing counts only if its cell really
            // became a tunnel and it is the first for that coordinate. Otherwise one queue would
            // be filled twice.
            if (cell == null || !cell.isUnderground || undergroundCells.IndexOf(undergroundCells[k]) != k) continue;
            list.Add((k, cell));
        }
        return list;
    }

    /// <summary>
    /// A missing, null or empty entry gives no colours, so the whole queue is filled from the
    /// shuffled pool.
    /// </summary>
    private List<TileColor> QueueColors(int k) =>
        k < undergroundPredeterminedTileData.Count && undergroundPredeterminedTileData[k] is { Count: > 0 } colors ? colors : [];

    /// <summary>
    /// Moves a passenger out of the list, so no one can be dealt twice. Returns null when the
    /// colour is not there; the second list may be null when the caller only wants the result.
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

    /// <summary>
    /// Seats a passenger on a board cell, counts it, and links it both ways with a tunnel or pin
    /// head it stands in front of. Only the first match in each list is linked.
    /// </summary>
    private void Place(Tile tile, Cell cell, List<(GridCoord coord, Cell tunnel)> exits, List<(GridCoord coord, Cell head)> blockers)
    {
        tile.InitCell(cell);
        cell.tile = tile;
        Count(tile);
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
        // A colour whose value lies outside the counters is placed but not counted.
        if (c >= 0 && c < remainingTilesCount.Count) remainingTilesCount[c]++;
    }

    // ----- station, waiting line, extra cells -----

    public void GenerateStation()
    {
        var p = stationFirstSlotSpawnTransform.position;
        // Integer division puts slot number half exactly on the spawn point. With 5 slots they run
        // from -1.3 to +1.3 around it; with 4 they run from -1.3 to +0.65.
        int half = stationSize / 2;
        float left = p.X - slotSpacing * half;

        station = new StationSlot[Math.Max(stationSize, 0)];
        for (int j = 0; j < station.Length; j++)
        {
            station[j] = NewSlot(stationSlotTemplate, stationContainer, "Station slot " + j.ToString(CultureInfo.InvariantCulture));
            station[j].transform.position = new Vector3(left + slotSpacing * j, p.Y, p.Z);
        }

        waitingLine = new StationSlot[waitingLineSize];
        for (int j = 0; j < waitingLine.Length; j++)
        {
            waitingLine[j] = NewSlot(waitingLineSlotTemplate, waitingLineContainer, "Waiting slot " + j.ToString(CultureInfo.InvariantCulture));
            // The waiting line starts at the same left edge as the station, half a unit further
            // along z. Only its renderers are switched off, so the slots keep their positions.
            waitingLine[j].transform.position = new Vector3(left + slotSpacing * j, p.Y, p.Z + 0.5f);
            HideRenderers(waitingLine[j].gameObject);
        }

        egoCells = new Cell[egoCellCount];
        for (int j = 0; j < egoCells.Length; j++)
        {
            var cell = NewCell(egoCellsContainer, "Extra cell " + j.ToString(CultureInfo.InvariantCulture));
            // Extra cells begin one spacing to the right of the first slot. They are never put in
            // the grid array, so a coordinate lookup does not find them.
            cell.transform.position = new Vector3(left + slotSpacing + slotSpacing * j, p.Y, p.Z + 1f / 1.5f);
            HideRenderers(cell.gameObject);
            cell.isEgoCell = true;
            egoCells[j] = cell;
        }
    }

    private static StationSlot NewSlot(Template template, Transform parent, string name)
    {
        var go = template.Instantiate(parent);
        go.name = name;
        // Unlike a cell template, a slot template may lack its component; it is added here.
        return go.GetComponent<StationSlot>() ?? go.AddComponent<StationSlot>();
    }

    private static void HideRenderers(GameObject go)
    {
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
    }

    /// <summary>The board's width without the columns of holes at its left and right edges, for the camera.</summary>
    public int GetRealWidth()
    {
        // The two loops cover separate halves, so no column is taken off twice. For width 7 the
        // first checks columns 0 to 3 and the second 6 down to 4; with 0, 5 and 6 empty the result
        // is 4. Each stops at its first used column, so gaps inside the board still count as
        // width.
        int width = gridWidth, removed = 0;
        for (int x = 0; x <= width / 2 && x < width; x++)
        {
            if (!IsColumnEmpty(x)) break;
            removed++;
        }
        for (int x = width - 1; x >= width / 2 + 1; x--)
        {
            if (!IsColumnEmpty(x)) break;
            removed++;
        }
        return width - removed;
    }

    private bool IsColumnEmpty(int x)
    {
        // Only holes and walls count as empty here. A tunnel, or a cell that merely starts without
        // a passenger, keeps its column in view.
        for (int y = 0; y < gridHeight; y++)
            if (!grid[x, y].isEmptySpace && !grid[x, y].isWall) return false;
        return true;
    }
}
