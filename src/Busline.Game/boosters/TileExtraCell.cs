using Busline.Platform;

public partial class Tile
{
    /// <summary>Leaves the station (or the waiting line) for an extra cell at once, ready to be tapped again.</summary>
    public void StandOnEgoCell(Cell egoCell)
    {
        StopAllMovement();
        transform.SetParent(egoCell.tileContainer, true);
        transform.position = egoCell.tileContainer.position;
        egoCell.tile = this;
        cell = egoCell;
        stationSlot = null;
        inStation = false;
        SetColliderEnabled(true);
        triggeredBusFill = false;
        FaceStation();
    }
}
