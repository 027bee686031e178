using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;

namespace Ravelo.Track.Content;

/// <summary>
/// The obstacle templates, each in an inner-road and an outer-road form. Every one is an object group
/// whose root sits on the rail facing along travel (rolling it turns it round the tube) and whose
/// parts stand where the ball passes. Their triggers start off and are switched on when the group is
/// prepared, so only obstacles near the ball can hit; each trigger covers what its part shows.
/// </summary>
public static class ObstacleTemplates
{
    public const string Block = "Block";
    public const string BlockPair = "BlockPair";
    public const string WallGap = "WallGap";
    public const string FanDouble = "FanDouble";
    public const string FanTriple = "FanTriple";
    public const string Triangle = "Triangle";
    public const string SlidingPanels = "SlidingPanels";
    public const string Enemy = "Enemy";

    const float Depth = 0.3f;
    /// <summary>
    /// Widths of the glowing edges drawn on the parts' faces: as wide as they look on a bar or panel,
    /// and on a block as wide as its rim and the little it stood past the block.
    /// </summary>
    const float BoxEdgeWidth = 0.06f, SectorEdgeWidth = 0.08f;
    /// <summary>How far triggers stand beyond the body, so that a graze of its glowing edge counts.</summary>
    const float EdgeMargin = 0.03f;
    /// <summary>The same round the tube, in degrees.</summary>
    const float EdgeAngleMargin = 0.3f;

    /// <summary>Every obstacle template, by stable id and name (kind + road, e.g. "FanTripleOuter").</summary>
    public static readonly IReadOnlyList<TrackTemplate> All = new[]
    {
        Make(2001, WallGap, Road.Inner, BuildWallGap), Make(2002, WallGap, Road.Outer, BuildWallGap),
        Make(2003, FanDouble, Road.Inner, r => BuildFan(r, 2, 70f)), Make(2004, FanDouble, Road.Outer, r => BuildFan(r, 2, 70f)),
        Make(2005, FanTriple, Road.Inner, r => BuildFan(r, 3, 45f)), Make(2006, FanTriple, Road.Outer, r => BuildFan(r, 3, 45f)),
        Make(2007, Triangle, Road.Inner, BuildTriangle), Make(2008, Triangle, Road.Outer, BuildTriangle),
        Make(2009, SlidingPanels, Road.Inner, BuildSlidingPanels), Make(2010, SlidingPanels, Road.Outer, BuildSlidingPanels),
        Make(2011, Enemy, Road.Inner, r => BuildEnemy(r, "Enemy")), Make(2012, Enemy, Road.Outer, r => BuildEnemy(r, "Enemy")),
        Make(2013, Block, Road.Inner, r => BuildBlocks(r, Block, 1)), Make(2014, Block, Road.Outer, r => BuildBlocks(r, Block, 1)),
        Make(2015, BlockPair, Road.Inner, r => BuildBlocks(r, BlockPair, 2)), Make(2016, BlockPair, Road.Outer, r => BuildBlocks(r, BlockPair, 2)),
    };

    static TrackTemplate Make(int id, string kind, Road road, Func<Road, Node> build) =>
        new(new Template(id, TrackTemplates.RoadName(kind, road.inner), () => build(road)), TrackTemplateKind.Object, road.inner);

    // ---------- the kinds ----------

    /// <summary>
    /// An obstacle group turning at <paramref name="speedRatio"/> times the ball's speed (0 stands
    /// still), its parts added by <paramref name="addParts"/> and all of them its colliders.
    /// </summary>
    static Node Turning(string name, float speedRatio, Action<Node, List<TriggerVolume>> addParts)
    {
        var root = new Node(name);
        var group = root.AddComponent<OGRotator>();
        group.speedRatio = speedRatio;
        var parts = new List<TriggerVolume>();
        addParts(root, parts);
        group.colliders = parts.ToArray();
        return root;
    }

    /// <summary>The first obstacles: one or two still blocks of 60 degrees on the ball's side of the tube.</summary>
    static Node BuildBlocks(Road road, string name, int count) => Turning(name, 0f, (root, parts) =>
    {
        for (int i = 0; i < count; i++)
        {
            float mid = 180f * i;
            AddSectorPart(root, parts, road, "Block" + i, road.near, road.far, mid - 30f, mid + 30f);
        }
    });

