using System.Numerics;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Services;

namespace Ravelo.Track.Content;

/// <summary>
/// The pick-up templates (gems in lines and arcs, the bonus run's gems, the emerald, the shield),
/// each in an inner-road and an outer-road form, and the void decoration of the segments. The root sits on the rail; the
/// items stand on the ball's circle, spread along the rail by <see cref="RailOffset"/> so that lines
/// follow the bend of the arc.
/// </summary>
public static class PickupTemplates
{
    public const string GemLine = "GemLine";
    public const string GemArc = "GemArc";
    public const string BonusGems = "BonusGems";
    public const string Emerald = "Emerald";
    public const string Shield = "Shield";

    public const float ItemRadius = 0.35f;

    public static readonly IReadOnlyList<TrackTemplate> All = new[]
    {
        Make(2101, GemLine, Road.Inner, r => Gems(r, GemLine, 5, 1.1f, 0f)), Make(2102, GemLine, Road.Outer, r => Gems(r, GemLine, 5, 1.1f, 0f)),
        Make(2103, GemArc, Road.Inner, r => Gems(r, GemArc, 7, 1f, 90f)), Make(2104, GemArc, Road.Outer, r => Gems(r, GemArc, 7, 1f, 90f)),
        Make(2105, BonusGems, Road.Inner, r => Gems(r, BonusGems, 8, 0.9f, 0f)), Make(2106, BonusGems, Road.Outer, r => Gems(r, BonusGems, 8, 0.9f, 0f)),
        Make(2107, Emerald, Road.Inner, BuildEmerald), Make(2108, Emerald, Road.Outer, BuildEmerald),
        Make(2109, Shield, Road.Inner, BuildShield), Make(2110, Shield, Road.Outer, BuildShield),
    };

    static TrackTemplate Make(int id, string kind, Road road, Func<Road, Node> build) =>
        new(new Template(id, TrackTemplates.RoadName(kind, road.inner), () => build(road)), TrackTemplateKind.Object, road.inner);

    /// <summary>
    /// <paramref name="count"/> gems <paramref name="spacing"/> apart along the rail, centred on the
    /// interest point, sweeping <paramref name="sweep"/> degrees round the tube from first to last.
    /// </summary>
    static Node Gems(Road road, string name, int count, float spacing, float sweep)
    {
        var root = new Node(name);
        for (int i = 0; i < count; i++)
        {
            float k = count == 1 ? 0.5f : i / (count - 1f);
            var gem = Place(root, road, "Gem", (k - 0.5f) * sweep, (i - (count - 1) * 0.5f) * spacing);
            Item<Gem>(gem, Model(gem, ContentMeshes.Shared("gem", b => ContentMeshes.Crystal(b, 6, 0.2f, 0.12f, 0.26f)), ContentLook.gem), ContentSounds.Gem);
        }
        return root;
    }

    static Node BuildEmerald(Road road)
    {
        var root = new Node(Emerald);
        var node = Place(root, road, "Emerald", 0f, 0f);
        Item<Emerald>(node, Model(node, ContentMeshes.Shared("emerald", b => ContentMeshes.Crystal(b, 6, 0.22f, 0.14f, 0.14f, 0.1f)), ContentLook.emerald), ContentSounds.Emerald);
        return root;
    }

    /// <summary>A shield pick-up: a pale bubble round a glowing core. Also placed right ahead of the ball.</summary>
    static Node BuildShield(Road road)
    {
        var root = new Node(Shield);
        var node = Place(root, road, "ShieldItem", 0f, 0f);
        var model = Model(node, ContentMeshes.Shared("shield_bubble_item", b => ContentMeshes.Sphere(b, 0.34f)), ContentLook.shieldBubble);
        ContentLook.Draw(model.AddChild(new Node("Core")), ContentMeshes.Shared("shield_core", b => ContentMeshes.Crystal(b, 4, 0.14f, 0.16f, 0.16f)), ContentLook.shieldCore);
        Item<Shield>(node, model, ContentSounds.Shield);
        return root;
    }

    /// <summary>
    /// Adds a <see cref="VoidParticles"/> decoration under <paramref name="parent"/> (a segment
    /// template's node): drifting violet motes round the tube, whose effect starts inactive and
    /// shows on a <paramref name="chance"/> share of the segments.
    /// </summary>
    public static VoidParticles AddVoidParticles(Node parent, Road road, float chance = 0.1f)
    {
        var node = parent.AddChild(new Node("VoidParticles"));
        var decoration = node.AddComponent<VoidParticles>();
        decoration.chance = chance;
        var effect = node.AddChild(new Node("Particles"));
        var emitter = effect.AddComponent<ParticleEmitter>();
        emitter.emitting = true;
        emitter.rateOverTime = 14f;
        emitter.shapeRadius = road.inner ? 1.9f : 4.2f;
        emitter.startSpeedMin = 0.1f;
        emitter.startSpeedMax = 0.5f;
        emitter.startLifetime = 2.5f;
        emitter.startSize = 0.09f;
        emitter.endSize = 0.02f;
        emitter.startColor = ContentLook.VoidColor.WithAlpha(0.8f);
        emitter.maxParticles = 48;
        effect.SetActive(false);
        decoration.particles = effect;
        return decoration;
    }

    /// <summary>An item node on the ball's circle at <paramref name="angle"/> round the tube and
    /// <paramref name="along"/> units along the rail, with its pick-up trigger.</summary>
    static Node Place(Node root, Road road, string name, float angle, float along)
    {
        var node = root.AddChild(new Node(name));
        node.localPosition = ContentMeshes.Around(angle) * road.ballDistance;
        // Upright towards the rail on the inner road, away from it on the outer road (the ball's up).
        node.localRotation = MathUtil.AngleAxis(angle + (road.inner ? 0f : 180f), Vector3.UnitZ);
        node.AddComponent<SphereVolume>().radius = ItemRadius;
        if (along != 0f) node.AddComponent<RailOffset>().distance = along;
        return node;
    }

    /// <summary>Makes <paramref name="node"/> a pick-up of kind <typeparamref name="T"/> showing <paramref name="model"/>, with its sound.</summary>
    static void Item<T>(Node node, Node model, AudioClip sound) where T : Item, new()
    {
        var item = node.AddComponent<T>();
        item.model = model;
        item.audioSource = AudioGroups.AddSource(node, "Sound", AudioGroups.Effects, sound);
    }

    static Node Model(Node item, Mesh mesh, Material material)
    {
        var model = item.AddChild(new Node("Model"));
        ContentLook.Draw(model, mesh, material);
        return model;
    }
}
