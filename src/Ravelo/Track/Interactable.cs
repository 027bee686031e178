using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>Something on the track that reacts when the ball's trigger touches it.</summary>
public class Interactable : Component
{
    public const string PlayerTag = "Player";

    /// <summary>Made once, so a contact allocates nothing.</summary>
    string interactingLine;

    public override void Awake() => interactingLine = "Interacting with " + node.name;

    public override void OnTriggerEnter(TriggerVolume other)
    {
        if (other.node.tag != PlayerTag) return;
        var player = Player.playerRef;
        if (player.Exists()) Interact(player);
    }

    public virtual void Interact(Player player) => world.log.Line(interactingLine);
}
