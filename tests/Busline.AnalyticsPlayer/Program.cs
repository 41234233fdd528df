using System.Diagnostics;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.TestPlayers;
using Tarn.Framework.Analytics;

// Usage: Busline.AnalyticsPlayer <data folder> play|drain
// play: plays level after level with the auto-play solver, on small one-bus stages, and their success screens,
// stepping the clock as the wall clock goes, and prints "queued <service> <id> <time> <name>" for every call as a
// service's queue takes it. A test kills it at random moments.
// drain: starts the analytics alone on the same folder, lets every queue left behind go out, quits cleanly
// and prints "drained".
if (args.Length != 2 || args[1] is not ("play" or "drain"))
{
    Console.Error.WriteLine("usage: Busline.AnalyticsPlayer <data folder> play|drain");
    return 2;
}

var fixtures = OneBusPlay.StageFixtures();

var host = new HeadlessHost(new HostOptions { dataDir = args[0], install = GameScenes.Install, extraResources = fixtures });
Log.echoToConsole = false;
host.prefs.SetInt(Util.lifeAmountPrefKey, 5);
if (host.prefs.GetInt(Util.abGroupPrefKey, -1) == -1) host.prefs.SetInt(Util.abGroupPrefKey, 1);
host.prefs.SetInt(Util.seenTutorialPrefKey, 1);

if (args[1] == "drain")
{
    Analytics.Init();
    var firebase = Analytics.platforms.OfType<FirebasePlatform>().Single();
    if (!firebase.readinessCheck.Wait(TimeSpan.FromSeconds(30)))
    {
        Console.Error.WriteLine("the event service never became ready");
        return 3;
    }
    // Whole seconds of game time pass quickly; the batches keep their 5 s spacing on the host's clock.
    static int Waiting() => FirebasePlatform.eventList.Count + AnalyticsServices.Channels().Sum(c => c.pendingCalls);
    for (int i = 0; i < 20_000 && (Waiting() > 0 || firebase.isWebRequestRunning); i++)
    {
        host.Step(0.1f);
        Thread.Sleep(1);
    }
    int left = Waiting();
    host.Dispose();
    Console.Out.WriteLine(left == 0 ? "drained" : $"{left} left");
    return left == 0 ? 0 : 4;
}

// After the hub's own platforms, which the board builder adds as the first level scene is built.
SceneManager.sceneLoaded += _ =>
{
    if (!Analytics.platforms.OfType<Printer>().Any()) Analytics.platforms.Add(new Printer());
};
// The event service's calls are printed as its platform queues them; the others' as their channels take them.
AnalyticsServices.ChannelMade += channel =>
{
    if (channel.service == AnalyticsServices.eventServiceName) return;
    var service = channel.service;
    channel.Queued += line => Printer.PrintLine(service, line);
};
SolverSettings.enabled = true;
SolverSettings.depthLimit = 3;
host.LoadScene(GameScenes.gameScene);
Console.Out.WriteLine("playing");
Console.Out.Flush();
var clock = Stopwatch.StartNew();
double last = 0;

while (true)
{
    Thread.Sleep(4);
    double now = clock.Elapsed.TotalSeconds;
    host.Step((float)Math.Min(now - last, 0.25));
    last = now;
    // Through the success screens as a player would.
    OneBusPlay.PassSuccessScreens(host);
}

/// <summary>Prints each event once the event platform has queued it (it comes after that platform in the hub's list),
/// and each call of the other services as their queues take it.</summary>
internal sealed class Printer : Platform
{
    private static readonly object gate = new();

    public static void PrintLine(string service, string line)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        var root = doc.RootElement;
        Print(service, root.GetProperty("id").GetString()!, root.GetProperty("time").GetString()!, root.GetProperty("call").GetString()!);
    }

    private static void Print(string service, string id, string time, string name)
    {
        lock (gate)
        {
            Console.Out.WriteLine($"queued {service} {id} {time} {name}");
            Console.Out.Flush();
        }
    }

    public void Initialize() { }
    public void Save() { }
    public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters) => PrintQueued(definedEventType.ToString());
    public void SendCustomEvent(string eventName, Dictionary<string, object> parameters) => PrintQueued(eventName);
    public void Update(float deltaTime) { }
    public void DeletePlatformData() { }
    public void SetUserId(string id) { }
    public void ResumePlatformData() { }

    private static void PrintQueued(string name)
    {
        var (_, _, stamp) = FirebasePlatform.eventList[^1];
        Print(AnalyticsServices.eventServiceName, stamp.id, stamp.timeText, name);
    }
}
