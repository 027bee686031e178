using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// Builds a skin's ball template from its look. The clone's root carries <see cref="Skin"/>; its
/// child "Ball" is the visible ball (<see cref="Skin.ballModel"/>, rolled and hidden at death). The
/// optional effects hang beside it, so they do not roll: "Trail" (its node inactive until the ball
/// wears the skin), "TrailParticles" (not emitting until the ball runs), "DeathParticles" (its node
/// inactive until the ball dies, then emitting) and the shards template, a dozen pieces in the
/// skin's colours thrown apart under gravity (the ball removes them when its death ends). The mesh and material are made once per skin and
/// shared by every clone.
/// </summary>
public static class SkinModels
{
    /// <summary>Radius of every skin's ball, in world units: the ball's own, which rests on the tube.</summary>
    public const float BallRadius = DefaultBall.Radius;

    public static Template Template(string skinId, SkinLook look)
    {
        Mesh mesh = null;
        Material material = null;
        Template shards = look.shards ? ShardsTemplate(skinId, look) : null;
        return new Template(StableId("skin:" + skinId), "Skin_" + skinId, () =>
        {
            mesh ??= BallMesh(skinId, look);
            material ??= BallMaterial(skinId, look);
            return Build(look, mesh, material, shards);
        });
    }

    static Node Build(SkinLook look, Mesh mesh, Material material, Template shards)
    {
        var root = new Node();
        var skin = root.AddComponent<Skin>();
        var ball = root.AddChild(new Node("Ball"));
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        renderer.castsShadows = true;
        skin.ballModel = ball;
        skin.shardsPrefab = shards;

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
            var emitter = Emitter(root, "TrailParticles", SkinLook.ColorOf(look.trailParticles));
            emitter.rateOverTime = 40f;
            emitter.startSpeedMin = 0.1f;
            emitter.startSpeedMax = 0.6f;
            emitter.startLifetime = 0.6f;
            emitter.startSize = 0.12f;
            emitter.shapeRadius = BallRadius;
            skin.trailParticles = emitter;
        }
        if (look.deathParticles != null)
        {
            var emitter = Emitter(root, "DeathParticles", SkinLook.ColorOf(look.deathParticles));
            emitter.emitting = true;
            emitter.rateOverTime = 90f;
            emitter.startSpeedMin = 1.5f;
            emitter.startSpeedMax = 4f;
            emitter.startLifetime = 0.7f;
            emitter.startSize = 0.18f;
            emitter.gravityModifier = 0.4f;
            emitter.node.SetActive(false);
            skin.deathParticles = emitter;
        }
        return root;
    }

    static ParticleEmitter Emitter(Node parent, string name, Color color)
    {
        var node = parent.AddChild(new Node(name));
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.startColor = color;
        emitter.coneAngle = 180f;
        return emitter;
    }

    static Mesh BallMesh(string skinId, SkinLook look)
    {
        var color = SkinPatterns.For(look);
        return look.shape == SkinLook.Gem
            ? MeshBuilder.Gem("Skin_" + skinId, BallRadius, 1, color)
            : MeshBuilder.Sphere("Skin_" + skinId, BallRadius, 48, 72, color);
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

    /// <summary>Twelve small pieces in the skin's colours flying apart from the ball's place.</summary>
    static Template ShardsTemplate(string skinId, SkinLook look)
    {
        Mesh piece = null;
        var emission = SkinLook.ColorOf(look.emission, Color.black);
        var colors = look.colors.Length > 0 ? look.colors.Select(c => SkinLook.ColorOf(c)).ToArray() : new[] { Color.white };
        return new Template(StableId("shards:" + skinId), "Shards_" + skinId, () =>
        {
            piece ??= MeshBuilder.Gem("Shard", BallRadius * 0.32f, 0);
            var root = new Node();
            var rng = new Random(StableId(skinId));
            var corners = MeshBuilder.IcosahedronCorners();
            for (int i = 0; i < corners.Length; i++)
            {
                var node = root.AddChild(new Node("Shard" + i) { localPosition = corners[i] * BallRadius * 0.6f });
                node.localScale = new Vector3(0.7f + 0.6f * (float)rng.NextDouble(), 0.5f + 0.5f * (float)rng.NextDouble(), 0.8f + 0.4f * (float)rng.NextDouble());
                var r = node.AddComponent<MeshRenderer>();
                r.mesh = piece;
                r.material = new Material("Shard") { color = colors[i % colors.Length], emission = emission, unlit = look.unlit };
                var body = node.AddComponent<Body>();
                body.velocity = corners[i] * (2.5f + 2f * (float)rng.NextDouble());
                body.angularVelocity = new Vector3(360f * (float)rng.NextDouble(), 540f * (float)rng.NextDouble(), 180f);
                body.drag = 0.6f;
            }
            return root;
        });
    }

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
