using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Progression;

/// <summary>
/// Builds a skin's ball template from its look. The clone's root carries <see cref="Skin"/>; its
/// child "Ball" is the visible ball (<see cref="Skin.ballModel"/>, rolled and hidden at death). The
/// effects hang beside it, so they do not roll: "Trail" (its node inactive until the ball wears the
/// skin) and "TrailParticles" (not emitting until the ball runs) when the look has them, and the
/// death effects every ball has (<see cref="BallBreakup"/>: shards and sparks in the skin's
/// colours). The mesh and material are made once per skin and shared by every clone.
/// </summary>
public static class SkinModels
{
    /// <summary>Radius of every skin's ball, in world units: the ball's own, which rests on the tube.</summary>
    public const float BallRadius = DefaultBall.Radius;

    public static Template Template(string skinId, SkinLook look)
    {
        Mesh mesh = null;
        Material material = null;
        return new Template(StableId("skin:" + skinId), "Skin_" + skinId, () =>
        {
            mesh ??= BallMesh(skinId, look);
            material ??= BallMaterial(skinId, look);
            return Build(look, mesh, material);
        });
    }

    static Node Build(SkinLook look, Mesh mesh, Material material)
    {
        var root = new Node();
        var skin = root.AddComponent<Skin>();
        var ball = root.AddChild(new Node("Ball"));
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        skin.ballModel = ball;
        // Shards in the ball's main colour and its death colour, and sparks in the death colour.
        var deathColor = SkinLook.ColorOf(look.deathParticles, look.colors.Length > 1 ? look.Palette(1) : Color.white);
        BallBreakup.AddTo(skin, root, look.colors.Length > 0 ? look.Palette(0) : Color.white, deathColor);

        if (look.trail != null)
        {
            // Along the tube under the ball, so the trail never veils the ball itself.
            var node = root.AddChild(new Node("Trail") { localPosition = new Vector3(0f, -BallRadius * 0.85f, 0f) });
            var trail = node.AddComponent<TrailRenderer>();
            var color = SkinLook.ColorOf(look.trail);
            trail.startColor = color;
            trail.endColor = color.WithAlpha(0f);
            trail.startWidth = BallRadius * 1.3f;
            trail.endWidth = 0f;
            trail.time = 0.35f;
            node.SetActive(false);
            skin.trail = trail;
        }
        if (look.trailParticles != null)
        {
            var emitter = root.AddChild(new Node("TrailParticles")).AddComponent<ParticleEmitter>();
            emitter.startColor = SkinLook.ColorOf(look.trailParticles);
            emitter.coneAngle = 180f;
            emitter.rateOverTime = 40f;
            emitter.startSpeedMin = 0.1f;
            emitter.startSpeedMax = 0.6f;
            emitter.startLifetime = 0.6f;
            emitter.startSize = 0.12f;
            emitter.shapeRadius = BallRadius;
            skin.trailParticles = emitter;
        }
        return root;
    }

    static Mesh BallMesh(string skinId, SkinLook look)
    {
        var color = SkinPatterns.For(look);
        if (look.shape == SkinLook.Gem) return MeshBuilder.Gem("Skin_" + skinId, BallRadius, 1, color);
        var mesh = MeshBuilder.Sphere("Skin_" + skinId, BallRadius, 48, 72, color);
        // The pattern is painted into the vertex colours, so a coarser ball is only used where its
        // vertices stay a few pixels apart on the screen (up to the radius in pixels given here).
        mesh.coarser = new[] { (36, 54, 70f), (24, 36, 35f), (16, 24, 15f) }
            .Select(l => new MeshDetail(MeshBuilder.Sphere("Skin_" + skinId, BallRadius, l.Item1, l.Item2, color), l.Item3 / BallRadius))
            .ToArray();
        return mesh;
    }

    static Material BallMaterial(string skinId, SkinLook look) => new("Skin_" + skinId)
    {
        color = Color.white.WithAlpha(look.alpha),
        transparent = look.alpha < 1f,
        emission = SkinLook.ColorOf(look.emission, Color.black),
        unlit = look.unlit,
        stripeColor = SkinLook.ColorOf(look.stripeColor, Color.clear),
        stripeFrequency = look.stripeColor != null ? look.stripeFrequency : 0f,
    };

    /// <summary>A template id that stays the same from run to run (text hashes of .NET do not).</summary>
    static int StableId(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return (int)(h & 0x7FFFFFFF);
        }
    }
}
