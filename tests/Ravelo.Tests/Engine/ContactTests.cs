/*
 * Checks when the physics world reports a trigger contact, by moving a ball through a headless
 * world and reading the names its Counter collected. Ball builds the host, and a sweeping sphere
 * that its Mover shifts by a fixed step per update; Box then adds an obstacle to the same world.
 * Host steps run the movement and the contact checks, so a test asserts only after stepping. The
 * last test leaves the ball out and measures the memory allocated when volumes are enabled.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;

namespace Ravelo.Tests.Engine;

public class ContactTests
{
    /// <summary>
    /// Keeps a list, not a set, so a contact reported twice shows up as a second entry and fails
    /// the comparison.
    /// </summary>
    sealed class Counter : Component
    {
        public readonly List<string> hits = new();
        public override void OnTriggerEnter(TriggerVolume other) => hits.Add(other.node.name);
    }

    sealed class Mover : Component
    {
        public Vector3 step;
        public override void Update() => node.position += step;
    }

    static (HeadlessHost host, Node ball, Counter ballHits) Ball(Vector3 start, Vector3 step, float radius = 0.3f)
    {
        var host = new HeadlessHost();
        var ball = new Node("ball") { position = start, tag = "Player" };
        ball.AddComponent<SphereVolume>().radius = radius;
        // Sweeping covers the path between two frames; without it the fast ball could jump over a
        // thin panel.
        ball.GetComponent<SphereVolume>().sweeps = true;
        var hits = ball.AddComponent<Counter>();
        ball.AddComponent<Mover>().step = step;
        host.world.Add(ball);
        return (host, ball, hits);
    }

    static Counter Box(HeadlessHost host, string name, Vector3 at, Vector3 size, Quaternion? rot = null)
    {
        var n = new Node(name) { position = at, rotation = rot ?? Quaternion.Identity };
        n.AddComponent<BoxVolume>().size = size;
        var c = n.AddComponent<Counter>();
        host.world.Add(n);
        return c;
    }

    [Fact]
    public void ContactIsReportedOnceToBothWhileTheyOverlap()
    {
        var (host, _, ballHits) = Ball(Vector3.Zero, new Vector3(0, 0, 0.05f));
        var wall = Box(host, "wall", new Vector3(0, 0, 1), new Vector3(2, 2, 1));
        host.Step(40); // moves 2 units: enters, stays inside for many frames, leaves
        Assert.Equal(new[] { "wall" }, ballHits.hits);
        Assert.Equal(new[] { "ball" }, wall.hits);
    }

    [Theory]
    [InlineData(0.0f, 0.7f)]    // a box of no thickness at top speed
    [InlineData(0.01f, 0.7f)]
    [InlineData(0.01f, 2.0f)]   // far faster than the game ever goes
    public void SphereCrossingAThinBoxWithinOneFrameStillTouchesIt(float thickness, float stepPerFrame)
    {
        // No frame ends in contact: at step 0.7 the panel stands at z = 1.05, and the ball of
        // radius 0.25 stops at 0.71 and then at 1.41. Even with the panel turned 20 degrees both
        // stops are over 0.3 from its plane, so only the swept path can find it.
        var (host, _, ballHits) = Ball(new Vector3(0, 0, 0.01f), new Vector3(0, 0, stepPerFrame), 0.25f);
        Box(host, "panel", new Vector3(0, 0, stepPerFrame * 1.5f), new Vector3(3, 3, thickness), MathUtil.Euler(0, 20, 0));
        host.Step(4);
        Assert.Equal(new[] { "panel" }, ballHits.hits);
    }

    [Fact]
    public void PassingBesideAThinBoxTouchesNothing()
    {
        var (host, _, ballHits) = Ball(new Vector3(2f, 0, 0), new Vector3(0, 0, 0.7f), 0.25f);
        Box(host, "panel", new Vector3(0, 0, 1.5f), new Vector3(3, 3, 0f)); // edge at x = 1.5; ball passes 0.25 clear
        host.Step(5);
        Assert.Empty(ballHits.hits);
    }

    [Fact]
    public void ResetSweepForgetsTheTeleport()
    {
        var (host, ball, ballHits) = Ball(Vector3.Zero, Vector3.Zero);
        Box(host, "wall", new Vector3(0, 0, 5), new Vector3(3, 3, 0.1f));
        // Gives the sphere a frame at z = 0 first, so that there is an earlier position for the
        // reset to forget.
        host.Step();
        ball.position = new Vector3(0, 0, 10);
        // Must come after the move and before the next step, or the sweep from 0 to 10 would cross
        // the wall at 5.
        ball.GetComponent<SphereVolume>().ResetSweep();
        host.Step(2);
        Assert.Empty(ballHits.hits);
    }

    [Fact]
    public void DisabledVolumeIsIgnoredAndSpheresTouchSpheres()
    {
        var (host, _, ballHits) = Ball(Vector3.Zero, new Vector3(0, 0, 0.5f));
        // Radii 0.3 and 0.2 add up to 0.5, more than the 0.4 of height between the centres, so the
        // ball touches the gem as it passes z = 3.
        var gem = new Node("gem") { position = new Vector3(0, 0.4f, 3) };
        gem.AddComponent<SphereVolume>().radius = 0.2f;
        host.world.Add(gem);
        // Lies right on the ball's path, so only its disabled state keeps it out of the hits.
        var off = new Node("off") { position = new Vector3(0, 0, 1.5f) };
        off.AddComponent<SphereVolume>().enabled = false;
        host.world.Add(off);
        host.Step(10);
        Assert.Equal(new[] { "gem" }, ballHits.hits);
    }

    [Fact]
    public void EnablingAsManyVolumesAsReservedAllocatesNothing()
    {
        // As a track is built: every trigger made disabled and room for all of them made; then they are
        // enabled a few at a time as the ball comes near (the first few only ready the start queue).
        const int Count = 500, Batch = 50;
        using var host = new HeadlessHost();
        var volumes = new List<BoxVolume>();
        for (int i = 0; i < Count; i++)
        {
            var n = new Node($"trigger {i}");
            var v = n.AddComponent<BoxVolume>();
            v.enabled = false;
            volumes.Add(v);
            host.world.Add(n);
        }
        host.world.physics.ReserveVolumes(Count);
        long bytes = 0;
        for (int from = 0; from < Count; from += Batch)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = from; i < from + Batch; i++) volumes[i].enabled = true;
            // The first batch is left out as warm-up; the other nine, 450 volumes, must add no
            // bytes. The step stays outside the measured span.
            if (from > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step();
        }
        Assert.Equal(Count, host.world.physics.volumeCount);
        Assert.Equal(0L, bytes);
    }
}
