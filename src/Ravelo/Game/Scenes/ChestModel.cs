using System.Numerics;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Game.Scenes;

/// <summary>
/// The loot box: a wooden chest with gold bands and a lock, its lid hinged at the back, standing on
/// the origin with its front towards -z. Its animator's trigger "open" plays the whole opening in
/// step with the loot box screen: the lock rattles (0 to 0.7 s), the lid lifts and trembles while
/// the box charges (to 2.1 s), holds while it gathers (to 2.8 s), then flies open.
/// </summary>
public static class ChestModel
{
    public const float Width = 1.6f, Depth = 1.0f, BodyHeight = 0.9f, LidHeight = 0.36f;
    /// <summary>Where the charging glow rises from: the middle of the chest's mouth.</summary>
    public static readonly Vector3 Mouth = new(0f, BodyHeight + 0.05f, 0f);
    const float OpenDuration = 2.95f;

    static readonly Color Wood = Color.FromHex("#8A5429");
    static readonly Color WoodDark = Color.FromHex("#5E3518");
    static readonly Color Gold = Color.FromHex("#FFC53D");

    public static Animator Build(Node parent)
    {
        var chest = new Node("Chest");
        chest.AddComponent<LaidOutAround>();
        parent.AddChild(chest);

        var body = new MeshBuilder();
        body.Box(new Vector3(0f, BodyHeight * 0.5f, 0f), new Vector3(Width, BodyHeight, Depth), Wood);
        // The dark inside, seen once the lid lifts.
        float ix = Width * 0.5f - 0.08f, iz = Depth * 0.5f - 0.08f, iy = BodyHeight + 0.003f;
        body.Quad(new Vector3(-ix, iy, -iz), new Vector3(ix, iy, -iz), new Vector3(ix, iy, iz), new Vector3(-ix, iy, iz), Vector3.UnitY, Color.FromHex("#1C0F07"));
        for (int i = 1; i < 3; i++)
            body.Box(new Vector3(0f, BodyHeight * i / 3f, -Depth * 0.5f), new Vector3(Width * 0.98f, 0.03f, 0.02f), WoodDark);
        var gold = new MeshBuilder();
        foreach (float x in new[] { -Width * 0.36f, Width * 0.36f })
            gold.Box(new Vector3(x, BodyHeight * 0.5f, 0f), new Vector3(0.14f, BodyHeight + 0.02f, Depth + 0.04f), Gold);
        gold.Box(new Vector3(0f, 0.04f, 0f), new Vector3(Width + 0.04f, 0.08f, Depth + 0.04f), Gold);
        gold.Box(new Vector3(0f, BodyHeight - 0.12f, -Depth * 0.5f - 0.03f), new Vector3(0.26f, 0.3f, 0.05f), Gold);
        gold.Box(new Vector3(0f, BodyHeight - 0.15f, -Depth * 0.5f - 0.06f), new Vector3(0.06f, 0.1f, 0.02f), WoodDark);
        Part(chest, "Body", body.ToMesh("ChestBody"), new Material("ChestWood"));
        Part(chest, "BodyTrim", gold.ToMesh("ChestBodyTrim"), GoldMaterial());

        var hinge = chest.AddChild(new Node("Hinge") { localPosition = new Vector3(0f, BodyHeight, Depth * 0.5f) });
        var lid = new MeshBuilder();
        var lidCentre = new Vector3(0f, LidHeight * 0.5f, -Depth * 0.5f);
        lid.Box(lidCentre, new Vector3(Width + 0.04f, LidHeight, Depth + 0.04f), Wood);
        lid.Box(lidCentre + new Vector3(0f, LidHeight * 0.5f + 0.01f, 0f), new Vector3(Width * 0.9f, 0.02f, Depth * 0.8f), WoodDark);
        var lidGold = new MeshBuilder();
        foreach (float x in new[] { -Width * 0.36f, Width * 0.36f })
            lidGold.Box(lidCentre + new Vector3(x, 0f, 0f), new Vector3(0.14f, LidHeight + 0.03f, Depth + 0.08f), Gold);
        // The rim sits just above the lid's underside, so the two never share a plane.
        lidGold.Box(lidCentre + new Vector3(0f, -LidHeight * 0.5f + 0.045f, 0f), new Vector3(Width + 0.08f, 0.07f, Depth + 0.08f), Gold);
        Part(hinge, "Lid", lid.ToMesh("ChestLid"), new Material("ChestWood"));
        Part(hinge, "LidTrim", lidGold.ToMesh("ChestLidTrim"), GoldMaterial());

        var animator = chest.AddComponent<Animator>();
        animator.Add("open", new AnimationClip(OpenDuration, t => Pose(chest, hinge, t * OpenDuration)));
        return animator;
    }

    static Material GoldMaterial() => new("ChestGold") { emission = Color.FromHex("#3A2600") };

    static void Part(Node parent, string name, Mesh mesh, Material material)
    {
        var node = parent.AddChild(new Node(name));
        var r = node.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
    }

    /// <summary>The chest at <paramref name="s"/> seconds into its opening.</summary>
    static void Pose(Node chest, Node hinge, float s)
    {
        float lid, shake, squash = 1f;
        if (s < 0.7f)
        {
            // The lock rattles: quick twists that die down.
            lid = 0f;
            shake = MathF.Sin(s * 55f) * 4f * (1f - s / 0.7f);
        }
        else if (s < 2.1f)
        {
            // Charging: the lid lifts a little and trembles more and more.
            float k = (s - 0.7f) / 1.4f;
            lid = 14f * MathF.Min(1f, k * 4f) + MathF.Sin(s * 70f) * 3f * k;
            shake = MathF.Sin(s * 45f) * 1.5f * k;
        }
        else if (s < 2.8f)
        {
            // Gathering: the box crouches with the lid held ajar.
            float k = (s - 2.1f) / 0.7f;
            lid = 14f;
            shake = MathF.Sin(s * 90f) * 0.8f;
            squash = 1f - 0.08f * k;
        }
        else
        {
            // The burst: the lid flies back and the box springs up.
            float k = Math.Clamp((s - 2.8f) / (OpenDuration - 2.8f), 0f, 1f);
            lid = 14f + (118f - 14f) * (1f - (1f - k) * (1f - k));
            shake = 0f;
            squash = 0.92f + 0.08f * k;
        }
        hinge.localRotation = MathUtil.AngleAxis(lid, Vector3.UnitX);
        chest.localRotation = MathUtil.AngleAxis(shake, Vector3.UnitZ);
        chest.localScale = new Vector3(1f + (1f - squash) * 0.5f, squash, 1f + (1f - squash) * 0.5f);
    }
}
