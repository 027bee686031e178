using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Track.Content;

namespace Ravelo.Ball;

/// <summary>
/// The death effects of a ball model: shards that burst from where the ball was and fall under the
/// death's gravity, and a spray of sparks in the ball's colours. Ball models call <see cref="AddTo"/>.
/// </summary>
public static class BallBreakup
{
    const int ShardCount = 20;
    /// <summary>Shards templates take ids from here, one per pair of colours, in the order first asked for.</summary>
    const int FirstShardsId = 3000;

    static readonly Dictionary<(Color, Color), Template> shardsByColours = new();

    /// <summary>Gives a ball model's skin its shards template and its death sparks.</summary>
    public static void AddTo(Skin skin, Node skinRoot, Color primary, Color secondary)
    {
        lock (shardsByColours)
        {
            if (!shardsByColours.TryGetValue((primary, secondary), out var shards))
                shardsByColours[(primary, secondary)] = shards = Shards(FirstShardsId + shardsByColours.Count, "BallShards", primary, secondary);
            skin.shardsPrefab = shards;
        }
        var sparks = skinRoot.AddChild(new Node("DeathParticles"));
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.emitting = true;
        emitter.rateOverTime = 160f;
        emitter.startColor = secondary;
        emitter.startSpeedMin = 2f;
        emitter.startSpeedMax = 6f;
        emitter.startLifetime = 0.5f;
        emitter.startSize = 0.12f;
        emitter.gravityModifier = 0.4f;
        emitter.shapeRadius = 0.3f;
        emitter.maxParticles = 96;
        sparks.SetActive(false);
        skin.deathParticles = emitter;
    }

    /// <summary>A template of shards: faceted chips thrown outward, spinning, in the two colours.</summary>
    public static Template Shards(int id, string name, Color primary, Color secondary)
    {
        var materials = new[]
        {
            new Material("shard_a") { color = primary, emission = primary * 0.25f },
            new Material("shard_b") { color = secondary, emission = secondary * 0.25f },
        };
        var mesh = ContentMeshes.Shared("ball_shard", b => ContentMeshes.Crystal(b, 3, 0.16f, 0.12f, 0.09f));
        return new Template(id, name, () =>
        {
            // The scatter has its own generator: looks never shift the game's random draws.
            var rng = new Random(id);
            float R() => (float)rng.NextDouble();
            var root = new Node(name);
            root.AddComponent<ShardBurst>();
            for (int i = 0; i < ShardCount; i++)
            {
                // Up off the tube's surface and forward, where the camera sees them; gravity brings them down.
                var dir = Vector3.Normalize(new Vector3(R() * 2 - 1, R() * 2 - 1 + 1.2f, R() * 2 - 1 + 0.6f));
                var shard = root.AddChild(new Node("Shard" + i) { localPosition = dir * 0.2f });
                shard.localScale = new Vector3(0.8f + R() * 0.9f);
                shard.localRotation = MathUtil.Euler(R() * 360f, R() * 360f, R() * 360f);
                ContentLook.Draw(shard, mesh, materials[i % 2]);
                var body = shard.AddComponent<Body>();
                body.velocity = dir * (2f + R() * 2.5f);
                body.angularVelocity = new Vector3(R() * 720 - 360, R() * 720 - 360, 0f);
                body.drag = 0.8f;
            }
            return root;
        });
    }
}

/// <summary>
/// Sends the shards off and keeps them on the tube: their velocities, written in the ball's own frame,
/// become the world's once placed, and a shard that reaches the surface the ball rolled on (a plane
/// a ball's radius below its centre, near enough over the second they live) bounces off it.
/// </summary>
public sealed class ShardBurst : Component
{
    const float Bounce = 0.35f, Friction = 0.7f;
    Body[] bodies;

    public override void Awake()
    {
        bodies = node.GetComponentsInChildren<Body>().ToArray();
        foreach (var body in bodies) body.velocity = node.TransformDirection(body.velocity);
    }

    public override void LateUpdate()
    {
        float floor = -DefaultBall.Radius;
        foreach (var body in bodies)
        {
            var local = node.InverseTransformPoint(body.node.position);
            if (local.Y >= floor) continue;
            local.Y = floor;
            body.node.position = node.TransformPoint(local);
            var v = node.InverseTransformDirection(body.velocity);
            if (v.Y < 0f) v = new Vector3(v.X * Friction, -v.Y * Bounce, v.Z * Friction);
            body.velocity = node.TransformDirection(v);
        }
    }
}
