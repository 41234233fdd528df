using System.Numerics;
using Busline.Platform;

// Tunnels and pins in play, and the set-up of a pin.
public sealed partial class Cell
{
    public const string pinDisappearState = "PinDissapearing";
    /// <summary>Seconds between a pin starting to vanish and its object going.</summary>
    public const float pinDestroyDelay = 1f;

    /// <summary>Releases the next queued passenger onto <paramref name="spawnCell"/> (this tunnel's exit, just
    /// vacated). Nothing happens when the queue is empty.</summary>
    public void SpawnTileFromUnderground(Cell spawnCell)
    {
        int next = CellRules.NextOutOfTunnel(new QueueSlots(logicalCellChildren));
        if (next < 0) return;
        var slot = logicalCellChildren[next];
        var released = slot.tile!;
        slot.tile = null;
        released.Spawn(spawnCell);
        // Its own departure releases the next one, and it now holds whatever pin the exit cell holds.
        released.blockedUnderground = this;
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
        if (!CellRules.PinGoes(isPin || pinID >= 0, blockingPinCell?.tile != null)) return;
        if (pin != null)
        {
            (pin.GetComponent<Animator>() ?? pin.GetComponentInChildren<Animator>(true))?.Play(pinDisappearState);
            var doomed = pin;
            Tweens.DelayedCall(pinDestroyDelay, () => GameObject.Destroy(doomed), true, owner: doomed);
        }
        foreach (var p in pinParticles) p?.SetActive(true);
        isPin = false;
        pinID = -1;
        DestroyPinWalls();
        foreach (var extension in pinExtensionCells)
        {
            extension.isPinExtension = false;
            extension.pinID = -1;
            extension.DestroyPinWalls();
        }
    }

    /// <summary>Removes the wall pieces that marked a pin's ends; the sides stay listed in <see cref="walls"/>.</summary>
    public void DestroyPinWalls()
    {
        foreach (var piece in pinWallObjects) GameObject.Destroy(piece);
        pinWallObjects.Clear();
    }

    /// <summary>Makes this cell a pin head: its body, particles and end walls. <paramref name="cellAt"/> finds
    /// the pin's far end.</summary>
    public void SetPin(PinBlockerDirection direction, int length, Func<GridCoord, Cell?> cellAt)
    {
        isPin = true;
        pinBlockerDirection = direction;
        pinLength = length;

        var (rotation, side, step) = direction switch
        {
            PinBlockerDirection.Up => (new Vector3(-180f, 90f, -270f), WallDirection.Down, GridCoord.down),
            PinBlockerDirection.Down => (new Vector3(0f, 90f, -270f), WallDirection.Up, GridCoord.up),
            PinBlockerDirection.Right => (new Vector3(90f, 0f, 0f), WallDirection.Left, GridCoord.left),
            _ => (new Vector3(-90f, -180f, 0f), WallDirection.Right, GridCoord.right),
        };

        if (pinTemplate != null)
        {
            pin = pinTemplate.Instantiate(transform);
            pin.transform.position = transform.position + new Vector3(0f, 0.4f, 0f);
            BuildPinParticles(pin, length);
            pin.transform.localEulerAngles = rotation;
            if (pin.transform.childCount > 1) pin.transform.GetChild(1).localScale = new Vector3(length - 1, 1f, 1f);
        }

        // End walls: one on the head (no corners), one through the far end's own wall routine.
        var headPiece = CreatePiece(wallTemplate, wallParents[(int)side]);
        if (headPiece != null) pinWallObjects.Add(headPiece);
        walls.Add(side);
        var farEnd = cellAt(coord + step * (Math.Max(length, 1) - 1));
        farEnd?.GenerateWalls([side], true);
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

    private static GameObject? CreatePiece(Template? template, Transform? at)
    {
        if (template == null || at == null) return null;
        var piece = template.Instantiate(at);
        piece.transform.localPosition = Vector3.Zero;
        return piece;
    }
}
