using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Ui;

/// <summary>Spins its node about its own forward axis, <see cref="rotationSpeed"/> radians a second.</summary>
public sealed class AutoRotateUI : Component
{
    public float rotationSpeed = 1f;

    public override void Update() =>
        node.Rotate(Vector3.UnitZ, rotationSpeed * world.clock.deltaTime * MathUtil.Rad2Deg, Space.Self);
}
