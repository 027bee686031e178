/*
 * Builds the loot-box scene in code as two trees, a 3D stage and a canvas of panels, joined by one
 * LootBoxDialog on the stage's root. The builders keep nothing themselves: what the dialog has to
 * animate, play, fill or show is written into its fields, and the buttons' clicks are subscribed
 * to its methods. Each panel widget gets two placements, one measured from the window's top or
 * bottom edge and one for a wide window, in a column at the right. The stage's camera is told that
 * column's width, so the two halves must agree on it.
 */
using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// The loot-box scene, visited to open a loot box and left again for "Main": the chest on a
/// sunburst, its particles and sounds, the place where the revealed skin turns, and the screen's
/// panels (buy, skin reveal, emerald gift) run by <see cref="LootBoxDialog"/>.
/// </summary>
public static class LootBoxScene
{
    /// <summary>
    /// Shared by the skin's anchor and the explosion emitter, so the burst stays around the
    /// revealed skin when this point is moved.
    /// </summary>
    static readonly Vector3 SkinPlace = new(0f, 2.35f, 0f);

    /// <summary>
    /// Fills the scene. The dialog component is created first because both BuildStage and
    /// BuildPanels write into its fields, and BuildPanels also subscribes its click methods.
    /// </summary>
    public static void Build(SceneContent scene)
    {
        GameScenes.AddSurvivingManagers(scene);

        var stage = new Node("LootBoxStage");
        var dialog = stage.AddComponent<LootBoxDialog>();
        BuildStage(stage, dialog);
        scene.Add(stage);

        var canvas = UiFactory.Canvas("LootBoxCanvas");
        BuildPanels(canvas, dialog);
        dialog.fadeController = UiFactory.Fade(canvas);
        scene.Add(canvas);
    }

    // ---------- the 3D stage ----------

    static void BuildStage(Node stage, LootBoxDialog dialog)
    {
        // Framed for a portrait window: the revealed ball high, the chest in the middle, the panels below;
        // a wide window moves the camera sideways to leave the right-hand column to the panels.
        var cameraNode = stage.AddChild(new Node("Camera") { localPosition = new Vector3(0f, 1.5f, -7f) });
        var camera = cameraNode.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = UiFactory.Ink;
        // From (0, 1.5, -7) this tilts the view down by 0.95 over 7 units, about 8 degrees.
        cameraNode.LookAt(new Vector3(0f, 0.55f, 0f), Vector3.UnitY);
        // Takes the same constant the panels are laid out with, so the room left free by the
        // camera matches the column.
        cameraNode.AddComponent<StageFraming>().columnWidth = ColumnWidth;

        var light = stage.AddChild(new Node("Light"));
        light.AddComponent<DirectionalLight>().intensity = 1.15f;
        light.localRotation = MathUtil.Euler(40f, 25f, 0f);

        Backdrop(stage);
        dialog.chestAnimator = ChestModel.Build(stage);

        // At 120 particles a second living 0.6 seconds, about 72 are alive at once, well under the
        // cap of 160 that Emitter sets. Raising the rate or the lifetime much further would run
        // into that cap.
        dialog.particlesCharging = Emitter(stage, "ParticlesCharging", ChestModel.Mouth, e =>
        {
            e.rateOverTime = 120f;
            e.coneAngle = 25f;
            e.startSpeedMin = 1f;
            e.startSpeedMax = 2.6f;
            e.startLifetime = 0.6f;
            e.startSize = 0.16f;
            e.shapeRadius = 0.5f;
        });
        dialog.particlesAcc = Emitter(stage, "ParticlesAcc", ChestModel.Mouth + new Vector3(0f, 0.5f, 0f), e =>
        {
            e.rateOverTime = 60f;
            e.startSpeedMin = 0.1f;
            e.startSpeedMax = 0.4f;
            e.startLifetime = 0.9f;
            e.startSize = 0.45f;
            e.endSize = 0.05f;
            e.shapeRadius = 0.7f;
        });
        dialog.particleExplosion = Emitter(stage, "ParticleExplosion", SkinPlace, e =>
        {
            e.startSpeedMin = 3f;
            e.startSpeedMax = 6.5f;
            e.startLifetime = 0.9f;
            e.startSize = 0.18f;
        });
        // Thrown upwards in a wide cone and, unlike the other three emitters here, given gravity,
        // so the emeralds rise and fall back.
        dialog.emeraldsExplosion = Emitter(stage, "EmeraldsExplosion", ChestModel.Mouth, e =>
        {
            e.startColor = UiFactory.Emerald;
            e.coneAngle = 40f;
            e.startSpeedMin = 4f;
            e.startSpeedMax = 7f;
            e.startLifetime = 1.4f;
            e.startSize = 0.32f;
            e.endSize = 0.22f;
            e.gravityModifier = 1f;
        });

        dialog.skinPreviewAnchor = stage.AddChild(new Node("SkinPreviewAnchor") { localPosition = SkinPlace });
        dialog.skinPreviewAnchor.AddComponent<LaidOutAround>();

        dialog.openBoxClip = Sound(stage, "OpenBoxSound", LootBoxSounds.openBox);
        dialog.ratchetClip = Sound(stage, "RatchetSound", LootBoxSounds.ratchet);
        dialog.chargingBoxClip = Sound(stage, "ChargingSound", LootBoxSounds.charging);
        dialog.giftClip = Sound(stage, "GiftSound", LootBoxSounds.gift);
    }

