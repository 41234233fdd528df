namespace Busline.Platform;

/// <summary>
/// A collaborator a component declares as a member instead of looking a global up inside its methods. It is taken
/// from the world the first time the component reaches it (a screen or a button may wake before the scene's
/// managers have registered themselves) and kept from then on: scene objects live and go with their scene.
/// </summary>
public sealed class Resolved<T> where T : class
{
    private T? value;

    /// <summary>The collaborator, or null while the world has none (for collaborators whose absence is normal).</summary>
    public T? optional => value ??= World.TryGet<T>(out var found) ? found : null;

    /// <summary>The collaborator; throws, naming it, when nothing registered one.</summary>
    public T required => value ??= World.Require<T>();
}
