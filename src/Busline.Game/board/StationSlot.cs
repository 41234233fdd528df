using Busline.Platform;

/// <summary>One place in the station or in the waiting line behind it. Sits on the slot object, whose
/// transform is where the passenger stands.</summary>
public sealed class StationSlot : Component
{
    /// <summary>The passenger holding the slot (on its way or arrived), or none.</summary>
    public Tile? tile;
}
