using Busline.Platform;

/// <summary>
/// The stage's input: reads the first touch each frame, turns a tap on a passenger into a move, and holds the
/// tutorial's forced moves (only one passenger tappable until it is tapped).
/// </summary>
public sealed class StageInput
{
    /// <summary>Taps reach at most this far into the scene.</summary>
    public const float tapRayLength = 100f;

    private readonly GameController level;

    /// <summary>The next tap is a forced tutorial move.</summary>
    public bool isMoveForced;

    public StageInput(GameController level) => this.level = level;

    /// <summary>A tap that began this frame on a passenger, while the stage takes taps and no screen is open.</summary>
    public void ReadTap()
    {
        if (!level.rules.acceptsTaps || !level.isInputEnabled) return;
        if (level.screens != null && level.screens.IsAnyScreenOpen()) return;
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began) return;
        // A press on a button or panel belongs to the interface, not to the board behind it.
        if (Busline.Platform.UI.UiSystem.IsPointerOverUi(touch.position)) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(touch.position);
        if (!Physics.Raycast(ray, out var hit, tapRayLength, Tile.tileLayerMask)) return;
        var tile = TileLookup.FindInParents<Tile>(hit.transform);
        if (tile != null) OnTileClicked(tile);
    }

    /// <summary>One move: the passenger walks to its station slot when a free path exists.</summary>
    public void OnTileClicked(Tile tile)
    {
        var from = tile.cell;
        if (from == null) return;
        var station = level.station;
        // Every station and waiting-line slot taken: there is nowhere to go, so nothing moves.
        if (station == null || !station.CanTakeTile())
        {
            tile.OnInvalidClick();
            return;
        }
        var path = tile.pathToStation;
        var finder = level.finder;
        if (finder == null || !finder.FindPath(from, false, path))
        {
            tile.OnInvalidClick();
            return;
        }
        bool fromEgoCell = from.isEgoCell;
        var slot = station.GetStationSlotForTile(tile);
        if (slot == null)
        {
            tile.OnInvalidClick();
            return;
        }
        slot.tile = tile;
        tile.GoToStation(path, slot);

        level.UpdateDepthPriorityQueue(true);

        if (isMoveForced)
        {
            isMoveForced = false;
            MakeAllTilesClickable();
            level.tutorial?.OnMoveForced();
        }
        level.rules.RecordMove(tile, fromEgoCell);
    }

    /// <summary>Only the passenger on <paramref name="clickableCoord"/> can be tapped; (−1, −1) makes none tappable.</summary>
    public void SetClickableTile(GridCoord clickableCoord)
    {
        foreach (var cell in level.grid)
            if (cell != null && cell.tile != null) cell.tile.SetColliderEnabled(cell.coord == clickableCoord);
    }

    public void MakeAllTilesClickable()
    {
        foreach (var cell in level.grid)
            if (cell != null && cell.tile != null) cell.tile.SetColliderEnabled(true);
    }

    /// <summary>
    /// Picks the passenger of <paramref name="referenceColor"/> that must be tapped next (in a fresh random
    /// order, depth not considered), makes only its cell tappable and returns it; null when the board has none.
    /// </summary>
    public Tile? ForceMove(TileColor referenceColor)
    {
        level.depth.Shuffle();

        Tile? chosen = null;
        foreach (var t in level.depthPriorityQueue)
        {
            // Only a passenger on a board square can be tapped; tunnel queues and extra cells do not count.
            if (t.cell == null || t.cell.isLogicalCell || t.cell.isEgoCell) continue;
            if (t.tileColor != referenceColor) continue;
            chosen = t;
            break;
        }
        if (chosen == null)
        {
            Log.Warning("[GameController] no passenger of colour " + referenceColor + " to force");
            return null;
        }
        var coord = chosen.cell!.coord;
        SetClickableTile(coord);
        isMoveForced = true;
        var board = level.boardBuilder;
        return board != null ? board.GetCellWithCoord(coord)?.tile ?? chosen : chosen;
    }
}