    /// <summary>A still ring across the tube with one gap of 60 degrees to steer through.</summary>
    static Node BuildWallGap(Road road) => Turning("WallGap", 0f, (root, parts) =>
    {
        const float gapHalf = 30f;
        AddSectorPart(root, parts, road, "Wall", road.near, road.far, gapHalf, 360f - gapHalf);
    });

    /// <summary>Blades from the hub to the wall, turning with the ball's speed.</summary>
    static Node BuildFan(Road road, int blades, float bladeWidth) =>
        Turning(blades == 2 ? "FanDouble" : "FanTriple", blades == 2 ? 2.5f : 2f, (root, parts) =>
        {
            float rIn = road.inner ? 0.3f : road.near;
            for (int i = 0; i < blades; i++)
            {
                float mid = 180f + 360f * i / blades;
                AddSectorPart(root, parts, road, "Blade" + i, rIn, road.far, mid - bladeWidth * 0.5f, mid + bladeWidth * 0.5f);
            }
            if (road.inner)
            {
                var hub = root.AddChild(new Node("Hub"));
                ContentLook.Draw(hub, ContentMeshes.Shared("fan_hub", b => ContentMeshes.Sector(b, 0f, 0.42f, 0f, 360f, Depth * 1.4f)), ContentLook.WarningForLevel().edge);
            }
        });

    /// <summary>
    /// A turning triangle of three bars whose corners reach past the ball's circle: the ball slips by
    /// the middle of a side, where the triangle is closest to the rail.
    /// </summary>
    static Node BuildTriangle(Road road) => Turning("Triangle", 1.5f, (root, parts) =>
    {
        float circumradius = road.inner ? 2.45f : 3.8f;
        float inradius = circumradius * 0.5f;
        float thickness = road.inner ? 0.45f : 0.5f;
        float length = circumradius * MathF.Sqrt(3f) + 0.6f;
        for (int i = 0; i < 3; i++)
        {
            float angle = 120f * i;
            var size = new Vector3(length, thickness, Depth);
            var at = ContentMeshes.Around(angle) * (inradius - thickness * 0.5f);
            var rotation = MathUtil.AngleAxis(angle, Vector3.UnitZ);
            AddBoxPart(root, parts, "Bar" + i, at, rotation, size, $"triangle_bar_{road.name}");
        }
    });

    /// <summary>
    /// Two panels with a slot between them, sliding together from one side of the tube to the other
    /// and back, so the way through moves: the ball follows the slot.
    /// </summary>
    static Node BuildSlidingPanels(Road road)
    {
        var root = new Node("SlidingPanels");
        var group = root.AddComponent<OGSlider>();
        float slot = 1.5f;
        var size = road.inner ? new Vector3(3.4f, 5.2f, 0.2f) : new Vector3(4.6f, 8f, 0.2f);
        float shift = road.inner ? 1.2f : 1.7f;
        float offset = slot * 0.5f + size.X * 0.5f;
        var parts = new List<TriggerVolume>();
        var left = AddBoxPart(root, parts, "PanelLeft", new Vector3(-offset - shift, 0f, 0f), Quaternion.Identity, size, $"panel_{road.name}");
        var right = AddBoxPart(root, parts, "PanelRight", new Vector3(offset - shift, 0f, 0f), Quaternion.Identity, size, $"panel_{road.name}");
        group.pannel_left = left;
        group.finalPosition_left = new Vector3(-offset + shift, 0f, 0f);
        group.pannel_right = right;
        group.finalPosition_right = new Vector3(offset + shift, 0f, 0f);
        group.colliders = parts.ToArray();
        return root;
    }

    /// <summary>A spiked ball on the ball's circle that circles the tube, spinning.</summary>
    public static Node BuildEnemy(Road road, string name)
    {
        const float body = 0.38f, spikes = 0.17f;
        var root = new Node(name);
        var group = root.AddComponent<OGEnemy>();
        group.isInner = road.inner;
        var enemy = root.AddChild(new Node("EnemyBall") { localPosition = ContentMeshes.Around(0f) * road.ballDistance });
        var volume = enemy.AddComponent<SphereVolume>();
        volume.radius = body + spikes;
        volume.enabled = false;
        enemy.AddComponent<Obstacle>();
        var model = enemy.AddChild(new Node("Model"));
        var warning = ContentLook.WarningForLevel();
        ContentLook.Draw(model, ContentMeshes.Shared("enemy_body", b => ContentMeshes.FacetedBall(b, body)), warning.body);
        var spikeNode = model.AddChild(new Node("Spikes"));
        ContentLook.Draw(spikeNode, ContentMeshes.Shared("enemy_spikes", b => ContentMeshes.Spikes(b, body, spikes)), warning.edge);
        group.model = model;
        group.colliders = new TriggerVolume[] { volume };
        return root;
    }

