/*
 * Assembles the loot box scene as two node trees, a UI canvas and a 3D stage, and ties them
 * together through one dialog object. Build creates the dialog first, because BuildStage then
 * stores the chest's animator, the particle emitters, the skin anchor and the audio sources in its
 * fields. The code here only places and tunes these parts; it starts neither the chest's opening
 * nor a sound, and leaves that to whoever holds the dialog. The helpers Emitter and Sound each
 * make a child node with one component and return that component for the wiring, while Backdrop
 * adds scenery that nothing refers to later.
 */
using System.Numerics;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Game.Scenes;

/// <summary>
/// The loot-box scene, visited to open a loot box and left again for "Main": the chest on a
/// sunburst, its particles and sounds, the place where the revealed skin turns, and the screen's
/// panels (buy, skin reveal, emerald gift): the <see cref="LootBoxDialog"/> on the canvas.
/// </summary>
public static class LootBoxScene
{
    /// <summary>
    /// Stage coordinates, 1.4 units above the chest's mouth (2.35 against 0.95). The explosion and
    /// the skin anchor both use it, so the burst stays centred on the revealed skin if it is moved.
    /// </summary>
    static readonly Vector3 SkinPlace = new(0f, 2.35f, 0f);

    public static void Build(SceneContent scene)
    {
        GameScenes.AddSurvivingManagers(scene);

        var canvas = UiFactory.Canvas("LootBoxCanvas");
        var dialog = LootBoxDialog.Build(canvas);
        var stage = new Node("LootBoxStage");
        BuildStage(stage, dialog);
        // Both trees join the scene only now, when the dialog's stage references are filled in.
        scene.Add(stage);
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
        cameraNode.LookAt(new Vector3(0f, 0.55f, 0f), Vector3.UnitY);
        // Takes the width from the dialog's own constant, so the framing follows when the panel
        // column is resized.
        cameraNode.AddComponent<StageFraming>().columnWidth = LootBoxDialog.ColumnWidth;

        var light = stage.AddChild(new Node("Light"));
        light.AddComponent<DirectionalLight>().intensity = 1.15f;
        light.localRotation = MathUtil.Euler(40f, 25f, 0f);

        Backdrop(stage);
        // The returned animator has the single trigger "open", whose clip runs 2.95 seconds.
        dialog.chestAnimator = ChestModel.Build(stage);

        // At 120 particles a second living 0.6 s, about 72 are alive at once, well under the cap
        // of 160 set in Emitter. Raising the rate or lifetime has to keep that product below the
        // cap.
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
        // A slow, shrinking glow: at 0.4 units a second for 0.9 s a particle drifts at most 0.36
        // units, so the cloud keeps roughly to its 0.7 radius.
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
        // The clip lasts 1.4 s, the same as the lid's charging phase in ChestModel (0.7 to 2.1 s);
        // change the two together.
        dialog.chargingBoxClip = Sound(stage, "ChargingSound", LootBoxSounds.charging);
        dialog.giftClip = Sound(stage, "GiftSound", LootBoxSounds.gift);
    }

    static AudioSource Sound(Node parent, string name, AudioClip clip)
    {
        var source = parent.AddChild(new Node(name)).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// Turns the node's forward axis straight up, so cones open upwards; Z serves as the up hint
    /// because Y would be parallel to forward. The setup runs last and may override the particle
    /// cap.
    /// </summary>
    static ParticleEmitter Emitter(Node parent, string name, Vector3 position, Action<ParticleEmitter> setup)
    {
        var node = parent.AddChild(new Node(name) { localPosition = position });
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
        // Must stay even: the colours alternate, so wedge 23 is dark where it meets light wedge 0.
        // Each wedge spans 15 degrees.
        const int count = 24;
        // Past the corners of a 21:9 window too, the camera slid aside.
        const float radius = 30f;
        var light = Color.FromHex("#34206E");
        var dark = Color.FromHex("#1F1344");
        var centre = new Vector3(0f, 1.6f, 0f);
        for (int i = 0; i < count; i++)
        {
            float a0 = MathF.Tau * i / count, a1 = MathF.Tau * (i + 1) / count;
            rays.Triangle(centre, centre + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * radius,
                centre + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * radius, -Vector3.UnitZ, i % 2 == 0 ? light : dark);
        }
        var burst = stage.AddChild(new Node("Sunburst") { localPosition = new Vector3(0f, 0f, 5f) });
        var r = burst.AddComponent<MeshRenderer>();
        r.mesh = rays.ToMesh("Sunburst");
        r.material = new Material("Sunburst") { unlit = true, affectedByFog = false };

        var shadow = new MeshBuilder();
        for (int i = 0; i < 32; i++)
        {
            float a0 = MathF.Tau * i / 32, a1 = MathF.Tau * (i + 1) / 32;
            // An ellipse of radii 1.4 and 0.9, reaching past the chest's half width of 0.8 and
            // half depth of 0.5 so that a rim shows around it.
            shadow.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a0) * 1.4f, 0f, MathF.Sin(a0) * 0.9f),
                new Vector3(MathF.Cos(a1) * 1.4f, 0f, MathF.Sin(a1) * 0.9f), Vector3.UnitY, Color.black);
        }
        // Lifted slightly because the chest's underside lies exactly at height 0, and the two
        // would otherwise share a plane.
        var floor = stage.AddChild(new Node("Shadow") { localPosition = new Vector3(0f, 0.005f, 0f) });
        var s = floor.AddComponent<MeshRenderer>();
        s.mesh = shadow.ToMesh("ChestShadow");
        s.material = new Material("ChestShadow") { color = Color.black.WithAlpha(0.45f), unlit = true, transparent = true, affectedByFog = false };
    }
}
