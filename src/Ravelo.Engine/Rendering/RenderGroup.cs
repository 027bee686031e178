using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>
/// The renderers of one part of the scene that comes into sight and goes out of it as a whole (one
/// stretch of a long track): every renderer that becomes enabled under its node belongs to it. When
/// the world has a <see cref="IRenderReach"/>, culling visits only the groups it names and the
/// renderers of no group, so its cost follows what may be seen, not the size of the scene.
/// </summary>
public sealed class RenderGroup : Component
{
    internal readonly LiveList<MeshRenderer> members = new();
}

/// <summary>Names the render groups that may be seen in a view, for culling (the game knows its track).</summary>
public interface IRenderReach
{
    /// <summary>
    /// Adds to <paramref name="into"/> every group that may hold a renderer drawn in
    /// <paramref name="view"/>; false when it cannot tell, and every renderer is visited.
    /// </summary>
    /// <remarks>
    /// Only the view's frustum and far distance can rule a group out: a member's material may ignore
    /// the fog, and materials may change after the member joined.
    /// </remarks>
    bool GroupsInReach(in CameraView view, List<RenderGroup> into);
}

/// <summary>A renderer visited by culling: its placement, distance and bounds, and whether it may be seen.</summary>
public struct CulledRenderer
{
    public MeshRenderer renderer;
    public Matrix4x4 model;
    /// <summary>From the eye to the centre of its bounds.</summary>
    public float distance;
    public float radius;
    /// <summary>The largest scale of its node's axes.</summary>
    public float scale;
    public bool visible;
}
