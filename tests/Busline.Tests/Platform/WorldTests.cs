/*
 * Checks that the game keeps its state in the world current on a thread, not in static fields, and
 * that hosts share none of it. One test sorts static fields by reflection into harmless, table and
 * mutable, then plays a short session to see whether the tables change. The others create hosts,
 * whose worlds then answer static entry points such as World, PlayerPrefs and a controller's
 * instance, and check which world that was. OnThreads runs hosts in parallel and brings a failure
 * back to the test.
 */
using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.CompilerServices;
using Busline.Platform;
using Busline.Tests.Scenes;

namespace Busline.Tests.Platform;

public class WorldTests
{
    /// <summary>
    /// Static fields of the game that may hold a value because it never changes. Everything else the
    /// game keeps between frames belongs to the world (see <see cref="World"/>).
    /// </summary>
    private static readonly Dictionary<string, string> immutableStatics = new()
    {
        // Readonly fields of immutable types, and readonly arrays and read-only views that a played
        // session leaves as they were, pass on their own; these need a word.
        ["Managers.PersistenceManager.keyTable"] = "a read-only list of key records whose defaults are boxed ints, floats and strings",
    };

    [Fact]
    public void No_static_field_of_the_game_or_its_analytics_framework_keeps_a_value_across_hosts()
    {
        // A field is skipped as harmless, kept in tables for a comparison after play, or put in
        // mutable, which fails the test. One that is not readonly lands in mutable whatever its
        // type, unless it is a const or has an entry in immutableStatics.
        var mutable = new List<string>();
        var tables = new List<FieldInfo>();
        foreach (var type in typeof(GameController).Assembly.GetTypes().Concat(typeof(Tarn.Framework.Analytics.Analytics).Assembly.GetTypes()))
        {
            // Lambda caches, iterator state machines and array initialisers of the compiler.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                string name = $"{type.FullName}.{field.Name}";
                if (field.IsLiteral || immutableStatics.ContainsKey(name)) continue;
                // The set is new for each field: IsImmutable takes a type already in it as passed,
                // so one left over from a field that failed could let the next field through.
                if (field.IsInitOnly && IsImmutable(field.FieldType, new HashSet<Type>())) continue;
                if (field.IsInitOnly && IsTable(field.FieldType))
                {
                    tables.Add(field);
                    continue;
                }
                mutable.Add($"{name} ({field.FieldType.Name})");
            }
        }
        Assert.True(mutable.Count == 0, "static state outside the world:\n" + string.Join("\n", mutable));

