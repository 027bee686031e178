using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Demo;

/// <summary>
/// A staging tool, the waypoint follower: glides its node (a camera) 1 % of the way towards the current
/// point and orientation every frame, and takes the next point once within reach (the squared
/// distance below <see cref="accuracy"/>). After the last point it goes round the path again.
/// </summary>
public sealed class Move1 : Component
{
    public const float Step = 0.01f;

    /// <summary>World positions, and Euler angles in degrees, one per point.</summary>
    public Vector3[] points = Array.Empty<Vector3>();
    public Vector3[] orients = Array.Empty<Vector3>();
    public float accuracy = 0.1f;

    Vector3 currentPos;
    Vector3 targetPos;
    Quaternion targetRot = Quaternion.Identity;
    int currentPoint;
    int currentOrient;

    public override void Start()
    {
        currentPoint = currentOrient = 0;
        if (points.Length > 0) targetPos = points[0];
        if (orients.Length > 0) targetRot = Rotation(orients[0]);
    }

    public override void Update()
    {
        if (points.Length == 0) return;
        currentPos = node.position;
        if (Vector3.DistanceSquared(currentPos, targetPos) < accuracy)
        {
            currentPoint = (currentPoint + 1) % points.Length;
            targetPos = points[currentPoint];
            if (orients.Length > 0)
            {
                currentOrient = (currentOrient + 1) % orients.Length;
                targetRot = Rotation(orients[currentOrient]);
            }
        }
        node.position = Vector3.Lerp(currentPos, targetPos, Step);
        node.rotation = Quaternion.Slerp(node.rotation, targetRot, Step);
    }

    static Quaternion Rotation(Vector3 euler) => MathUtil.Euler(euler.X, euler.Y, euler.Z);
}
