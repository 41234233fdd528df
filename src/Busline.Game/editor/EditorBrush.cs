namespace LevelEditor;

/// <summary>What a click on a board cell paints.</summary>
public enum EditorTool
{
    /// <summary>A plain walkable cell that gets a passenger from the pool.</summary>
    Normal,

    /// <summary>A hole: no ground, nobody stands on it or crosses it.</summary>
    Hole,

    /// <summary>Walkable, but starts without a passenger.</summary>
    EmptyOnStart,

    /// <summary>Its passenger's colour shows only once it can leave.</summary>
    Hidden,

    /// <summary>A tunnel that lets a queue of passengers out on one side.</summary>
    Tunnel,

    /// <summary>The head of a pin held by the passenger on one side.</summary>
    Pin,

    /// <summary>A passenger of a fixed colour.</summary>
    Fixed,
}

/// <summary>The tool and its settings: the tunnel's side, queue length and queue colours, the pin's side and
/// length, the fixed passenger's colour.</summary>
public sealed class EditorBrush
{
    public const int maxPinLength = 8;

    public EditorTool tool = EditorTool.Normal;
    public UndergroundSpawnDirection tunnelDirection = UndergroundSpawnDirection.Down;
    public int tunnelAmount = 3;

    /// <summary>The tunnel's queue colours in the order they come out; empty deals them from the pool.</summary>
    public List<TileColor> tunnelColors = [];

    public PinBlockerDirection pinDirection = PinBlockerDirection.Down;
    public int pinLength = 2;
    public TileColor color = TileColor.Red;

    public static T Next<T>(T value) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[(Array.IndexOf(values, value) + 1) % values.Length];
    }
}
