using Ravelo.Ball;
using Ravelo.Engine.Core;

namespace Ravelo.Track;

/// <summary>An emerald: the ball counts it (twice with the emerald skin).</summary>
public sealed class Emerald : Item
{
    public override void PickUp()
    {
        world.log.Line("Emerald picked!");
        var player = Player.playerRef;
        if (player.Exists()) player.PickEmerald();
        base.PickUp();
    }
}
