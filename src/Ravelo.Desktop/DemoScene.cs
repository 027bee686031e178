/*
 * Registers a scene under the name Demo and assembles it from nodes, components and materials,
 * with meshes and sounds computed in code instead of loaded. Install sets up the mixer groups and
 * hands Build to the world; Build then looks those groups up by name, so Install has to come
 * first. Build adds nodes made by its helpers, whose shapes go through the one grid builder in
 * DemoMeshes. After that the small Demo components animate the nodes in their Update methods from
 * the world's clock and input. They share no state beyond that clock and the clips cached in
 * DemoSounds.
 */
using System.Numerics;
using Ravelo.Engine;
using EngineColor = Ravelo.Engine.Color;

namespace Ravelo.Desktop;

/// <summary>
/// A stand-in scene that shows every part of the desktop renderer until the game is wired in:
/// a chain of striped, curved tube sections running into the fog, lit shapes (a red box on the
/// +x side and a blue ball on the -x side, to check handedness by eye), a glowing ball, sparks,
/// an orbiting trail, and an interface with accented text, a button and filled images.
/// </summary>
static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// The group names must match the ones Build passes to FindGroup. The second argument of
    /// AddGroup names the parameter that SetFloat takes, which is why "music_vol" appears twice.
    /// </summary>
    public static void Install(World world)
    {
        world.audio.mixer.AddGroup("Music", "music_vol");
        world.audio.mixer.AddGroup("Effects", "fx_vol");
        world.audio.mixer.SetFloat("music_vol", -12f);
        world.RegisterScene(Name, Build);
    }

    static void Build(SceneContent scene)
    {
        var world = scene.world;
        var rs = world.renderSettings;
        rs.fog = true;
        rs.fogColor = new EngineColor(0.06f, 0.05f, 0.14f);
        rs.fogStart = 12f;
        rs.fogEnd = 45f;
        rs.ambient = new EngineColor(0.32f, 0.30f, 0.42f);
        rs.bloom = 0.7f;

        var cameraNode = new Node("Camera");
        cameraNode.localPosition = new Vector3(0f, 2.2f, -4f);
        // The view direction drops 2.2 over 12 units, and the camera stands 2.2 high at z = -4, so
        // its centre line meets y = 0 at z = 8, close to the glowing ball at z = 9.
        cameraNode.localRotation = MathUtil.LookRotation(new Vector3(0f, -2.2f, 12f), Vector3.UnitY);
        var camera = cameraNode.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClip = 120f;
        // The same colour as the fog, so geometry that has faded out completely merges with the
        // background. The far clip of 120 lies well beyond the fog's end at 45, so nothing is cut
        // off before it has faded.
        camera.backgroundColor = rs.fogColor;
        scene.Add(cameraNode);

        var sun = new Node("Sun");
        sun.localRotation = MathUtil.LookRotation(new Vector3(-0.5f, -1f, 0.6f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().intensity = 0.9f;
        scene.Add(sun);

        AddTubes(scene);

        scene.Add(Shape("PlusX", DemoMeshes.Box(1f), new Vector3(1.5f, 0.9f, 4f), new EngineColor(0.9f, 0.2f, 0.2f))).AddComponent<DemoSpinner>();
        scene.Add(Shape("MinusX", DemoMeshes.Sphere(0.55f), new Vector3(-1.5f, 0.9f, 4f), new EngineColor(0.25f, 0.45f, 1f)));
        var glow = Shape("Glow", DemoMeshes.Sphere(0.35f), new Vector3(0f, 1.8f, 9f), new EngineColor(1f, 0.9f, 0.5f));
        var glowMaterial = glow.GetComponent<MeshRenderer>().material;
        glowMaterial.emission = new EngineColor(1f, 0.7f, 0.2f);
        glowMaterial.unlit = true;
        scene.Add(glow);

        var sparks = new Node("Sparks");
        sparks.localPosition = new Vector3(0f, 1.8f, 9f);
        // Points the node's forward axis straight up. The up hint is UnitZ because UnitY would be
        // parallel to the new forward and leave the roll undefined. The position equals the
        // glowing ball's, so the sparks rise out of it.
        sparks.localRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.emitting = true;
        emitter.rateOverTime = 60f;
        emitter.coneAngle = 35f;
        emitter.startSpeedMin = 1.5f;
        emitter.startSpeedMax = 3.5f;
        emitter.startLifetime = 1.2f;
        emitter.startSize = 0.22f;
        emitter.gravityModifier = 0.4f;
        emitter.startColor = new EngineColor(1f, 0.75f, 0.3f);
        scene.Add(sparks);

        var comet = new Node("Comet");
        var orbit = comet.AddComponent<DemoOrbiter>();
        orbit.center = new Vector3(0f, 1.3f, 5f);
        orbit.radius = 1.8f;
        var trail = comet.AddComponent<TrailRenderer>();
        trail.time = 0.8f;
        trail.startWidth = 0.25f;
        trail.startColor = new EngineColor(0.4f, 1f, 0.9f);
        // The start colour with zero alpha, so the tail fades without shifting its hue.
        trail.endColor = new EngineColor(0.4f, 1f, 0.9f, 0f);
        // A child at the comet's origin: DemoOrbiter moves only the parent, and the ball follows.
        comet.AddChild(Shape("CometBall", DemoMeshes.Sphere(0.12f), Vector3.Zero, new EngineColor(0.6f, 1f, 0.95f)));
        scene.Add(comet);

        var sound = new Node("Sound");
        var music = sound.AddComponent<AudioSource>();
        music.clip = DemoSounds.Pad();
        // RaylibAudio reads this flag when the play starts: a looping play is streamed as music, a
        // one-shot takes a sound alias. With the chimes and clicks below, the scene exercises both
        // paths.
        music.loop = true;
        music.playOnAwake = true;
        music.outputGroup = world.audio.mixer.FindGroup("Music");
        // A second source, because the group gain is applied per source. The chime and the button
        // share it without cutting each other off, since a one-shot does not stop the source's
        // earlier voices.
        var effects = sound.AddComponent<AudioSource>();
        effects.outputGroup = world.audio.mixer.FindGroup("Effects");
        sound.AddComponent<DemoChime>().source = effects;
        scene.Add(sound);

        scene.Add(BuildInterface(world, effects));
    }

    static void AddTubes(SceneContent scene)
    {
        // Sections chained end to end, bending right and left in turn, striped along their length.
        var position = new Vector3(0f, 0f, -2.5f);
        // Position and rotation hold the running end of the chain, in world space; each section's
        // mesh is built in its own frame, starting at the origin.
        var rotation = Quaternion.Identity;
        var tubeMaterial = new Material("tube")
        {
            color = new EngineColor(0.55f, 0.6f, 0.95f),
            stripeColor = new EngineColor(1f, 1f, 1f, 0.35f),
            stripeFrequency = 0.5f,
        };
        for (int i = 0; i < 12; i++)
        {
            // Sections 0 and 1 bend right and 2 and 3 bend left, so the heading runs 9, 18, 9, 0
            // degrees and then repeats. Four sections advance about 24.7 in z and drift about 3.9
            // towards +x. The whole chain is about 75 units long, well past the fog's end.
            float bend = (i % 4 < 2 ? 1f : -1f) * 9f;
            // The bend and the arc radius of 40 must equal those given to TubeEnd below, or the
            // sections no longer meet.
            var mesh = DemoMeshes.TubeSection(arcDegrees: bend, arcRadius: 40f, tubeRadius: 0.35f, rings: 32, sides: 24);
            var node = new Node($"Tube{i}") { };
            node.localPosition = position;
            node.localRotation = rotation;
            var r = node.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = tubeMaterial;
            scene.Add(node);
            // Where this section ends, the next begins.
            var (endPosition, endRotation) = DemoMeshes.TubeEnd(bend, 40f);
            // The end position is in this section's frame, so it is turned by the section's own
            // rotation before that rotation is advanced; swapping the two lines would misplace the
            // joints. The first section ends at about (0.49, 0, 6.26) from its start, which puts
            // the second at z of about 3.76.
            position += Vector3.Transform(endPosition, rotation);
            rotation = rotation * endRotation;
        }
    }

    /// <summary>
    /// Makes a new material per shape, so Build can change the glow's emission without touching the
    /// others. The position is local, hence relative to the parent when the node is added as a
    /// child.
    /// </summary>
    static Node Shape(string name, Mesh mesh, Vector3 position, EngineColor color)
    {
        var node = new Node(name);
        node.localPosition = position;
        var r = node.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(name) { color = color };
        return node;
    }

    static Node BuildInterface(World world, AudioSource effects)
    {
        var root = new Node("Interface");
        root.AddComponent<Canvas>();

        var title = Element<Label>(root, "Title");
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(900f, 150f));
        title.text = "RAVELO";
        title.fontSize = 120f;
        title.bold = true;
        title.outlineColor = new EngineColor(0.1f, 0.05f, 0.3f);

        var prompt = Element<Label>(root, "Prompt");
        prompt.Place(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(960f, 180f));
        prompt.text = "Nivel 1 — ¡Toca para empezar! Größe é ñ ü";
        prompt.fontSize = 56f;
        prompt.wrap = true;

        var panel = Element<Image>(root, "Panel");
        panel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(960f, 520f));
        panel.shape = ImageShape.RoundedRectangle;
        panel.cornerRadius = 0.2f;
        panel.color = new EngineColor(0.08f, 0.06f, 0.2f, 0.78f);
        panel.outlineColor = new EngineColor(0.6f, 0.65f, 1f, 0.9f);
        panel.outlineWidth = 4f;

        var button = Element<Image>(panel.node, "PlayButton");
        button.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(560f, 150f));
        button.shape = ImageShape.RoundedRectangle;
        button.cornerRadius = 1f;
        button.color = new EngineColor(0.2f, 0.85f, 0.45f);
        // Captured by the click handler, so the count lives as long as this interface and starts
        // from zero when the scene is built again. The first click shows (1).
        var clicks = 0;
        var buttonLabel = Element<Label>(button.node, "Text");
        buttonLabel.Stretch();
        buttonLabel.text = "JUGAR";
        buttonLabel.fontSize = 70f;
        buttonLabel.bold = true;
        button.node.AddComponent<Button>().onClick += () =>
        {
            clicks++;
            buttonLabel.text = $"¡Otra vez! ({clicks})";
            effects.PlayOneShot(DemoSounds.Click());
            world.log.Line("Demo button clicked");
        };

        button.node.AddComponent<DemoKeyboardPress>();

        var gauge = Element<Image>(panel.node, "Gauge");
        gauge.Place(new Vector2(0f, 0f), new Vector2(60f, 50f), new Vector2(220f, 220f));
        gauge.shape = ImageShape.Circle;
        gauge.color = new EngineColor(1f, 0.75f, 0.25f);
        gauge.fillMethod = FillMethod.Radial;
        gauge.node.AddComponent<DemoFill>();

        var ring = Element<Image>(panel.node, "Ring");
        // Mirrors the gauge on the opposite side: the x anchor goes from 0 to 1 and the x offset
        // changes sign. It has no DemoFill, so its fill stays at 0.7 beside the moving ones.
        ring.Place(new Vector2(1f, 0f), new Vector2(-60f, 50f), new Vector2(220f, 220f));
        ring.shape = ImageShape.Ring;
        ring.ringThickness = 0.25f;
        ring.color = new EngineColor(0.45f, 0.8f, 1f);
        ring.fillMethod = FillMethod.Radial;
        ring.fillAmount = 0.7f;

        var bar = Element<Image>(panel.node, "Progress");
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(360f, 44f));
        bar.shape = ImageShape.RoundedRectangle;
        bar.cornerRadius = 1f;
        bar.color = new EngineColor(0.9f, 0.3f, 0.6f);
        bar.fillMethod = FillMethod.Horizontal;
        bar.node.AddComponent<DemoFill>();

        var caption = Element<Label>(panel.node, "Caption");
        caption.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(380f, 70f));
        caption.text = "Énergie … Über";
        caption.fontSize = 44f;
        caption.color = new EngineColor(0.85f, 0.88f, 1f);

        return root;
    }

    /// <summary>
    /// Returns the widget, not its node; callers nest further elements by passing the widget's node
    /// as the next parent.
    /// </summary>
    static T Element<T>(Node parent, string name) where T : Widget, new()
    {
        var node = new Node(name);
        parent.AddChild(node);
        return node.AddComponent<T>();
    }
}

