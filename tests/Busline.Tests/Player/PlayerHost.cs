using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Player;

/// <summary>A headless host with in-memory preferences and a wall clock that moves only when told.</summary>
public sealed class PlayerHost : IDisposable
{
    public readonly HeadlessHost host;
    public DateTime now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    public PlayerHost(Action? install = null)
    {
        host = new HeadlessHost(new HostOptions { install = install });
        WallClock.Set(() => now);
    }

    public void AdvanceClock(int seconds) => now = now.AddSeconds(seconds);

    public int epochSeconds => DateTimeUtils.GetSecondsSinceEpochUTC();

    public void Dispose()
    {
        WallClock.Set(null);
        host.Dispose();
    }
}