    /// <summary>
    /// Gives each clip a child node and source of its own, so the dialog can start or stop one
    /// sound without touching another.
    /// </summary>
    static AudioSource Sound(Node parent, string name, AudioClip clip)
    {
        var source = parent.AddChild(new Node(name)).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// Makes an emitter facing straight up at a position local to the parent. The shared settings
    /// come before the setup callback, so a callback may override them, the particle cap included.
    /// </summary>
    static ParticleEmitter Emitter(Node parent, string name, Vector3 position, Action<ParticleEmitter> setup)
    {
        var node = parent.AddChild(new Node(name) { localPosition = position });
        // The forward direction is turned to point up. UnitZ is the second axis because UnitY
        // would be parallel to that direction and leave the roll undefined.
        node.localRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.maxParticles = 160;
        setup(emitter);
        return emitter;
    }

    /// <summary>Rays of two violets behind the chest and a soft shadow under it.</summary>
    static void Backdrop(Node stage)
    {
        var rays = new MeshBuilder();
        // Must stay even: the colours alternate by index, and with an odd count the last ray and
        // the first, which touch, would both be light.
        const int count = 24;
        // Past the corners of a 21:9 window too, the camera slid aside.
        const float radius = 30f;
        var light = Color.FromHex("#34206E");
        var dark = Color.FromHex("#1F1344");
        var centre = new Vector3(0f, 1.6f, 0f);
        for (int i = 0; i < count; i++)
        {
            // Each ray spans 360 / 24 = 15 degrees. Ray 23 ends at a full turn, where ray 0
            // begins, so the fan closes.
            float a0 = MathF.Tau * i / count, a1 = MathF.Tau * (i + 1) / count;
            rays.Triangle(centre, centre + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * radius,
                centre + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * radius, -Vector3.UnitZ, i % 2 == 0 ? light : dark);
        }
        // Five units behind the chest and 12 from the camera, with the triangles' normals facing
        // back towards it.
        var burst = stage.AddChild(new Node("Sunburst") { localPosition = new Vector3(0f, 0f, 5f) });
        var r = burst.AddComponent<MeshRenderer>();
        r.mesh = rays.ToMesh("Sunburst");
        // Unlit and free of fog, so the two violets appear as given, whatever the stage's light
        // does.
        r.material = new Material("Sunburst") { unlit = true, affectedByFog = false };

        var shadow = new MeshBuilder();
        for (int i = 0; i < 32; i++)
        {
            // The shadow is a fan of 32 slices around an ellipse lying flat, 1.4 units to each
            // side and 0.9 in depth.
            float a0 = MathF.Tau * i / 32, a1 = MathF.Tau * (i + 1) / 32;
            shadow.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a0) * 1.4f, 0f, MathF.Sin(a0) * 0.9f),
                new Vector3(MathF.Cos(a1) * 1.4f, 0f, MathF.Sin(a1) * 0.9f), Vector3.UnitY, Color.black);
        }
        var floor = stage.AddChild(new Node("Shadow") { localPosition = new Vector3(0f, 0.005f, 0f) });
        var s = floor.AddComponent<MeshRenderer>();
        s.mesh = shadow.ToMesh("ChestShadow");
        // The alpha of 0.45 lets the backdrop show through, which needs the transparent flag.
        s.material = new Material("ChestShadow") { color = Color.black.WithAlpha(0.45f), unlit = true, transparent = true, affectedByFog = false };
    }

    // ---------- the panels ----------

    // On a wide window the panels stand in a column at the right, centred on the window's middle, and
    // the camera moves the stage into the room left of it (StageFraming), so no text crosses the chest.
    static readonly Vector2 Column = new(1f, 0.5f);
    /// <summary>
    /// Minus half of ColumnWidth, the column's middle measured from the right edge. Change both
    /// together. A 700-wide widget then spans -750 to -50, leaving 50 units free on either side.
    /// </summary>
    const float ColumnX = -400f;
    /// <summary>The canvas units the column takes from the right edge, for the framing of the stage.</summary>
    public const float ColumnWidth = 800f;

    /// <summary>
    /// Sets only the wide placement, centred on the given point, and returns the widget in its own
    /// type for chaining. y counts down from the window's middle and x sideways from the column's:
    /// y -40 with x -60 lands at (-460, -40).
    /// </summary>
    static T InColumn<T>(this T w, float y, Vector2 size, float x = 0f) where T : Widget =>
        w.WhenWide(Column, new Vector2(ColumnX + x, y), size, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Builds the title, the emerald counter, three panels and two loose buttons. The panels and
    /// the loose buttons start inactive, and the dialog holds their nodes to show them.
    /// </summary>
    static void BuildPanels(Node canvas, LootBoxDialog dialog)
    {
        var top = new Vector2(0.5f, 0f);
        var bottom = new Vector2(0.5f, 1f);
        UiFactory.LocLabel(canvas, "Title", "LOOTBOX_TITLE", 80f, Color.white).OverScene().Centered(top, new Vector2(0, 90), new Vector2(700, 110))
            .InColumn(-340, new Vector2(700, 110));
        dialog.emmeraldsHUD = HudBuilder.Counter(canvas, "EmeraldsHUD", 40, UiFactory.Emerald);

        // Buy: the offer, the price, the buy button and the way back.
        var buy = WidgetParts.Layer(canvas, "BuyLootBox");
        var offer = UiFactory.LocLabel(buy, "Text", "LOOTBOX_BUY_TEXT", 54f, Color.white).OverScene();
        offer.Centered(bottom, new Vector2(0, -600), new Vector2(940, 90)).InColumn(-180, new Vector2(700, 150));
        dialog.buyText = offer.node.GetComponent<LocLabel>();
        WidgetParts.EmeraldIcon(buy, "PriceIcon", bottom, new Vector2(-60, -480), 70f).GetComponent<Widget>().InColumn(-40, new Vector2(70, 70), -60);
        var cost = UiFactory.Label(buy, "Price", "", 72f, Color.white, TextAlign.Left).OverScene();
        // Anchored by its left edge, so an amount of any length grows to the right, away from the
        // icon. The icon's right edge is at -60 + 35 = -25, which leaves a gap of 15.
        cost.Place(bottom, new Vector2(-10, -480), new Vector2(300, 100), new Vector2(0f, 0.5f));
        // Written out because InColumn centres its widget. The offset of -10 repeats the upright
        // layout's, keeping the same gap to the icon.
        cost.WhenWide(Column, new Vector2(ColumnX - 10, -40), new Vector2(300, 100), new Vector2(0f, 0.5f));
        dialog.costText = cost;
        var buyButton = WidgetParts.LocButton(buy, "Buy", "LOOTBOX_BUY", bottom, new Vector2(0, -335), new Vector2(600, 150), UiFactory.Emerald, 68f);
        buyButton.node.GetComponent<Widget>().InColumn(100, new Vector2(600, 150));
        buyButton.onClick += dialog.ClickBuyLootBox;
        dialog.buyButton = buyButton;
        var poor = UiFactory.LocLabel(buy, "NotEnough", "LOOTBOX_NOT_ENOUGH", 44f, Color.FromHex("#FF8A8A")).OverScene();
        poor.Centered(bottom, new Vector2(0, -225), new Vector2(900, 70)).InColumn(210, new Vector2(700, 70));
        // The dialog gets the node, not the label, since this line of text is shown or hidden as a
        // whole.
        dialog.notEnoughEmeralds = poor.node;
        var back = WidgetParts.LocButton(buy, "Back", "COMMON_BACK", bottom, new Vector2(0, -110), new Vector2(420, 120), UiFactory.Panel, 52f);
        back.node.GetComponent<Widget>().InColumn(330, new Vector2(420, 120));
        back.onClick += dialog.ClickBack;
        buy.AddComponent<FocusScope>().backButton = back;
        buy.SetActive(false);
        dialog.buyLootBoxDialog = buy;

        // Reveal of a skin: its name, rarity and the collection, then use it or go back.
        var reveal = WidgetParts.Layer(canvas, "SkinDialog");
        UiFactory.LocLabel(reveal, "NewSkin", "LOOTBOX_NEW_SKIN", 56f, UiFactory.Accent).OverScene().Centered(bottom, new Vector2(0, -660), new Vector2(900, 80))
            .InColumn(-200, new Vector2(700, 80));
        var name = UiFactory.Label(reveal, "SkinName", "", 100f, Color.white).OverScene();
        name.Centered(bottom, new Vector2(0, -565), new Vector2(940, 110)).InColumn(-105, new Vector2(700, 110));
        dialog.titleText = name;
        var category = UiFactory.Label(reveal, "Category", "", 60f, Color.white).OverScene();
        category.Centered(bottom, new Vector2(0, -470), new Vector2(900, 80)).InColumn(-10, new Vector2(700, 80));
        dialog.categoryText = category;
        UiFactory.LocLabel(reveal, "Collection", "COMMON_COLLECTION", 42f, UiFactory.TextDim).OverScene().Centered(bottom, new Vector2(-70, -395), new Vector2(400, 60))
            .InColumn(65, new Vector2(400, 60), -70);
        var progress = UiFactory.Label(reveal, "Progress", "", 46f, Color.white, TextAlign.Left).OverScene();
        // Continues the collection label on the same line: that one is 400 wide around -70 and
        // ends at 130, and the count starts at 140.
        progress.Place(bottom, new Vector2(140, -395), new Vector2(200, 60), new Vector2(0f, 0.5f));
        progress.WhenWide(Column, new Vector2(ColumnX + 140, 65), new Vector2(200, 60), new Vector2(0f, 0.5f));
        dialog.textProgress = progress;
        var use = WidgetParts.LocButton(reveal, "Continue", "LOOTBOX_USE", bottom, new Vector2(0, -270), new Vector2(600, 140), UiFactory.Accent, 64f);
        use.node.GetComponent<Widget>().InColumn(190, new Vector2(600, 140));
        use.onClick += dialog.ClickContinue;
        var leave = WidgetParts.LocButton(reveal, "Back", "COMMON_BACK", bottom, new Vector2(-225, -115), new Vector2(410, 115), UiFactory.Panel, 50f);
        // Narrower than in the upright layout, since two buttons share the column's 700 units:
        // this one spans -350 to -10 and "Another" 10 to 350.
        leave.node.GetComponent<Widget>().InColumn(340, new Vector2(340, 115), -180);
        leave.onClick += dialog.ClickBack;
        reveal.AddComponent<FocusScope>().backButton = leave;
        reveal.SetActive(false);
        dialog.skinDialog = reveal;

        // Emerald gift: the amount, then back home.
        var gift = WidgetParts.Layer(canvas, "EmeraldGift");
        UiFactory.LocLabel(gift, "Text", "LOOTBOX_EMERALDS", 60f, Color.white).OverScene().Centered(bottom, new Vector2(0, -560), new Vector2(940, 90))
            .InColumn(-120, new Vector2(700, 90));
        WidgetParts.EmeraldIcon(gift, "Icon", bottom, new Vector2(-80, -430), 100f).GetComponent<Widget>().InColumn(10, new Vector2(100, 100), -80);
        var amount = UiFactory.Label(gift, "Amount", "", 110f, UiFactory.Emerald, TextAlign.Left).OverScene();
        // Left-anchored like the price: the icon ends at -80 + 50 = -30 and the number starts at
        // -10.
        amount.Place(bottom, new Vector2(-10, -430), new Vector2(320, 130), new Vector2(0f, 0.5f));
        amount.WhenWide(Column, new Vector2(ColumnX - 10, 10), new Vector2(320, 130), new Vector2(0f, 0.5f));
        dialog.amountEmeraldGift = amount;
        gift.SetActive(false);
        dialog.emeraldGift = gift;

        // Occupies exactly the place of the skin panel's back button, so only one of the two
        // should be active at a time. It is a child of the canvas, so hiding a panel does not hide
        // it.
        var home = WidgetParts.LocButton(canvas, "BackHome", "COMMON_CONTINUE", bottom, new Vector2(-225, -115), new Vector2(410, 115), UiFactory.Accent, 50f);
        home.node.GetComponent<Widget>().InColumn(340, new Vector2(340, 115), -180);
        home.onClick += dialog.ClickBack;
        // Once the emeralds are shown the way home is the screen's back; the panels above have their own.
        canvas.AddComponent<FocusScope>().backButton = home;
        home.node.SetActive(false);
        dialog.backHomeButton = home.node;

        // Also on the canvas itself, so it can stand beside the skin panel's back button as well
        // as beside "BackHome", mirrored at +225, or at +180 in the column.
        var another = WidgetParts.LocButton(canvas, "Another", "LOOTBOX_ANOTHER", bottom, new Vector2(225, -115), new Vector2(410, 115), UiFactory.Emerald, 50f);
        another.node.GetComponent<Widget>().InColumn(340, new Vector2(340, 115), 180);
        another.onClick += dialog.LootboxButtonClicked;
        another.node.SetActive(false);
        dialog.lootboxButton = another.node;
    }
}
