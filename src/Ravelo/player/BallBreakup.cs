using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// The death effects of a ball model: shards that burst from where the ball was and fall under the
/// death's gravity, and a spray of sparks in the ball's colours. Ball models call <see cref="AddTo"/>.
/// </summary>
public static class BallBreakup
{
    const int ShardCount = 16;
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
        var mesh = ContentMeshes.Shared("ball_shard", b => ContentMeshes.Crystal(b, 3, 0.13f, 0.1f, 0.08f));
        return new Template(id, name, () =>
        {
            // The scatter has its own generator: looks never shift the game's random draws.
            var rng = new Random(id);
            var root = new Node(name);
            for (int i = 0; i < ShardCount; i++)
            {
                var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
                var shard = root.AddChild(new Node("Shard" + i) { localPosition = dir * 0.2f });
                shard.localScale = new Vector3(0.7f + (float)rng.NextDouble() * 0.8f);
                ContentLook.Draw(shard, mesh, materials[i % 2]);
                var body = shard.AddComponent<Body>();
                body.velocity = dir * (2.5f + (float)rng.NextDouble() * 3f);
                body.angularVelocity = new Vector3((float)rng.NextDouble() * 720 - 360, (float)rng.NextDouble() * 720 - 360, 0f);
                body.drag = 0.6f;
            }
            return root;
        });
    }
}
