using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Services;
using Ravelo.Track.Content;

namespace Ravelo.Ball;

/// <summary>
/// The scene data of the ball's events, hung on its anchor: the shield bubble, the bursts of gems,
/// emeralds and the shield, and the source of the shatter and shield-break sounds.
/// </summary>
public static class BallEffects
{
    public const float BubbleRadius = 0.62f;

    public static readonly Material bubble = new("ball_shield") { color = Color.FromHex("#66CCFF").WithAlpha(0.28f), emission = Color.FromHex("#2A7FC0"), transparent = true, affectedByFog = false };

    /// <summary>Adds the effects under the ball's <see cref="Player.playerAnchor"/> and wires them to the ball.</summary>
    public static void AddTo(Player player)
    {
        var anchor = player.playerAnchor;
        var shield = anchor.AddChild(new Node("ShieldBubble"));
        ContentLook.Draw(shield, ContentMeshes.Shared("ball_shield", b => ContentMeshes.Sphere(b, BubbleRadius, 3)), bubble);
        ContentLook.Draw(shield.AddChild(new Node("Glint")), ContentMeshes.Shared("ball_shield_rim", b => ContentMeshes.SectorRim(b, BubbleRadius - 0.04f, BubbleRadius, 0f, 360f, 0.02f, 0.03f)), ContentLook.shieldCore);
        shield.SetActive(false);
        player.shieldObject = shield;

        player.gemParticles = Burst(anchor, "GemParticles", ContentLook.GemColor, 3f, 6f, 0.45f, 0.12f);
        player.emmeraldParticles = Burst(anchor, "EmeraldParticles", ContentLook.EmeraldColor, 3f, 7f, 0.6f, 0.14f);
        player.emmeraldX2Particles = Burst(anchor, "EmeraldX2Particles", Color.FromHex("#FFE066"), 0f, 0.5f, 0.8f, 0.9f);
        player.shieldPickParticles = Burst(anchor, "ShieldPickParticles", ContentLook.ShieldColor, 2f, 5f, 0.5f, 0.16f, BubbleRadius);
        player.shieldBreakParticles = Burst(anchor, "ShieldBreakParticles", Color.FromHex("#DDF3FF"), 5f, 10f, 0.55f, 0.14f, BubbleRadius);
        player.shieldBreakParticles.gravityModifier = 0.6f;

        player.audioSourceShatter = AudioGroups.AddSource(anchor, "ShatterSound", AudioGroups.Effects);
        player.shatterFX = ContentSounds.Shatter;
        player.shieldBreakFX = ContentSounds.ShieldBreak;
    }

    /// <summary>An emitter that fires only on demand, throwing its particles every way from round the ball.</summary>
    static ParticleEmitter Burst(Node anchor, string name, Color color, float speedMin, float speedMax, float lifetime, float size, float radius = 0.2f)
    {
        var emitter = anchor.AddChild(new Node(name)).AddComponent<ParticleEmitter>();
        emitter.emitting = false;
        emitter.startColor = color;
        emitter.startSpeedMin = speedMin;
        emitter.startSpeedMax = speedMax;
        emitter.startLifetime = lifetime;
        emitter.startSize = size;
        emitter.endSize = 0f;
        emitter.shapeRadius = radius;
        emitter.coneAngle = 180f;
        emitter.maxParticles = 64;
        return emitter;
    }
}
