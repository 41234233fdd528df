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

    /// <summary>Stands on its cell or slot again after the fail animation sank it; a passenger on the move is left alone.</summary>
    public void StandUpAfterFailure()
    {
        if (walkRoutine != null || followPathRoutine != null || busRoutine != null) return;
        if (cell != null && !isUnderground) transform.position = cell.tileContainer.position;
        else if (stationSlot != null) transform.position = stationSlot.transform.position;
    }
}