/// <summary>Space or Enter presses the button on its node.</summary>
sealed class DemoKeyboardPress : Component
{
    public override void Update()
    {
        // Needs a Button on the same node. Both keys going down in one frame still make a single
        // click, which runs the same onClick handler as any other call to Click.
        if (world.input.GetKeyDown(Key.Space) || world.input.GetKeyDown(Key.Enter)) GetComponent<Button>().Click();
    }
}

/// <summary>Turns its node slowly about y.</summary>
sealed class DemoSpinner : Component
{
    /// <summary>
    /// Scaled by the frame's duration, so the turning speed does not depend on the frame rate.
    /// </summary>
    public override void Update() => node.Rotate(Vector3.UnitY, 40f * world.clock.deltaTime);
}

/// <summary>Moves its node round a horizontal circle.</summary>
sealed class DemoOrbiter : Component
{
    public Vector3 center;
    public float radius = 1f;
    public float turnsPerSecond = 0.35f;

    public override void Update()
    {
        // The angle comes from the absolute time, not from a running sum, so uneven frames cause
        // no drift. At 0.35 turns per second a lap takes about 2.9 seconds.
        float a = (float)(world.clock.time * turnsPerSecond * Math.Tau);
        // The height follows twice the angle, so the path is not flat: it bobs 0.3 up and down two
        // times per lap. With the scene's centre at y = 1.3 it stays between 1.0 and 1.6.
        node.position = center + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2f) * 0.3f, MathF.Sin(a) * radius);
    }
}

