/*
 * Checks how the event bus adds, removes and delivers listeners, and what a scene change does to
 * them and to running tweens. The bus tests put a fresh EventManager on a new object inside a
 * PlayerHost, publish by name, and read the results from a counter, a list of strings or the
 * recent log. The last two tests register scene builders instead, so that loading a second scene
 * unloads the first and triggers the clean-up under test.
 */
using Busline.Platform;
using Busline.Tests.Player;
using Managers;

namespace Busline.Tests.UI;

public class EventBusTests
{
    private static EventManager NewBus() => new GameObject("Bus").AddComponent<EventManager>();

    private sealed class Counter
    {
        public int calls;
        public void Hit() => calls++;
        public void Hit1(object? _) => calls++;
    }

    [Fact]
    public void A_listener_added_twice_is_called_twice_and_a_fresh_delegate_of_it_removes_one()
    {
        using var h = new PlayerHost();
        var bus = NewBus();
        var c = new Counter();
        bus.AddListener("X", c.Hit);
        bus.AddListener("X", c.Hit);
        bus.TriggerEvent("X");
        Assert.Equal(2, c.calls);

        // The new Action is a different object but has the same target and method, so delegate
        // equality matches it. One of the two entries goes, and the next notice lifts the count
        // from 2 to 3.
        bus.RemoveListener("X", new Action(c.Hit));
        bus.TriggerEvent("X");
        Assert.Equal(3, c.calls);

        bus.RemoveListener("X", c.Hit);
        // Taking off the last listener also removes the name from the dictionary of listeners
        // without arguments.
        Assert.False(bus.eventDictionary0!.ContainsKey("X"));
        bus.TriggerEvent("X");
        Assert.Equal(3, c.calls);
    }

    [Fact]
    public void A_notice_reaches_only_the_listeners_of_its_own_argument_count()
    {
        using var h = new PlayerHost();
        var bus = NewBus();
        var heard = new List<string>();
        // The number of lambda parameters picks the AddListener overload, so one name gets three
        // separate listener lists.
        bus.AddListener(EventNames.ShowScreenRequested, (a, b) => heard.Add($"2:{a},{b}"));
        bus.AddListener(EventNames.ShowScreenRequested, (a, b, c) => heard.Add($"3:{a},{b},{c}"));
        bus.AddListener(EventNames.ShowScreenRequested, a => heard.Add($"1:{a}"));

        bus.TriggerEvent(EventNames.ShowScreenRequested, "screen", "param");
        Assert.Equal(["2:screen,param"], heard);
        bus.TriggerEvent(EventNames.ShowScreenRequested, "s", null, "analytics");
        Assert.Equal(["2:screen,param", "3:s,,analytics"], heard);
    }

    [Fact]
    public void Only_an_arity_that_never_had_a_listener_is_warned_about()
    {
        using var h = new PlayerHost();
        var bus = NewBus();
        var c = new Counter();
        bus.TriggerEvent("Nobody", 1, 2);
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text == "[EventManager] TriggerEvent:: Event couldn't be triggered because there are no listeners");

        // This gives the one-argument form its first listener, under another name. "Nobody" with
        // one argument then adds no second warning, although nothing hears it.
        bus.AddListener("Somebody", c.Hit1);
        bus.TriggerEvent("Nobody", 1);
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning);
        Assert.Equal(0, c.calls);
    }

    [Fact]
    public void A_failing_listener_stops_delivery_and_the_failure_reaches_the_publisher_while_nested_notices_arrive_at_once()
    {
        using var h = new PlayerHost();
        var bus = NewBus();
        var heard = new List<string>();
        // Delivery runs in the order of adding: "outer" is noted, the nested notice adds "inner"
        // before its call returns, the second listener throws, and "after" is not reached.
        bus.AddListener("Outer", () => { heard.Add("outer"); bus.TriggerEvent("Inner"); });
        bus.AddListener("Inner", () => heard.Add("inner"));
        bus.AddListener("Outer", () => throw new InvalidOperationException("boom"));
        bus.AddListener("Outer", () => heard.Add("after"));

        Assert.Throws<InvalidOperationException>(() => bus.TriggerEvent("Outer"));
        Assert.Equal(["outer", "inner"], heard);
    }

    [Fact]
    public void Unloading_a_scene_drops_every_listener_and_later_notices_are_silent()
    {
        var heard = new List<string>();
        EventManager? first = null;
        using var h = new PlayerHost(() =>
        {
            SceneManager.Register("A", () => first = NewBus());
            SceneManager.Register("B", () => NewBus());
        });
        h.host.LoadScene("A");
        first!.AddListener("X", () => heard.Add("0"));
        first.AddListener("X", (a, b) => heard.Add("2"));

        h.host.LoadScene("B");
        Assert.NotSame(first, EventManager.instance);
        first.TriggerEvent("X");
        // Both forms had a listener before the unload, so these calls must neither deliver nor log
        // the warning about missing listeners.
        first.TriggerEvent("X", 1, 2);
        Assert.Empty(heard);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("Initial", true)]
    [InlineData("Menu", false)]
    [InlineData("Game", false)]
    public void Unloading_kills_running_tweens_unless_the_scene_is_Initial(string scene, bool survives)
    {
        using var h = new PlayerHost(() =>
        {
            SceneManager.Register(scene, () => NewBus());
            SceneManager.Register("Next", () => NewBus());
        });
        h.host.LoadScene(scene);
        float value = 0;
        var tween = Tweens.Value(0, 1, 10f, v => value = v);
        h.host.Step();
        h.host.LoadScene("Next");
        Assert.Equal(survives, tween.isActive);
        // A killed tween is inactive without counting as complete. The ten-second length also
        // keeps the surviving one from finishing during these few frames.
        Assert.False(tween.isComplete);
        float seen = value;
        h.host.Steps(5);
        Assert.Equal(survives, value > seen);
    }
}
