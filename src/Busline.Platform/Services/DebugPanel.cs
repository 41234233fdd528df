using System.Reflection;
using System.Runtime.CompilerServices;

namespace Busline.Platform;

/// <summary>
/// Marks an int property or a parameterless method of an options object as an entry of the debug panel.
/// Without an explicit <see cref="sortOrder"/> the line of the declaration is taken, so entries list in
/// declaration order.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugOptionAttribute(string category, string displayName, [CallerLineNumber] int sortOrder = 0) : Attribute
{
    public string category { get; } = category;
    public string displayName { get; } = displayName;
    public int sortOrder { get; } = sortOrder;
    public int min { get; init; } = int.MinValue;
    public int max { get; init; } = int.MaxValue;
    public int increment { get; init; } = 1;
}

/// <summary>One line of the debug panel: an int read and written through its owner at the moment it is used,
/// or an action run by a button.</summary>
public sealed class DebugEntry
{
    public required string category { get; init; }
    public required string displayName { get; init; }
    public required int sortOrder { get; init; }
    public int min { get; init; } = int.MinValue;
    public int max { get; init; } = int.MaxValue;
    public int increment { get; init; } = 1;
    public Func<int>? read { get; init; }
    public Action<int>? write { get; init; }
    public Action? action { get; init; }

    public bool isAction => action != null;

    /// <summary>The value now; nothing is cached, so a change made elsewhere shows at once.</summary>
    public int Get() => read?.Invoke() ?? 0;

    /// <summary>Writes <paramref name="value"/> kept inside the range.</summary>
    public void Set(int value) => write?.Invoke(Math.Clamp(value, min, max));

    /// <summary>One increment up (+1) or down (-1), kept inside the range without overflowing.</summary>
    public void Step(int direction) => Set((int)Math.Clamp((long)Get() + (long)direction * increment, min, max));

    public void Run() => action?.Invoke();
}

/// <summary>
/// The debug options panel: what developers may tweak in a running game. Options objects register their
/// marked members; the desktop host draws the entries. Only hosts started for debugging open it.
/// </summary>
public static class DebugPanel
{
    private sealed class Panel
    {
        public bool isAvailable;
        public readonly List<DebugEntry> entries = new();
        public readonly List<string> categories = new();
        public readonly HashSet<object> registered = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Set by the host when it was started for debugging; the panel is never shown otherwise.</summary>
    public static bool isAvailable
    {
        get => World.Of<Panel>().isAvailable;
        set => World.Of<Panel>().isAvailable = value;
    }

    /// <summary>Every entry, by category (in the order they first appeared), then sort order, then registration.</summary>
    public static IReadOnlyList<DebugEntry> entries => World.Of<Panel>().entries;

    /// <summary>Adds the marked int properties and methods of <paramref name="options"/>; an object registered
    /// again adds nothing.</summary>
    public static void Register(object options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!World.Of<Panel>().registered.Add(options)) return;
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public;
        foreach (var property in options.GetType().GetProperties(members))
        {
            if (property.GetCustomAttribute<DebugOptionAttribute>() is not { } a) continue;
            if (property.PropertyType != typeof(int) || !property.CanRead || !property.CanWrite)
                throw new ArgumentException($"{options.GetType().Name}.{property.Name}: a debug option must be a readable and writable int", nameof(options));
            Add(new DebugEntry
            {
                category = a.category, displayName = a.displayName, sortOrder = a.sortOrder,
                min = a.min, max = a.max, increment = a.increment,
                read = () => (int)property.GetValue(options)!,
                write = v => property.SetValue(options, v),
            });
        }
        foreach (var method in options.GetType().GetMethods(members))
        {
            if (method.GetCustomAttribute<DebugOptionAttribute>() is not { } a) continue;
            if (method.GetParameters().Length != 0)
                throw new ArgumentException($"{options.GetType().Name}.{method.Name}: a debug action takes no parameters", nameof(options));
            AddAction(a.category, a.displayName, () => Invoke(method, options), a.sortOrder);
        }
    }

    // The action's own exception, not reflection's wrapper, reaches whoever shows it.
    private static void Invoke(MethodInfo method, object target)
    {
        try { method.Invoke(target, null); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    /// <summary>Adds a button that runs <paramref name="run"/>.</summary>
    public static void AddAction(string category, string displayName, Action run, int sortOrder = int.MaxValue) =>
        Add(new DebugEntry { category = category, displayName = displayName, sortOrder = sortOrder, action = run });

    public static void Add(DebugEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var panel = World.Of<Panel>();
        if (!panel.categories.Contains(entry.category)) panel.categories.Add(entry.category);
        int rank = panel.categories.IndexOf(entry.category);
        int at = panel.entries.FindIndex(e => panel.categories.IndexOf(e.category) > rank
            || (e.category == entry.category && e.sortOrder > entry.sortOrder));
        if (at < 0) panel.entries.Add(entry);
        else panel.entries.Insert(at, entry);
    }
}
