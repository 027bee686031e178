using System.Numerics;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Sequences;
using Ravelo.Engine.Ui;

namespace Ravelo.Engine.Scene;

/// <summary>
/// One running game: the scene graph, the clocks, the random streams, the log and the engine
/// systems. The simulation runs in fixed ticks of <see cref="tickSeconds"/>; a host hands
/// <see cref="RunFrame"/> the real time of each drawn frame, which runs the whole ticks due (at most
/// <see cref="MaxTicksPerFrame"/>), then draws with every node the last tick moved placed between its
/// last two ticks. A tick's order: posted main-thread work; starts due; input events to widgets; bodies and
/// trigger contacts; per-frame calls; timed sequences whose seconds have passed; after-frame calls;
/// particles and trails; sequences waiting for the end of the frame; deferred destruction; a requested
/// scene load.
/// </summary>
public sealed class World
{
    public readonly FrameClock clock = new();
    public IWallClock wallClock = new SystemWallClock();
    /// <summary>The run's stream: everything that changes play (track, obstacles, pick-ups, bonus choices); seeded when a level is prepared.</summary>
    /// <summary>The stream numbers of the world's generators (PCG32's increments), for a generator that must draw as one of them does.</summary>
    public const ulong RunStream = 1, CosmeticStream = 2, MetaStream = 3, RunSeedStream = 4;
    public readonly GameRandom runRandom = new(RunStream);
    /// <summary>Looks only (shake, particles): drawing from it never changes play.</summary>
    public readonly GameRandom cosmeticRandom = new(CosmeticStream);
    /// <summary>The meta-game's stream: the interface, adverts, rewards, loot boxes.</summary>
    public readonly GameRandom metaRandom = new(MetaStream);
    /// <summary>Where the seeds of runs come from: one draw a level prepared, so nothing else moves them.</summary>
    public readonly GameRandom runSeeds = new(RunSeedStream);
    public readonly Log log = new();
    public readonly MainThreadQueue mainThread = new();
    public readonly InputState input = new();
    public readonly Screen screen = new();
    public readonly GraphicsSettings graphics = new();
    public readonly RenderSettings renderSettings = new();
    public readonly SequenceRunner sequences;
    public readonly PhysicsSystem physics;
    public readonly AudioSystem audio;
    public readonly UiSystem ui;
    public readonly RenderRegistry rendering = new();

    readonly List<Node> roots = new();
    readonly Dictionary<string, Action<SceneContent>> scenes = new();
    readonly LiveList<Component> updaters = new();
    readonly LiveList<Component> lateUpdaters = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> starting = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly List<EngineObject> destroying = new();
    string requestedScene;

    /// <summary>The simulation's tick: the game runs 60 a second on every host.</summary>
    public const float GameTickSeconds = 1f / 60f;
    /// <summary>The length of a tick in this world; only engine tests that step other rates change it.</summary>
    public float tickSeconds = GameTickSeconds;
    /// <summary>The most ticks one drawn frame runs; a longer stall is dropped rather than caught up.</summary>
    public const int MaxTicksPerFrame = 12;
    double accumulated;
    /// <summary>How fast the simulation runs against real time (a replay at twice the speed); ticks stay 1/60 s of game time.</summary>
    public float timeScale = 1f;
    /// <summary>How far the drawn frame lies past the last tick, in ticks (0 to 1): drawing places what the last tick moved there.</summary>
    public float interpolation { get; private set; } = 1f;
    /// <summary>Ticks run since the world began.</summary>
    public long ticks => clock.frameCount;