/// <summary>Sweeps its image's fill amount up and round again.</summary>
sealed class DemoFill : Component
{
    Image image;

    public override void Awake() => image = GetComponent<Image>();

    /// <summary>
    /// A four-second sawtooth from 0.15 to just under 1, which then jumps back. At 2 seconds the
    /// fill is 0.15 + 0.85 * 0.5 = 0.575. The gauge and the bar move in step because both read the
    /// same clock.
    /// </summary>
    public override void Update() => image.fillAmount = 0.15f + 0.85f * (float)(world.clock.time * 0.25 % 1.0);
}

/// <summary>Rings a chime now and then, so the sound path runs without anyone pressing a button.</summary>
sealed class DemoChime : Component
{
    public AudioSource source;
    double next;

    public override void Update()
    {
        if (world.clock.time < next) return;
        // Counted from now, not from the previous due time, so a long stall is followed by one
        // chime and not by a burst. As next starts at zero, the first Update already rings.
        next = world.clock.time + 1.5;
        source.PlayOneShot(DemoSounds.Chime(), 0.5f);
    }
}

/// <summary>Sounds synthesised for the demo scene, made once each.</summary>
static class DemoSounds
{
    const int Rate = 44100;
    /// <summary>
    /// Kept so that repeated calls return the same instance. RaylibAudio looks clips up by
    /// reference and holds their converted copies until it is disposed, so a new clip per chime or
    /// click would be converted again and grow its memory.
    /// </summary>
    static AudioClip pad, chime, click;

