/// <summary>How hard a passenger is to reach: <see cref="Trivial"/> when it can leave now, <see cref="Deep"/>
/// when others must leave first. The game itself only produces those two.</summary>
public enum DDR
{
    Trivial = 0,
    Deep = 1,
    Impossible = 2,
    Unchecked = 3,
}
