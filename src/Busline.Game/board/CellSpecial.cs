using System.Globalization;
using System.Numerics;
using Busline.Platform;

/// <summary>Tunnels and pins in play, and the set-up of a pin, for the cell that holds this part. The scene
/// content sets the pin template and the tunnel mouth and its counter before the board is built.</summary>
public sealed class CellSpecial(Cell cell)
{
    public const string pinDisappearState = "PinDissapearing";
    /// <summary>Seconds between a pin starting to vanish and its object going.</summary>
    public const float pinDestroyDelay = 1f;

    public Template pinTemplate = null!;
    /// <summary>The pin object of a pin head, once it is set up.</summary>
    public GameObject? pin;
    public List<GameObject> pinParticles = new();
    /// <summary>Hidden until the cell becomes a tunnel.</summary>
    public GameObject undergroundExit = null!;
    /// <summary>Beside the exit, not under it: both are turned to the exit's side.</summary>
    public TextMesh undergroundText = null!;

    /// <summary>Shows the tunnel mouth turned to the <paramref name="direction"/> side, with its count.</summary>
    public void ShowTunnelMouth(int count, UndergroundSpawnDirection direction)
    {
        if (undergroundExit != null)
        {
            undergroundExit.SetActive(true);
            float turn = direction switch
            {
                UndergroundSpawnDirection.Up => 180f,
                UndergroundSpawnDirection.Right => -90f,
                UndergroundSpawnDirection.Left => 90f,
                _ => 0f,
            };
            TurnAboutLocalZ(undergroundExit.transform, turn);
            if (undergroundText != null) TurnAboutLocalZ(undergroundText.transform, turn);
        }
        if (undergroundText != null) undergroundText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    private static void TurnAboutLocalZ(Transform t, float degrees)
    {
        if (degrees != 0f) t.Rotate(System.Numerics.Vector3.UnitZ, degrees);
    }

    /// <summary>Shows how many passengers are still queued.</summary>
    public void UpdateUndergroundText()
    {
        if (undergroundText != null) undergroundText.text = cell.undergroundTileCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Releases the next queued passenger onto <paramref name="spawnCell"/> (this tunnel's exit, just
    /// vacated). Nothing happens when the queue is empty.</summary>
    public void SpawnTileFromUnderground(Cell spawnCell)
    {
        int next = CellRules.NextOutOfTunnel(new QueueSlots(cell.logicalCellChildren));
        if (next < 0) return;
        var slot = cell.logicalCellChildren[next];
        var released = slot.tile!;
        slot.tile = null;
        released.Spawn(spawnCell);
        // Its own departure releases the next one, and it now holds whatever pin the exit cell holds.
        released.blockedUnderground = cell;
        released.blockedPin = spawnCell.blockedPinCell;
        UpdateUndergroundText();
    }

    private readonly struct QueueSlots(List<Cell> slots) : ITunnelSlots
    {
        public int SlotCount => slots.Count;
        public bool IsTaken(int slot) => slots[slot].tile != null;
    }

    /// <summary>Called on a pin head when the passenger on its blocker cell sets off. The pin vanishes unless
    /// a passenger (one just out of a tunnel) stands there again.</summary>
    public void OnPinBlockingTileMoved()
    {
        if (!CellRules.PinGoes(cell.isPin || cell.pinID >= 0, cell.blockingPinCell?.tile != null)) return;
        if (pin != null)
        {
            (pin.GetComponent<Animator>() ?? pin.GetComponentInChildren<Animator>(true))?.Play(pinDisappearState);
            var doomed = pin;
            Tweens.DelayedCall(pinDestroyDelay, () => GameObject.Destroy(doomed), true, owner: doomed);
        }
        foreach (var p in pinParticles) p?.SetActive(true);
        cell.isPin = false;
        cell.pinID = -1;
        cell.wallPieces.DestroyPinWalls();
        foreach (var extension in cell.pinExtensionCells)
        {
            extension.isPinExtension = false;
            extension.pinID = -1;
            extension.wallPieces.DestroyPinWalls();
        }
    }

    /// <summary>Makes the cell a pin head: its body, particles and end walls. <paramref name="cellAt"/> finds
    /// the pin's far end.</summary>
    public void SetPin(PinBlockerDirection direction, int length, Func<GridCoord, Cell?> cellAt)
    {
        cell.isPin = true;
        cell.pinBlockerDirection = direction;
        cell.pinLength = length;

        var (rotation, side, step) = direction switch
        {
            PinBlockerDirection.Up => (new Vector3(-180f, 90f, -270f), WallDirection.Down, GridCoord.down),
            PinBlockerDirection.Down => (new Vector3(0f, 90f, -270f), WallDirection.Up, GridCoord.up),
            PinBlockerDirection.Right => (new Vector3(90f, 0f, 0f), WallDirection.Left, GridCoord.left),
            _ => (new Vector3(-90f, -180f, 0f), WallDirection.Right, GridCoord.right),
        };

        var transform = cell.transform;
        if (pinTemplate != null)
        {
            pin = pinTemplate.Instantiate(transform);
            pin.transform.position = transform.position + new Vector3(0f, 0.4f, 0f);
            BuildPinParticles(pin, length);
            pin.transform.localEulerAngles = rotation;
            if (pin.transform.childCount > 1) pin.transform.GetChild(1).localScale = new Vector3(length - 1, 1f, 1f);
        }

        // End walls: one on the head (no corners), one through the far end's own wall routine.
        cell.wallPieces.AddPinEndWall(side);
        var farEnd = cellAt(cell.coord + step * (Math.Max(length, 1) - 1));
        farEnd?.wallPieces.GenerateWalls([side], true);
    }

    private void BuildPinParticles(GameObject pinObject, int length)
    {
        pinParticles.Clear();
        if (pinObject.transform.childCount < 3) return;
        var particle = pinObject.transform.GetChild(2);
        // A one-cell pin has nothing to spark along: length − 1 particles in all, none for length 1.
        if (length < 2) return;
        pinParticles.Add(particle.gameObject);
        for (int i = 1; i <= length - 2; i++)
        {
            var copy = VisualCopy.Of(particle.gameObject, pinObject.transform);
            copy.transform.localPosition = particle.localPosition + new Vector3(-0.66f * i, 0f, 0f);
            pinParticles.Add(copy);
        }
    }
}