    /// <summary>A soft chord that loops seamlessly: whole cycles of every partial in two seconds.</summary>
    public static AudioClip Pad() => pad ??= Synth("pad", 2f, t => 0.12f * (Sine(110f, t) + Sine(165f, t) * 0.6f + Sine(220f, t) * 0.4f));

    /// <summary>
    /// The decay reaches exp(-3.6), about 0.03, at the end of the clip, so it stops without an
    /// audible cut. The peak cannot exceed 0.5 * 1.4 = 0.7, inside the -1 to 1 range that the
    /// conversion to 16 bits clamps to.
    /// </summary>
    public static AudioClip Chime() => chime ??= Synth("chime", 0.6f, t => 0.5f * MathF.Exp(-6f * t) * (Sine(880f, t) + 0.4f * Sine(1320f, t)));

    public static AudioClip Click() => click ??= Synth("click", 0.08f, t => 0.6f * MathF.Exp(-60f * t) * Sine(1500f, t));

    static float Sine(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);

    static AudioClip Synth(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        // Sample i is taken at i / Rate, so the last one lies one step before the full duration.
        // In the two-second pad that is sample 88199, and the loop continues with sample 0 without
        // repeating a value.
        for (int i = 0; i < samples.Length; i++) samples[i] = wave(i / (float)Rate);
        return new AudioClip(name, samples, Rate);
    }
}

