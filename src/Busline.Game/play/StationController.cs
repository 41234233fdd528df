using Busline.Platform;

/// <summary>The bus station and its waiting line. (Skeleton: the play-loop work fills this in.)</summary>
public partial class StationController : Component
{
    public static StationController instance = null!;

    protected internal override void Awake() => instance = this;

    public void Init(StationSlot[] station, StationSlot[] waitingLine, Cell[] egoCells)
    {
    }
}
