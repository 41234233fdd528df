using Busline.Platform;

/// <summary>Runs one stage of a level. (Skeleton: the play-loop work fills this in.)</summary>
public partial class GameController : Component
{
    public static GameController instance = null!;

    protected internal override void Awake() => instance = this;

    public virtual void Init(Cell[,] grid, List<int> remainingTilesCount, TileColor firstBusColor, UDDRSetting uddrSetting, TileColor[]? predefinedBusColors)
    {
    }
}