/// <summary>Meshes for the demo scene, in the engine's convention: clockwise front faces seen from outside.</summary>
static class DemoMeshes
{
    /// <summary>
    /// A surface over a grid: point and normal at (i/nu, j/nv). The point must move along its front
    /// side's clockwise order: Cross(dP/dj, dP/di) points out of the front.
    /// </summary>
    static Mesh Grid(string name, int nu, int nv, Func<float, float, (Vector3 p, Vector3 n)> surface, Mesh into = null, Func<float, float, Vector2> uv = null)
    {
        // With a mesh passed in, the grid is appended to it and the name is not used. That mesh
        // should already have a normal and a uv per vertex, or the new entries would not line up
        // with their vertices.
        var mesh = into ?? new Mesh(name);
        var vertices = new List<Vector3>(mesh.vertices);
        var normals = new List<Vector3>(mesh.normals ?? Array.Empty<Vector3>());
        var uvs = new List<Vector2>(mesh.uv ?? Array.Empty<Vector2>());
        var tris = new List<int>(mesh.triangles);
        int baseIndex = vertices.Count;
        // Both loops include their upper bound, giving (nu + 1) * (nv + 1) vertices. On closed
        // surfaces the seam is therefore stored twice, so its texture coordinates can reach 1
        // there and not wrap back to 0.
        for (int i = 0; i <= nu; i++)
        for (int j = 0; j <= nv; j++)
        {
            float u = i / (float)nu, v = j / (float)nv;
            var (p, n) = surface(u, v);
            vertices.Add(p);
            normals.Add(n);
            uvs.Add(uv?.Invoke(u, v) ?? new Vector2(u, v));
        }
        int Index(int i, int j) => baseIndex + i * (nv + 1) + j;
        for (int i = 0; i < nu; i++)
        for (int j = 0; j < nv; j++)
        {
            int a = Index(i, j), b = Index(i, j + 1), c = Index(i + 1, j), d = Index(i + 1, j + 1);
            // Two triangles per cell, sharing the edge b-c. A single cell has a, b, c, d = 0, 1,
            // 2, 3 and yields 0, 1, 2 and 1, 3, 2. Changing this order would turn the surface
            // inside out.
            tris.AddRange(new[] { a, b, c, b, d, c });
        }
        mesh.vertices = vertices.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.triangles = tris.ToArray();
        mesh.MarkChanged();
        return mesh;
    }