        // A readonly array or read-only view is a table only while nobody writes into it: play a little and compare.
        var before = tables.ToDictionary(f => f, f => ((System.Collections.IEnumerable)f.GetValue(null)!).Cast<object?>().ToArray());
        // The snapshot above copies the elements with ToArray; keeping the array itself would
        // compare it with itself. Both scenes are loaded so that the code of each gets a chance to
        // write.
        using (var host = SceneHosts.At(level: 3, stage: 1))
        {
            host.LoadScene(GameScenes.menuScene);
            host.Steps(30);
            host.LoadScene(GameScenes.gameScene);
            host.Steps(120);
        }
        // Elements are compared in order with Equals, so a changed value, a swap or a new length
        // counts as a write.
        foreach (var (field, values) in before)
            Assert.True(values.SequenceEqual(((System.Collections.IEnumerable)field.GetValue(null)!).Cast<object?>()), $"{field.DeclaringType!.FullName}.{field.Name} was written during play");
    }

    /// <summary>
    /// Matched against the declared type of the field, not the object in it: a readonly
    /// List&lt;int&gt; field is no table and is reported.
    /// </summary>
    private static readonly Type[] readOnlyViews = [typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>)];

    /// <summary>An array or a read-only view of immutable elements: fixed data unless someone writes through it.</summary>
    private static bool IsTable(Type t)
    {
        // One level deep only: int[] is a table, but int[][] is not, because its element type is
        // an array and IsImmutable turns arrays down.
        if (t.IsArray) return IsImmutable(t.GetElementType()!, new HashSet<Type>());
        return t.IsGenericType && readOnlyViews.Contains(t.GetGenericTypeDefinition())
            && t.GetGenericArguments().All(a => IsImmutable(a, new HashSet<Type>()));
    }

    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        // The frozen collections are abstract classes, which the checks below turn down, so they
        // are judged here by their type arguments.
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(FrozenSet<>) || g == typeof(FrozenDictionary<,>)))
            return t.GetGenericArguments().All(a => IsImmutable(a, seen));
        // Ends the recursion for a sealed class with a readonly field of its own type. Taking a
        // type met again as passed is sound within one walk, since a type that fails ends the
        // whole walk with false.
        if (!seen.Add(t)) return true;
        // Behind an interface or abstract type another implementation may stand, and an array's
        // elements can be written even through a readonly field.
        if (t.IsArray || t.IsInterface || t.IsAbstract || t.IsPointer) return false;
        if (!t.IsValueType && !t.IsSealed) return false;
        // A struct behind a readonly field cannot be changed; a sealed class only when every field is readonly.
        for (var k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((!t.IsValueType && !f.IsInitOnly) || !IsImmutable(f.FieldType, seen)) return false;
        return true;
    }

    [Fact]
    public void Hosts_on_parallel_threads_each_play_in_their_own_world()
    {
        // Level and step count differ per thread, so a mix-up of worlds shows in the numbers:
        // index 2 plays level 3 for 80 steps and must report frame 81.
        const int hosts = 4;
        var results = new (int frames, bool ownController, int level, int objects)[hosts];
        OnThreads(hosts, i =>
        {
            using var host = SceneHosts.At(level: i + 1, stage: 1);
            host.LoadScene(GameScenes.gameScene);
            host.Steps(60 + i * 10);
            var gc = GameController.instance;
            // Threads write to separate slots that are read after the joins, so no lock is needed.
            // The last value counts objects that belong to another engine.
            results[i] = (Time.frameCount, gc.gameObject.engine == host.engine, GridGenerator.instance.currentLevelIndex,
                host.engine.AllObjects.Count(o => o.engine != host.engine));
        });

        for (int i = 0; i < hosts; i++)
        {
            Assert.Equal(61 + i * 10, results[i].frames);
            Assert.True(results[i].ownController);
            Assert.Equal(i + 1, results[i].level);
            Assert.Equal(0, results[i].objects);
        }
    }

    [Fact]
    public void A_thread_started_without_the_hosts_world_fails_instead_of_using_an_empty_profile()
    {
        using var host = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions());
        PlayerPrefs.SetInt("coins", 70);

        Exception? read = null, write = null;
        int seenWithWorld = -1;
        // A worker that nobody handed the world to, as a thread pool callback or a native callback would be.
        var worker = new Thread(() =>
        {
            // An exception that leaves a thread's body would end the process, so both are recorded
            // and checked after the join. The write tries 0, which the later reads of 70 would
            // reveal.
            read = Record.Exception(() => PlayerPrefs.GetInt("coins"));
            write = Record.Exception(() => PlayerPrefs.SetInt("coins", 0));
            host.engine.MakeCurrent();
            seenWithWorld = PlayerPrefs.GetInt("coins");
        });
        // A new thread normally takes over its starter's ExecutionContext with the ambient values
        // in it. Suppressing the flow around Start makes this one begin without them.
        using (ExecutionContext.SuppressFlow()) worker.Start();
        worker.Join();

        foreach (var failure in new[] { read, write })
        {
            var e = Assert.IsType<InvalidOperationException>(failure);
            Assert.Contains("No world is current on this thread", e.Message, StringComparison.Ordinal);
            Assert.Contains("MakeCurrent", e.Message, StringComparison.Ordinal);
        }
        Assert.Equal(70, seenWithWorld);
        Assert.Equal(70, PlayerPrefs.GetInt("coins"));
    }

    private sealed class Registered;

    [Fact]
    public void Require_names_what_is_missing_and_TryGet_serves_where_absence_is_normal()
    {
        using var host = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions());
        var missing = Assert.Throws<InvalidOperationException>(() => World.Require<Registered>());
        Assert.Contains("No Registered is registered in this world", missing.Message, StringComparison.Ordinal);
        Assert.False(World.TryGet<Registered>(out var none));
        Assert.Null(none);

        var one = new Registered();
        World.Set(one);
        Assert.Same(one, World.Require<Registered>());
        Assert.True(World.TryGet<Registered>(out var found));
        Assert.Same(one, found);

        // Another host's world has its own registry.
        using var other = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions());
        Assert.False(World.TryGet<Registered>(out _));
    }

    /// <summary>
    /// Lambdas put off reading instance until a test has made its world; direct values would be
    /// read while the class initialises.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> facades = new()
    {
        [nameof(GridGenerator)] = () => GridGenerator.instance,
        [nameof(EnvironmentManager)] = () => EnvironmentManager.instance,
        [nameof(Managers.ScreenManager)] = () => Managers.ScreenManager.instance,
        [nameof(Managers.EventManager)] = () => Managers.EventManager.instance,
        [nameof(Managers.SoundManager)] = () => Managers.SoundManager.instance,
        [nameof(TutorialController)] = () => TutorialController.instance,
        [nameof(Menu.ArenaSelection.ArenaSelectionController)] = () => Menu.ArenaSelection.ArenaSelectionController.instance,
        [nameof(Menu.Navigation.SelectIndicator)] = () => Menu.Navigation.SelectIndicator.instance,
    };

    /// <summary>
    /// Attributes take only constants, so a case passes a name that both finds the delegate in
    /// facades and must appear in the message.
    /// </summary>
    [Theory]
    [InlineData(nameof(GridGenerator))]
    [InlineData(nameof(EnvironmentManager))]
    [InlineData("ScreenManager")]
    [InlineData("EventManager")]
    [InlineData("SoundManager")]
    [InlineData(nameof(TutorialController))]
    [InlineData("ArenaSelectionController")]
    [InlineData("SelectIndicator")]
    public void A_controllers_instance_in_a_world_without_it_names_what_is_missing(string controller)
    {
        using var host = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions());
        var missing = Assert.Throws<InvalidOperationException>(() => facades[controller]());
        Assert.Contains($"No {controller} is registered in this world", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_resolved_member_waits_for_its_collaborator_then_keeps_the_one_it_found()
    {
        using var host = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions());
        // An early miss must not be remembered: the same member finds the first object later, and
        // keeps it after a second Set.
        var member = new Resolved<Registered>();
        Assert.Null(member.optional);
        Assert.Contains("No Registered is registered", Assert.Throws<InvalidOperationException>(() => member.required).Message, StringComparison.Ordinal);

        var first = new Registered();
        World.Set(first);
        Assert.Same(first, member.optional);
        World.Set(new Registered());
        Assert.Same(first, member.required);
    }

    /// <summary>Runs <paramref name="body"/> on that many threads at once; the first failure is thrown here.</summary>
    internal static void OnThreads(int count, Action<int> body)
    {
        var failures = new Exception?[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try { body(i); }
            catch (Exception e) { failures[i] = e; }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Throws the failure with the lowest thread index, not the earliest in time, wrapped so
        // that its own stack trace survives.
        foreach (var f in failures)
            if (f != null) throw new InvalidOperationException("a thread failed", f);
    }
}
