namespace Ravelo.Engine.Core;

/// <summary>
/// Base of nodes and components. A destroyed object counts as absent from the moment it is destroyed,
/// even while its removal waits for the end of the frame: test with <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public bool isDestroyed => destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>True only for an object that is there and not destroyed. Null-safe.</summary>
    public static bool Exists(this EngineObject obj) => obj is not null && !obj.destroyed;
}