    public string activeSceneName { get; private set; }
    /// <summary>Scenes loaded so far (a reload of the same scene counts); a host can tell from it that one has just been.</summary>
    public long scenesLoaded { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>
    /// The host's frames so far and the seconds they covered (as the host counted them), whatever ticks
    /// ran in them: what a frame counter shows, since the per-frame calls run once a tick.
    /// </summary>
    public long hostFrames { get; private set; }
    public double hostSeconds { get; private set; }
    /// <summary>The game asked to end (its Quit): the host ends the run after this frame, as when the window closes.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>Asks the host to end the app after this frame; the quit calls (and so the save) run as for a closed window.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>The game stands paused (a pause menu is open): frames run the interface only, see <see cref="RunFrame"/>.</summary>
    public bool isGamePaused { get; private set; }

    public World()
    {
        sequences = new SequenceRunner(this);
        physics = new PhysicsSystem(this);
        audio = new AudioSystem(this);
        ui = new UiSystem(this);
    }

    public IReadOnlyList<Node> rootNodes => roots;

    /// <summary>Seeds every stream from one number (tests, the seed hook); each stream still draws its own sequence.</summary>
    public void SeedStreams(int seed)
    {
        runRandom.Seed(seed);
        cosmeticRandom.Seed(seed);
        metaRandom.Seed(seed);
        runSeeds.Seed(seed);
    }

    // ---------- scenes ----------

    /// <summary>Registers a scene by name; the builder adds the scene's root nodes, built but not yet live.</summary>
    public void RegisterScene(string name, Action<SceneContent> builder) => scenes[name] = builder;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Asks for a scene load; it happens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            log.Error($"Scene '{name}' is not registered");
            return;
        }
        requestedScene = name;
    }

    /// <summary>Loads a scene at once; for the host's first scene.</summary>
    public void LoadSceneNow(string name)
    {
        requestedScene = name;
        ProcessSceneLoad();
    }

    void ProcessSceneLoad()
    {
        if (requestedScene == null) return;
        var name = requestedScene;
        requestedScene = null;
        if (!scenes.TryGetValue(name, out var builder)) return;

        foreach (var root in roots.ToArray())
            if (!root.survivesSceneLoad) Destroy(root);
        ProcessDestroyQueue();
        ForgetMoves(); // the old scene's nodes are not held past its end; the new one is drawn where it stands

        activeSceneName = name;
        var content = new SceneContent(this);
        builder(content);
        foreach (var root in content.roots) Attach(root, null);
        foreach (var root in content.roots) Activate(root);
        ProcessDestroyQueue(); // copies that destroyed themselves on creation go at once
        scenesLoaded++;
        log.Line($"Scene \"{name}\" loaded");
    }

    // ---------- adding, cloning, destroying ----------

    /// <summary>Adds a tree built outside the world as a root (or under a parent) and brings it alive.</summary>
    public Node Add(Node tree, Node parent = null)
    {
        if (parent != null) { parent.AddChild(tree); return tree; }
        Attach(tree, null);
        Activate(tree);
        return tree;
    }

    /// <summary>Clones a template under <paramref name="parent"/> (or as a root) and brings it alive.</summary>
    public Node Instantiate(Template template, Node parent = null)
    {
        var node = template.Build();
        return Add(node, parent);
    }

    /// <summary>Clones a template at a world placement.</summary>
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node parent = null)
    {
        var node = template.Build();
        node.SetParent(parent, false);
        node.position = position;
        node.rotation = rotation;
        if (parent == null) Add(node);
        return node;
    }

    /// <summary>Destroys a node (with its subtree) or a component, now or after a delay in seconds.</summary>
    public void Destroy(EngineObject obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        if (delay > 0f)
        {
            delayedDestroy.Add((obj, clock.time + delay));
            return;
        }
        if (obj is Node n) n.MarkDestroyedTree();
        else obj.destroyed = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Marks a node to survive scene loads; it becomes a root if it was not one.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        if (node.parent != null) node.SetParent(null);
        node.survivesSceneLoad = true;
    }

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal void AddRootKeepingLife(Node node)
    {
        if (!roots.Contains(node)) roots.Add(node);
    }

    /// <summary>A node built outside the world was put under a live parent.</summary>
    internal void Adopt(Node node)
    {
        Attach(node, node.parent);
        Activate(node);
    }

    void Attach(Node node, Node parent)
    {
        if (parent == null && node.parent == null) roots.Add(node);
        SetWorld(node);
    }

    void SetWorld(Node node)
    {
        node.world = this;
        NoteAlive(node);
        var list = node.ChildList;
        for (int i = 0; i < list.Count; i++) SetWorld(list[i]);
    }

    /// <summary>Runs creation and enabling for every component under an active subtree.</summary>
    void Activate(Node node)
    {
        if (node.destroyed || !node.activeInHierarchy) return;
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (node.destroyed) return;
            Refresh(comps[i]);
        }
        var list = node.ChildList;
        for (int i = 0; i < list.Count; i++) Activate(list[i]);
    }

    void Deactivate(Node node)
    {
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var list = node.ChildList;
        for (int i = 0; i < list.Count; i++) Deactivate(list[i]);
    }

    internal void ActiveChanged(Node node, bool nowActive)
    {
        if (nowActive) Activate(node);
        else Deactivate(node);
    }

    internal void ComponentAdded(Component c)
    {
        if (c.node.activeInHierarchy) Refresh(c);
    }

    internal void EnabledChanged(Component c) => Refresh(c);

    /// <summary>Brings a component's lifecycle in line with its enabled flag and its node's activity.</summary>
    void Refresh(Component c)
    {
        var node = c.node;
        if (node.world != this) return;
        if (!c.awoken && node.activeInHierarchy && !c.destroyed)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
        }
        bool run = c.enabled && node.activeInHierarchy && !c.destroyed;
        if (run && !c.onEnableCalled)
        {
            c.onEnableCalled = true;
            if (Overrides.Update(c)) updaters.Add(c);
            if (Overrides.LateUpdate(c)) lateUpdaters.Add(c);
            if (c is IEngineSystemMember m) m.Join(this);
            Call(c, static x => x.OnEnable());
            if (!c.started && !c.pendingStart && !c.destroyed)
            {
                c.pendingStart = true;
                startQueue.Add(c);
            }
        }
        else if (!run && c.onEnableCalled)
        {
            c.onEnableCalled = false;
            updaters.Remove(c);
            lateUpdaters.Remove(c);
            if (c is IEngineSystemMember m) m.Leave(this);
            Call(c, static x => x.OnDisable());
        }
    }

    void Call(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { log.Error($"{c} failed: {e}"); }
    }

    // ---------- the frame ----------

    /// <summary>
    /// Runs one drawn frame of <paramref name="dt"/> real seconds: the whole ticks now due, then
    /// <paramref name="draw"/>, the host's drawing, with every node the last tick moved placed between
    /// its last two ticks. While the game is paused (<see cref="SetGamePaused"/>) no tick runs: the frame clock,
    /// bodies, sequences, particles and posted work stand still, and only the interface lives (see
    /// <see cref="RunInterfaceFrame"/>).
    /// </summary>
    public void RunFrame(float dt, Action draw = null)
    {
        hostFrames++;
        hostSeconds += dt;
        if (isGamePaused)
        {
            RunInterfaceFrame(dt, draw);
            return;
        }
        accumulated += dt * timeScale;
        int ran = 0;
        // A frame's time within a ten-thousandth of a tick counts as the whole tick: frames of exactly
        // one tick's length, summed in floating point, run one tick each.
        double due = tickSeconds * (1 - 1e-4);
        while (accumulated >= due && ran < MaxTicksPerFrame && !isGamePaused)
        {
            accumulated -= tickSeconds;
            RunTick();
            ran++;
        }
        if (ran == MaxTicksPerFrame && accumulated >= due) accumulated = 0;
        if (accumulated < 0) accumulated = 0;
        interpolation = isGamePaused ? 1f : (float)Math.Min(accumulated / tickSeconds, 1.0);
        if (draw != null) DrawInterpolated(draw);
    }

    readonly MainThreadQueue beforeTick = new();

    /// <summary>Runs the action just before the next tick begins, as if it came between ticks (a replay puts such actions back there).</summary>
    public void BeforeNextTick(Action action) => beforeTick.Post(action);

    /// <summary>True while a tick runs; what happens between ticks (an app resume, say) takes effect in the next one.</summary>
    public bool inTick { get; private set; }

    /// <summary>The tick something done now takes effect in: this one while a tick runs, else the next.</summary>
    public long effectiveTick => inTick ? ticks : ticks + 1;

    /// <summary>One step of the simulation, <see cref="tickSeconds"/> long.</summary>
    void RunTick()
    {
        BeginMotionTick();
        try
        {
            beforeTick.Drain();
            inTick = true;
            TickBody();
        }
        finally { inTick = inMotion = false; }
    }

    void TickBody()
    {
        float dt = tickSeconds;
        clock.Advance(dt);
        updaters.Compact();
        lateUpdaters.Compact();

        mainThread.Drain();
        RunStarts();
        ui.ProcessInput();
        physics.Step(dt);

        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (c != null && !c.destroyed && c.started) Call(c, static x => x.Update());
        }

        sequences.RunTimed();

        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c != null && !c.destroyed && c.started) Call(c, static x => x.LateUpdate());
        }

        rendering.Simulate(this, dt);
        audio.Update();
        sequences.RunEndOfFrame();
        input.EndFrame();
        QueueDueDelayedDestroys();
        ProcessDestroyQueue();
        ProcessSceneLoad();
    }

    // ---------- interpolated drawing ----------

    /// <summary>A node whose local placement changed in the last tick, with where it stood before and (while drawn) at the tick.</summary>
    struct Moved
    {
        public Node node;
        public Vector3 fromPosition, fromScale, tickPosition, tickScale;
        public Quaternion fromRotation, tickRotation;
        /// <summary>Placed between its ticks for the drawing under way, so put back after it.</summary>
        public bool placed;
    }

    // Room for the nodes one tick moves, taken with the world: a list that grew only when a tick first
    // moved that many would allocate in the middle of a level.
    Moved[] moved = new Moved[1024];
    int movedCount;
    /// <summary>Ticks begun, counting the actions run just before one (<see cref="BeforeNextTick"/>): the tick a change of placement belongs to.</summary>
    long motionTick;
    /// <summary>A tick (or the actions just before it) is running, so a change of placement is motion to draw gradually.</summary>
    bool inMotion;

    /// <summary>
    /// Notes that a node's local placement is about to change. The first change in a tick keeps where
    /// the node stood at the end of the tick before, and drawing places the node between that and the
    /// tick's own placement (<see cref="interpolation"/>). A node is drawn where it stands, with no
    /// step between, when the change is no motion of the simulation: made outside a tick, in the tick
    /// the node came alive, on being re-parented or shown (<paramref name="whereItStands"/>).
    /// </summary>
    internal void NoteMove(Node node, bool whereItStands = false)
    {
        if (!inMotion || node.liveSinceTick == motionTick) whereItStands = true;
        if (node.movedInTick == motionTick)
        {
            if (whereItStands) node.drawnWhereItStands = true;
            return;
        }
        node.movedInTick = motionTick;
        node.drawnWhereItStands = whereItStands;
        if (whereItStands) return;
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = new Moved
        {
            node = node, fromPosition = node.localPosition, fromRotation = node.localRotation, fromScale = node.localScale,
        };
    }

    /// <summary>Marks a node that came alive now: it is drawn where it is placed in this tick.</summary>
    internal void NoteAlive(Node node) => node.liveSinceTick = motionTick;

    void BeginMotionTick()
    {
        motionTick++;
        ForgetMoves();
        inMotion = true;
    }

    /// <summary>Drops the notes of the tick before, and with them the references to its nodes.</summary>
    void ForgetMoves()
    {
        Array.Clear(moved, 0, movedCount);
        movedCount = 0;
    }

    /// <summary>
    /// Draws with every node the last tick moved placed between its two ticks' local placements
    /// (position, rotation and scale) by <see cref="interpolation"/>, then puts each back bit for bit,
    /// so a display of any refresh rate shows smooth motion and the simulation never sees the drawn
    /// placement. A child follows its interpolated parent through the hierarchy.
    /// </summary>
    void DrawInterpolated(Action draw)
    {
        float t = interpolation;
        bool between = t < 1f && movedCount > 0;
        if (between)
        {
            for (int i = 0; i < movedCount; i++)
            {
                ref var m = ref moved[i];
                var n = m.node;
                m.placed = !n.destroyed && !n.drawnWhereItStands;
                if (!m.placed) continue;
                m.tickPosition = n.localPosition;
                m.tickRotation = n.localRotation;
                m.tickScale = n.localScale;
                n.SetLocalPlacementForDrawing(Vector3.Lerp(m.fromPosition, m.tickPosition, t), Quaternion.Slerp(m.fromRotation, m.tickRotation, t),
                    Vector3.Lerp(m.fromScale, m.tickScale, t));
            }
        }
        try { draw(); }
        finally
        {
            if (between)
            {
                for (int i = 0; i < movedCount; i++)
                {
                    ref var m = ref moved[i];
                    if (m.placed) m.node.SetLocalPlacementForDrawing(m.tickPosition, m.tickRotation, m.tickScale);
                }
            }
        }
    }

    /// <summary>
    /// A frame of a paused game: starts due, keys and pointers to the widgets, the per-frame calls of
    /// the components that go on while the game is paused (<see cref="IUpdatesWhileGamePaused"/>), the
    /// drawing, deferred destruction and a requested scene load.
    /// </summary>
    void RunInterfaceFrame(float dt, Action draw)
    {
        clock.Tick(dt);
        interpolation = 1f;
        updaters.Compact();
        RunStarts();
        ui.ProcessInput();
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (c is IUpdatesWhileGamePaused && !c.destroyed && c.started) Call(c, static x => x.Update());
        }
        draw?.Invoke();
        input.EndFrame();
        ProcessDestroyQueue();
        ProcessSceneLoad();
    }

    /// <summary>Pauses or resumes the game (a pause menu); the host's application pause is separate.</summary>
    public void SetGamePaused(bool paused)
    {
        if (isGamePaused == paused) return;
        isGamePaused = paused;
        log.Line(paused ? "Game paused" : "Game resumed");
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        starting.Clear();
        starting.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in starting)
        {
            c.pendingStart = false;
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled) continue; // starts when next enabled
            c.started = true;
            Call(c, static x => x.Start());
        }
    }

    void QueueDueDelayedDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (clock.time + 1e-6 < at) continue;
            delayedDestroy.RemoveAt(i);
            Destroy(obj);
        }
    }

    void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            destroying.Clear();
            destroying.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var obj in destroying)
            {
                if (obj is Node n)
                {
                    TearDown(n);
                    if (n.parent != null) n.DetachFromParent();
                    else roots.Remove(n);
                }
                else if (obj is Component c)
                {
                    TearDown(c);
                    c.node.components.Remove(c);
                }
            }
        }
    }

    void TearDown(Node node)
    {
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++) TearDown(comps[i]);
        var list = node.ChildList;
        for (int i = 0; i < list.Count; i++) TearDown(list[i]);
    }

    void TearDown(Component c)
    {
        if (c.onEnableCalled)
        {
            c.onEnableCalled = false;
            updaters.Remove(c);
            lateUpdaters.Remove(c);
            if (c is IEngineSystemMember m) m.Leave(this);
            Call(c, static x => x.OnDisable());
        }
        if (c.awoken) Call(c, static x => x.OnDestroy());
        c.awoken = false;
    }

    /// <summary>
    /// The app is ending: every active component hears so while the scene is still whole, then every
    /// node is destroyed, the scene-surviving ones too.
    /// </summary>
    public void Shutdown()
    {
        foreach (var root in roots.ToArray()) Broadcast(root, static c => c.OnApplicationQuit());
        foreach (var root in roots.ToArray()) Destroy(root);
        ProcessDestroyQueue();
    }

    /// <summary>The platform's pause (focus lost) and resume (focus regained).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        foreach (var root in roots.ToArray()) Broadcast(root, c => c.OnApplicationPause(paused));
    }

    /// <summary>Calls every active component of the tree, parents first.</summary>
    void Broadcast(Node node, Action<Component> callback)
    {
        if (node.destroyed) return;
        foreach (var c in node.components.ToArray())
            if (c.isActiveAndEnabled) Call(c, callback);
        foreach (var child in node.ChildList.ToArray()) Broadcast(child, callback);
    }

    // ---------- queries ----------

    /// <summary>All live components of a type in the scene, active ones only unless asked.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class, IEngineObject
    {
        var list = new List<T>();
        foreach (var root in roots)
            if (!root.destroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T FindFirst<T>(bool includeInactive = false) where T : class, IEngineObject
    {
        foreach (var root in roots)
        {
            if (root.destroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }
}
