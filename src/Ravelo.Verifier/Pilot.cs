using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game.Runs;

namespace Ravelo.Verifier;

/// <summary>
/// The game's autopilot as a source of steering for <see cref="RunLog.Record"/>: asked each tick which
/// way to hold, it never touches the input itself (its own updates are off), so what it says is what
/// the log records and the replay holds. Runs for the bench and the tests are played with it.
/// </summary>
public sealed class Pilot : Autopilot
{
    /// <summary>A pilot in <paramref name="world"/>, not updating by itself.</summary>
    public static Pilot In(World world)
    {
        var node = new Node("Pilot");
        var pilot = node.AddComponent<Pilot>();
        pilot.enabled = false;
        world.Add(node);
        return pilot;
    }

    /// <summary>-1 to hold left, 1 right, 0 nothing; 0 while the ball does not run.</summary>
    public int Steer()
    {
        var ball = Player.playerRef;
        if (!ball.Exists() || !ball.isAlive || !ball.roadSegment.Exists()) return 0;
        float offset = TargetOffset(ball);
        return offset < -deadBand ? -1 : offset > deadBand ? 1 : 0;
    }
}
