using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Physics;

/// <summary>A simple moving body: velocity, spin and the world's gravity, integrated before contacts.</summary>
public sealed class Body : Component, IEngineSystemMember
{
    public Vector3 velocity;
    /// <summary>Spin in degrees per second about the world axes.</summary>
    public Vector3 angularVelocity;
    public bool useGravity = true;
    public float drag;

    void IEngineSystemMember.Join(World w) => w.physics.bodies.Add(this);
    void IEngineSystemMember.Leave(World w) => w.physics.bodies.Remove(this);

    internal void Integrate(Vector3 gravity, float dt)
    {
        if (useGravity) velocity += gravity * dt;
        if (drag > 0f) velocity *= MathF.Max(0f, 1f - drag * dt);
        node.position += velocity * dt;
        var spin = angularVelocity * dt;
        if (spin.LengthSquared() > 0f)
            node.rotation = MathUtil.Euler(spin.X, spin.Y, spin.Z) * node.rotation;
    }
}
