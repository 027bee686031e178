using System.Collections;
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;

namespace Ravelo.Track;

/// <summary>
/// A pick-up on the track. Touched by the ball, it gives up its trigger (one contact only), rides with
/// the ball's anchor and flies into it, shrinking, and is picked up once close enough: its sound plays
/// at the shared pick-up pitch, its model hides, and the node goes 3 seconds later.
/// </summary>
public class Item : Component
{
    public float distanceToPick = 0.25f;
    /// <summary>Speed of the flight towards the ball, world units per second.</summary>
    public float magneticAtraction = 10f;
    public AudioSource audioSource;
    /// <summary>The pitch of every pick-up sound; raised by quick successive pick-ups.</summary>
    public static float audioPitch = 1f;
    public Node model;
    public float minScale = 1f;

    public override void OnTriggerEnter(TriggerVolume other)
    {
        if (other.node.tag != Interactable.PlayerTag) return;
        StartSequence(CoroutineFloatToPlayer());
        var trigger = GetComponent<TriggerVolume>();
        if (trigger.Exists()) world.Destroy(trigger);
    }

    IEnumerator CoroutineFloatToPlayer()
    {
        var player = Player.playerRef;
        if (!player.Exists() || !player.playerAnchor.Exists())
        {
            PickUp();
            yield break;
        }
        var anchor = player.playerAnchor;
        node.SetParent(anchor, true);
        float scale = model.Exists() ? model.localScale.X : 1f;
        minScale = MathF.Min(minScale, scale);
        while (true)
        {
            var offset = anchor.position - node.position;
            float length = offset.Length();
            if (length <= distanceToPick)
            {
                PickUp();
                yield break;
            }
            float dt = world.clock.deltaTime;
            scale = MathF.Max(minScale, scale - 7f * dt);
            if (model.Exists()) model.localScale = new Vector3(scale);
            node.position += offset / length * magneticAtraction * dt;
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The common end of every pick-up; subclasses apply their effect first.</summary>
    public virtual void PickUp()
    {
        if (audioSource.Exists())
        {
            audioSource.pitch = audioPitch;
            audioSource.Play();
        }
        if (model.Exists()) model.SetActive(false);
        world.Destroy(node, 3f);
        world.Destroy(this);
    }
}