    /// <summary>
    /// Dresses an enemy segment (a segment template, not yet live): a circling enemy preset on each of
    /// its interest points, staggered round the tube by an <see cref="EnemyFormation"/>, so they come
    /// at the ball as a spiral.
    /// </summary>
    public static EnemyFormation AddEnemyFormation(RoadSegment segment, Road road, float stackedRotation = 25f)
    {
        var enemies = new List<OGEnemy>();
        foreach (var point in segment.interestPoints)
        {
            var enemy = point.node.AddChild(BuildEnemy(road, "FormationEnemy"));
            var group = enemy.GetComponent<OGEnemy>();
            point.objectGroup = group;
            enemies.Add(group);
        }
        var formation = segment.node.AddComponent<EnemyFormation>();
        formation.enemies = enemies.ToArray();
        formation.stackedRotation = stackedRotation;
        return formation;
    }

    // ---------- parts ----------

    /// <summary>
    /// A block round the tube between two radii and two angles: one mesh with glowing edges, and
    /// triggers of at most 30 degrees each that cover it.
    /// </summary>
    static void AddSectorPart(Node root, List<TriggerVolume> parts, Road road, string name, float rIn, float rOut, float a0, float a1)
    {
        string key = $"{name}_{road.name}_{rIn}_{rOut}_{a0}_{a1}";
        var visual = root.AddChild(new Node(name));
        var warning = ContentLook.WarningForLevel();
        ContentLook.Draw(visual, ContentMeshes.Shared("sector_" + key, b => ContentMeshes.Sector(b, rIn, rOut, a0, a1, Depth, edgeWidth: SectorEdgeWidth),
            b => ContentMeshes.Sector(b, rIn, rOut, a0, a1, Depth, ContentMeshes.SectorFarStep, SectorEdgeWidth), ContentMeshes.SectorFarPixelsPerUnit), warning.body);

        int pieces = Math.Max(1, (int)MathF.Ceiling((a1 - a0) / 30f));
        float lo = a0 - EdgeAngleMargin, hi = a1 + EdgeAngleMargin, r0 = MathF.Max(0f, rIn - EdgeMargin), r1 = rOut + EdgeMargin;
        for (int i = 0; i < pieces; i++)
        {
            float p0 = lo + (hi - lo) * i / pieces, p1 = lo + (hi - lo) * (i + 1) / pieces;
            float mid = (p0 + p1) * 0.5f, half = (p1 - p0) * 0.5f * MathUtil.Deg2Rad;
            float inner = r0 * MathF.Cos(half);
            var node = visual.AddChild(new Node(name + "Part" + i));
            node.localPosition = ContentMeshes.Around(mid) * ((inner + r1) * 0.5f);
            node.localRotation = MathUtil.AngleAxis(mid, Vector3.UnitZ);
            parts.Add(Trigger(node, new Vector3(2f * r1 * MathF.Sin(half), r1 - inner, Depth + 2f * EdgeMargin)));
        }
    }

    /// <summary>A bar or panel: one box mesh with glowing edges, and a trigger of its size and the margin round it.</summary>
    static Node AddBoxPart(Node root, List<TriggerVolume> parts, string name, Vector3 at, Quaternion rotation, Vector3 size, string meshKey)
    {
        var node = root.AddChild(new Node(name) { localPosition = at, localRotation = rotation });
        var warning = ContentLook.WarningForLevel();
        ContentLook.Draw(node, ContentMeshes.Shared(meshKey + $"_{size.X}_{size.Y}_{size.Z}", b => ContentMeshes.Box(b, size, BoxEdgeWidth)), warning.body);
        parts.Add(Trigger(node, size + new Vector3(2f * EdgeMargin)));
        return node;
    }

    static TriggerVolume Trigger(Node node, Vector3 size)
    {
        var box = node.AddComponent<BoxVolume>();
        box.size = size;
        box.enabled = false;
        node.AddComponent<Obstacle>();
        return box;
    }
}
