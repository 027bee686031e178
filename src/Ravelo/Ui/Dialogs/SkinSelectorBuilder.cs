using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Builds the skin selector's 3D carousel in front of the main camera (its focus point rides on the
/// camera, so it opens wherever the camera is) with its backdrop and item template; the dialog on the
/// HUD's canvas is built by <see cref="SkinSelectorDialog.Build"/>.
/// </summary>
public static class SkinSelectorBuilder
{
    /// <summary>Spacing of the items: the focused ball fills the middle and its neighbours peek in at the sides.</summary>
    public const float Spacing = 0.5f;
    /// <summary>Scale of a ball model in the carousel.</summary>
    const float ModelScale = 0.4f;
    static readonly Vector3 FocusInFrontOfCamera = new(0f, 0.08f, 1.6f);

    /// <summary>The carousel's root; its focus point becomes a child of <paramref name="cameraNode"/>.</summary>
    public static Node BuildCarousel(Node cameraNode)
    {
        var root = new Node("SkinSelector");
        var selector = root.AddComponent<SkinSelector>();
        selector.distanceBetweenSkins = Spacing;
        selector.itemRadius = SkinModels.BallRadius * ModelScale;

        var anchor = new Node("SkinPreviewAnchor") { localPosition = FocusInFrontOfCamera };
        cameraNode.AddChild(anchor);
        selector.skinPreviewAnchor = anchor;

        var list = root.AddChild(new Node("SkinPreviewList"));
        list.SetActive(false);
        selector.skinPreviewList = list;

        // Close behind the balls and wide, so the tube around the camera does not show past its edges in a wide window.
        var background = root.AddChild(new Node("SkinPreviewBackground") { localPosition = new Vector3(0f, 0f, 0.32f) });
        var renderer = background.AddComponent<MeshRenderer>();
        renderer.mesh = BackdropMesh();
        renderer.material = new Material("SkinBackdrop") { unlit = true, affectedByFog = false };
        background.SetActive(false);
        selector.skinPreviewBackground = background;

        selector.skinPreviewPrefab = new Template(7001, "SkinPreview", PreviewItem);
        return root;
    }

    static Node PreviewItem()
    {
        var node = new Node("SkinPreview");
        var preview = node.AddComponent<SkinPreview>();
        preview.modelTransform = node.AddChild(new Node("Model") { localScale = new Vector3(ModelScale) });
        preview.modelTransform.AddComponent<LaidOutAround>();

        // Each item has its own small canvas for its name, so the name goes and hides with it.
        var canvas = UiFactory.Canvas("NameCanvas", -1);
        node.AddChild(canvas);
        var name = UiFactory.Label(canvas, "Name", "", 50f, Color.white);
        name.Place(Vector2.Zero, Vector2.Zero, new Vector2(420, 70), new Vector2(0.5f, 0f));
        name.outlineColor = WidgetParts.Dark;
        var follow = name.node.AddComponent<ScreenFollow>();
        follow.target = preview.modelTransform;
        // Just below the in-use ring (1.3 radii) of the focused, enlarged ball, which would otherwise
        // cross the name's top; the same for every ball, so the names stand on one line.
        follow.offset = new Vector2(0f, -SkinModels.BallRadius * 1.3f);
        follow.offsetScale = ModelScale * SkinSelector.MaxScaleWhenFocus;
        follow.fadeAtEdges = true;
        preview.nameLabel = name;
        return node;
    }

    /// <summary>A dark violet backdrop, lighter towards the top, with a soft glow behind the focus.</summary>
    static Mesh BackdropMesh()
    {
        var b = new MeshBuilder();
        const float w = 8f, h = 4f;
        var back = -Vector3.UnitZ;
        var top = Color.FromHex("#2E1C63");
        var bottom = Color.FromHex("#0B0620");
        int tl = b.AddVertex(new Vector3(-w, h, 0f), back, new Vector2(0, 0), top);
        int tr = b.AddVertex(new Vector3(w, h, 0f), back, new Vector2(1, 0), top);
        int br = b.AddVertex(new Vector3(w, -h, 0f), back, new Vector2(1, 1), bottom);
        int bl = b.AddVertex(new Vector3(-w, -h, 0f), back, new Vector2(0, 1), bottom);
        b.AddTriangle(tl, tr, br);
        b.AddTriangle(tl, br, bl);

        // The glow: a fan from a bright centre to a rim that blends into the backdrop.
        const int steps = 40;
        const float radius = 0.8f;
        var rim = Color.FromHex("#1E1242");
        int centre = b.AddVertex(new Vector3(0f, 0.08f, -0.01f), back, new Vector2(0.5f, 0.5f), Color.FromHex("#6A46C8"));
        int first = b.vertexCount;
        for (int i = 0; i <= steps; i++)
        {
            float angle = MathF.Tau * i / steps;
            b.AddVertex(new Vector3(MathF.Cos(angle) * radius, 0.08f + MathF.Sin(angle) * radius, -0.01f), back, new Vector2(0.5f, 0.5f), rim);
        }
        for (int i = 0; i < steps; i++) b.AddTriangle(centre, first + i + 1, first + i);
        return b.ToMesh("SkinBackdrop");
    }
}
