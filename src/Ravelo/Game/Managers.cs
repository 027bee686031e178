using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Game;

/// <summary>
/// The two manager lifetimes. A scene-surviving manager, on creation, destroys itself at once if its
/// class already has a live instance (and does nothing else); otherwise it publishes itself, marks its
/// node to survive scene loads and initialises, in the order its class needs. A scene-bound manager
/// simply overwrites its static reference on creation and dies with its scene; a reference to a
/// destroyed manager counts as absent (<see cref="EngineObjectExtensions.Exists"/>).
/// </summary>
public static class Managers
{
    /// <summary>
    /// For a scene-surviving manager's creation: true (and the copy's node destroyed) when a live
    /// instance already exists, in which case the caller returns at once.
    /// </summary>
    public static bool DestroyIfDuplicate(Component self, Component liveInstance)
    {
        if (!liveInstance.Exists() || liveInstance == self || liveInstance.world != self.world) return false;
        self.world.Destroy(self.node);
        return true;
    }

    /// <summary>
    /// For a scene-surviving manager's creation: makes <paramref name="self"/> the live instance and
    /// keeps its node across scene loads; false (and the copy's node destroyed) when another live
    /// instance exists, in which case the caller returns at once.
    /// </summary>
    public static bool Claim<T>(T self, ref T liveInstance) where T : Component
    {
        if (DestroyIfDuplicate(self, liveInstance)) return false;
        liveInstance = self;
        SurviveLoads(self);
        return true;
    }

    /// <summary>Marks a surviving manager's node to outlive every later scene load.</summary>
    public static void SurviveLoads(Component self) => self.world.DontDestroyOnLoad(self.node);
}
