/// <summary>Passenger colours. Buses only ever take the seven ordinary colours 0 to 6;
/// <see cref="Hater"/> passengers ride no bus.</summary>
public enum TileColor
{
    Red = 0,
    Blue = 1,
    Purple = 2,
    Green = 3,
    Orange = 4,
    Yellow = 5,
    Pink = 6,
    Hater = 7,
}
