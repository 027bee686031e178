using Ravelo.Ball;
using Ravelo.Engine.Core;

namespace Ravelo.Track;

/// <summary>A shield pick-up: raises the ball's shield unless one is up. Leaves the pick-up pitch alone.</summary>
public sealed class Shield : Item
{
    public override void PickUp()
    {
        world.log.Line("Shield picked!");
        var player = Player.playerRef;
        if (player.Exists()) player.PickShield();
        base.PickUp();
    }
}
