namespace Ravelo.Engine.Core;

/// <summary>
/// Base of nodes and components. A destroyed object counts as absent from the moment it is destroyed,
/// even while its removal waits for the end of the frame: test with <see cref="EngineObjectExtensions.Exists(EngineObject)"/>.
/// </summary>
public abstract class EngineObject : IEngineObject
{
    internal bool destroyed;

    public bool isDestroyed => destroyed;
}

/// <summary>
/// What only engine objects are. An interface that components implement (a focusable control, a
/// pointer handler) extends it, so that a value held through the interface is tested with
/// <c>Exists()</c> as the object itself is; the component lookups take only such types, and the
/// build refuses a type that implements it without deriving from <see cref="EngineObject"/>.
/// </summary>
public interface IEngineObject;

public static class EngineObjectExtensions
{
    /// <summary>True only for an object that is there and not destroyed. Null-safe.</summary>
    public static bool Exists(this EngineObject obj) => obj is not null && !obj.destroyed;

    /// <summary>The same test for an object held through one of the components' interfaces.</summary>
    public static bool Exists(this IEngineObject obj) => (obj as EngineObject).Exists();
}
