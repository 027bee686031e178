using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>
/// Staggers the enemies of a segment around the tube: all turn the same way, each one
/// <see cref="stackedRotation"/> degrees further round than the one before, from a random base angle.
/// The formation draws the one direction, so its enemies do not draw their own when they wake; and it
/// arranges them as soon as its segment is built, since the first segments' groups wake in that same
/// frame, before any start call.
/// </summary>
public sealed class EnemyFormation : Component
{
    public OGEnemy[] enemies = Array.Empty<OGEnemy>();
    public float stackedRotation = 25f;

    public override void Awake()
    {
        float factor = world.runRandom.Range(0f, 1f) <= 0.5f ? -1f : 1f;
        if (world.runRandom.Range(0f, 1f) <= 0.5f) stackedRotation = -stackedRotation;
        int baseAngle = world.runRandom.Range(0, 360);
        for (int i = 0; i < enemies.Length; i++)
        {
            var enemy = enemies[i];
            if (!enemy.Exists()) continue;
            enemy.speedRatio *= factor;
            enemy.randomizeDirection = false;
            enemy.node.Rotate(Vector3.UnitZ, stackedRotation * i + baseAngle, Space.Self);
        }
    }
}
