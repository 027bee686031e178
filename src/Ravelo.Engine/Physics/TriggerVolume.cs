using System.Numerics;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Physics;

/// <summary>
/// A trigger volume on a node. Contacts are looked for between a sweeping volume (a fast mover such as
/// the ball; <see cref="sweeps"/> set) and every other enabled volume, along the path the sweeping
/// volume covered since the previous frame, so a thin obstacle crossed within one frame still counts.
/// "Enter" is reported once, to the components of both nodes, when a pair starts to overlap.
/// </summary>
public abstract class TriggerVolume : Component, IEngineSystemMember
{
    /// <summary>Offset of the volume's centre in the node's own frame.</summary>
    public Vector3 center;
    public bool sweeps;

    internal int id;
    internal Vector3 previousCenter;
    internal bool hasPrevious;

    public Vector3 worldCenter => node.TransformPoint(center);

    /// <summary>Forgets the path covered so far (after a teleport), so no contact is found along it.</summary>
    public void ResetSweep() => hasPrevious = false;

    void IEngineSystemMember.Join(World w) { hasPrevious = false; w.physics.Register(this); }
    void IEngineSystemMember.Leave(World w) => w.physics.Unregister(this);

    /// <summary>A bounding radius around <see cref="worldCenter"/>, for the broad test.</summary>
    internal abstract float BoundingRadius();
}

public sealed class SphereVolume : TriggerVolume
{
    public float radius = 0.5f;

    /// <summary>Radius in world units (the largest axis of the node's scale).</summary>
    public float worldRadius
    {
        get
        {
            var s = node.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override float BoundingRadius() => worldRadius;
}

public sealed class BoxVolume : TriggerVolume
{
    public Vector3 size = Vector3.One;

    public Vector3 worldHalfExtents
    {
        get
        {
            var s = node.lossyScale;
            return new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        }
    }

    internal override float BoundingRadius() => worldHalfExtents.Length();

    /// <summary>Distance from a world point to the box (0 inside).</summary>
    public float DistanceTo(Vector3 point)
    {
        var local = Vector3.Transform(point - worldCenter, Quaternion.Inverse(node.rotation));
        var h = worldHalfExtents;
        var d = new Vector3(
            MathF.Max(MathF.Abs(local.X) - h.X, 0f),
            MathF.Max(MathF.Abs(local.Y) - h.Y, 0f),
            MathF.Max(MathF.Abs(local.Z) - h.Z, 0f));
        return d.Length();
    }
}
