/*
 * Checks when components get their callbacks, when destroyed nodes disappear and what a scene load
 * keeps. Recorder writes each callback into one static list, and the tests compare that list with
 * the expected order. They clear it before building, and often again before the step of interest,
 * so that the comparison covers that step alone. Frames pass only through host.Step, which makes
 * visible what happens at once and what waits for the frame.
 */
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;

namespace Ravelo.Tests.Engine;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so it outlives a test: entries from the previous one stay until a test clears
        /// it.
        /// </summary>
        public static readonly List<string> calls = new();
        public string label = "";
        public Recorder peer;
        /// <summary>
        /// Names the peer as seen at this moment, which shows whether the builder had finished
        /// wiring the tree before creation ran.
        /// </summary>
        public override void Awake() => calls.Add($"{label}.Awake(peer={(peer == null ? "-" : peer.label)})");
        public override void OnEnable() => calls.Add($"{label}.OnEnable");
        public override void Start() => calls.Add($"{label}.Start");
        public override void Update() => calls.Add($"{label}.Update");
        public override void LateUpdate() => calls.Add($"{label}.LateUpdate");
        public override void OnDisable() => calls.Add($"{label}.OnDisable");
        public override void OnDestroy() => calls.Add($"{label}.OnDestroy");
    }

    [Fact]
    public void CreationRunsAfterTheWholeTreeExistsThenStartBeforeTheFirstUpdate()
    {
        Recorder.calls.Clear();
        var host = new HeadlessHost();
        var root = new Node("root");
        var a = root.AddComponent<Recorder>();
        a.label = "a";
        var child = root.AddChild(new Node("child"));
        var b = child.AddComponent<Recorder>();
        b.label = "b";
        a.peer = b; // set by the builder after b was added: creation must see it
        host.world.Add(root);
        // Parent before child, and a component is enabled right after its own Awake, before the
        // next one is created.
        Assert.Equal(new[] { "a.Awake(peer=b)", "a.OnEnable", "b.Awake(peer=-)", "b.OnEnable" }, Recorder.calls);

        Recorder.calls.Clear();
        host.Step();
        // The phases run across the whole tree: all Starts come before the first Update, and all
        // Updates before the first LateUpdate.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.calls);
    }

    [Fact]
    public void InactiveNodeIsCreatedOnFirstActivationAndDisabledOnDeactivation()
    {
        Recorder.calls.Clear();
        var host = new HeadlessHost();
        var node = new Node("dialog");
        node.AddComponent<Recorder>().label = "d";
        // Must come before Add, or creation would run as the node enters the world.
        node.SetActive(false);
        host.world.Add(node);
        Assert.Empty(Recorder.calls);
        node.SetActive(true);
        Assert.Equal(new[] { "d.Awake(peer=-)", "d.OnEnable" }, Recorder.calls);
        Recorder.calls.Clear();
        node.SetActive(false);
        // Adds nothing to the list: the node was switched off before its first frame, so neither
        // Start nor Update is due.
        host.Step();
        Assert.Equal(new[] { "d.OnDisable" }, Recorder.calls);
    }

    [Fact]
    public void DestroyedObjectIsAbsentAtOnceAndTornDownAtTheEndOfTheFrame()
    {
        Recorder.calls.Clear();
        var host = new HeadlessHost();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        r.label = "r";
        host.world.Add(node);
        host.Step();
        Recorder.calls.Clear();

        host.world.Destroy(node);
        // The references are still set, so a plain null check would not notice; Exists is what
        // tells a destroyed object from a live one.
        Assert.False(node.Exists());
        Assert.False(r.Exists());
        // Works on a null reference because Exists is an extension method, so callers need no null
        // check first.
        Assert.True(((Recorder)null).Exists() == false);
        host.Step();
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, Recorder.calls);
        Assert.DoesNotContain(node, host.world.rootNodes);
    }

    [Fact]
    public void DelayedDestructionWaitsForItsSeconds()
    {
        var host = new HeadlessHost { frameDuration = 0.1f };
        var node = host.world.Add(new Node("n"));
        // With frames of 0.1 seconds the clock stands at 0.2 after two, short of 0.25, and at 0.3
        // after the third.
        host.world.Destroy(node, 0.25f);
        host.Step(2);
        Assert.True(node.Exists());
        host.Step(1);
        Assert.False(node.Exists());
    }

    [Fact]
    public void SceneLoadKeepsSurvivingNodesAndRebuildsTheRest()
    {
        var host = new HeadlessHost();
        int builds = 0;
        // The builder runs anew for each load, so builds counts the loads that really happened.
        host.world.RegisterScene("S", scene => { builds++; scene.Add(new Node("scene-node")); });
        host.world.LoadSceneNow("S");
        var survivor = host.world.Add(new Node("survivor"));
        host.world.DontDestroyOnLoad(survivor);
        // Both loads make a node of this name, so the first one is kept by reference to tell them
        // apart.
        var first = host.world.rootNodes.Single(n => n.name == "scene-node");

        host.world.LoadScene("S");
        Assert.True(first.Exists()); // loads happen at the end of the frame
        host.Step();
        Assert.False(first.Exists());
        Assert.True(survivor.Exists());
        Assert.Equal(2, builds);
        Assert.Contains("Scene \"S\" loaded", host.logLines);
        // Sorted, so the check does not depend on the order of the root nodes.
        Assert.Equal(new[] { "survivor", "scene-node" }, host.world.rootNodes.Select(n => n.name).OrderByDescending(n => n));
    }
}
