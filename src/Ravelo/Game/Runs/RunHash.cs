using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Game.Runs;

/// <summary>
/// A 64-bit fingerprint of the state a run's play depends on (FNV-1a over the bits): the ball's
/// placement, steering pivot, speed and distances, whether it lives and has a shield, what it picked
/// up, the segment it is on, and where the run's random stream stands. Two runs that agree on it tick
/// after tick have played alike; run logs carry it to check a re-simulation bit for bit.
/// </summary>
public static class RunHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(World world, Player ball)
    {
        ulong h = Offset;
        Add(ref h, world.runRandom.stateNow);
        if (!ball.Exists()) return h;
        Add(ref h, ball.node.localPosition);
        Add(ref h, ball.node.localRotation);
        if (ball.centerPivot.Exists()) Add(ref h, ball.centerPivot.localRotation);
        Add(ref h, ball.speed);
        Add(ref h, ball.totalDistanceInGameplay);
        Add(ref h, ball.distanceInSegment);
        Add(ref h, ball.AngleCoveredInSegment);
        Add(ref h, (ulong)ball.gemsPickedInLevel);
        Add(ref h, (ulong)((ball.isAlive ? 1 : 0) | (ball.shieldActive ? 2 : 0)));
        Add(ref h, (ulong)(ball.roadSegment.Exists() ? ball.roadSegment.node.name.Length + 1 : 0));
        return h;
    }

    static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, v.X);
        Add(ref h, v.Y);
        Add(ref h, v.Z);
    }

    static void Add(ref ulong h, Quaternion q)
    {
        Add(ref h, q.X);
        Add(ref h, q.Y);
        Add(ref h, q.Z);
        Add(ref h, q.W);
    }

    static void Add(ref ulong h, float f) => Add(ref h, BitConverter.SingleToUInt32Bits(f));

    static void Add(ref ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (value >> (8 * i)) & 0xFF;
            h *= Prime;
        }
    }
}
