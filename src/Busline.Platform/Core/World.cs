namespace Busline.Platform;

/// <summary>
/// Game state that must start clean in every host lives in the world, not in a static field.
/// A world holds at most one object per type: <see cref="Set{T}"/> registers a singleton (a
/// controller's <c>instance</c>), <see cref="Require{T}"/> resolves one that must be there and throws
/// when it is not, <see cref="TryGet{T}"/> serves the few places where its absence is normal;
/// <see cref="Of{T}"/> is a plain holder of a subsystem's statics (observer lists, flags, caches),
/// made on first use. The static names the game uses become properties that forward here, e.g.
/// <c>public static GameController instance { get => World.Require&lt;GameController&gt;(); set => World.Set(value); }</c>.
/// </summary>
public static class World
{
    /// <summary>The current world's object of type <typeparamref name="T"/>, or null.</summary>
    public static T? Get<T>() where T : class => (T?)Engine.world.Slot(SlotOf<T>.index);

    /// <summary>The current world's registered <typeparamref name="T"/>; throws when nothing registered one.</summary>
    public static T Require<T>() where T : class =>
        (T?)Engine.world.Slot(SlotOf<T>.index) ?? throw new InvalidOperationException(
            $"No {typeof(T).Name} is registered in this world: build the scene that holds one (or call World.Set with one) " +
            $"before using it, or use World.TryGet<{typeof(T).Name}> where its absence is normal.");

    /// <summary>The current world's registered <typeparamref name="T"/>, when there is one.</summary>
    public static bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = (T?)Engine.world.Slot(SlotOf<T>.index);
        return value != null;
    }

    public static void Set<T>(T? value) where T : class => Engine.world.Slot(SlotOf<T>.index) = value;

    /// <summary>The current world's <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public static T Of<T>() where T : class, new()
    {
        ref var slot = ref Engine.world.Slot(SlotOf<T>.index);
        return (T)(slot ??= new T());
    }

    private static int slotCount;

    // One index per type for the whole process; each world keeps its own array of values.
    private static class SlotOf<T>
    {
        public static readonly int index = Interlocked.Increment(ref slotCount) - 1;
    }
}