    public static Mesh Box(float size)
    {
        // The six faces are separate grids in one mesh, 24 vertices in all, so corners are not
        // shared and each face keeps its flat normal.
        var mesh = new Mesh("box");
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Any axis not parallel to the normal will do: z for the top and bottom, y for the
            // sides. For n = +x, b is y and a is z, and y cross z gives +x again.
            var b = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var a = Vector3.Cross(n, b); // then Cross(b, a) = n
            Grid("box", 1, 1, (u, v) => ((n * 0.5f + a * (u - 0.5f) + b * (v - 0.5f)) * size, n), mesh);
        }
        return mesh;
    }

    public static Mesh Sphere(float radius, int segments = 32) =>
        Grid("sphere", segments, segments / 2, (u, v) =>
        {
            // i runs round the equator, j from pole to pole.
            float lon = u * MathF.Tau, lat = (v - 0.5f) * MathF.PI;
            // A unit vector, so it serves as the normal and, scaled by the radius, as the point.
            // At the poles the cosine of the latitude is zero and a whole row of vertices falls on
            // one spot.
            var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            return (n * radius, n);
        });

    /// <summary>
    /// A curved tube: its centre line starts at the origin heading +z and bends by
    /// <paramref name="arcDegrees"/> (positive to the right, +x) on a circle of <paramref name="arcRadius"/>.
    /// v runs along the length in world units, for stripes.
    /// </summary>
    public static Mesh TubeSection(float arcDegrees, float arcRadius, float tubeRadius, int rings, int sides)
    {
        float arc = arcDegrees * MathUtil.Deg2Rad;
        // Nine degrees on a radius of 40 give about 6.28 units. Zero degrees give zero length, so
        // a straight section cannot be made this way.
        float length = MathF.Abs(arc) * arcRadius;
        var mesh = Grid("tube", rings, sides, (u, v) =>
        {
            var (center, rotation) = Along(arc * u, arcRadius, MathF.Sign(arc));
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            float phi = v * MathF.Tau;
            // The ring lies in the plane of the turned x axis and world up, at right angles to the
            // heading, so the tube keeps its round section through the bend.
            var n = right * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
            return (center + n * tubeRadius, n);
        }, uv: (u, v) => new Vector2(v, u * length));
        var colors = new EngineColor[mesh.vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            // Dividing the stored length coordinate by the length recovers the fraction from 0 to
            // 1 along the tube; the lower bound avoids dividing by zero when there is no bend. The
            // tint restarts at white in every section.
            float t = mesh.uv[i].Y / MathF.Max(length, 1e-3f);
            colors[i] = EngineColor.Lerp(new EngineColor(1f, 1f, 1f), new EngineColor(0.75f, 0.55f, 1f), t);
        }
        mesh.colors = colors;
        // Grid marked the mesh before it had colours, so they need a mark of their own.
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>The point and heading a signed arc of <paramref name="angle"/> radians away.</summary>
    static (Vector3 position, Quaternion rotation) Along(float angle, float radius, float side)
    {
        float a = MathF.Abs(angle);
        // The bend's circle is centred at side * radius on the x axis. The distance uses the
        // unsigned angle and the side sets the direction: 9 and -9 degrees end at x of about 0.49
        // and -0.49 with the same z, while the rotation keeps the signed angle.
        var position = new Vector3(side * radius * (1f - MathF.Cos(a)), 0f, radius * MathF.Sin(a));
        return (position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
    }

    /// <summary>
    /// Uses the same Along call as the last ring of TubeSection, where u is 1, so the returned end
    /// matches the mesh.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) TubeEnd(float arcDegrees, float arcRadius)
    {
        float arc = arcDegrees * MathUtil.Deg2Rad;
        return Along(arc, arcRadius, MathF.Sign(arc));
    }
}
