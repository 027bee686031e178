/*
 * Checks what touching an obstacle does to the ball's life and shield, and what it leaves in the
 * log. Each test takes a fixture whose ball is alive but not running, puts still panels across the
 * tube at chosen places along z and pushes the ball through them a fixed step per frame. The
 * panels' volumes start disabled and are woken by `PrepareGroup`, so a wall has to go through
 * `Spawn` before `Push` can hit it.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Track;

namespace Ravelo.Tests.Track;

public class ObstacleContactTests
{
    /// <summary>A still group holding panels across the whole tube, each <paramref name="thickness"/> thick.</summary>
    static Node Panels(string name, float thickness, params float[] xs)
    {
        var root = new Node(name);
        var group = root.AddComponent<OGRotator>();
        // With a ratio of zero the group never turns, so the panels stay where the test put them.
        group.speedRatio = 0f;
        var parts = new List<TriggerVolume>();
        foreach (var x in xs)
        {
            // Contacts are logged under the part's name, which is why the tests look for
            // "WallPart" and not "Wall".
            var part = root.AddChild(new Node(name + "Part") { localPosition = new Vector3(x, 0, 0) });
            var box = part.AddComponent<BoxVolume>();
            box.size = new Vector3(8, 8, thickness);
            box.enabled = false;
            part.AddComponent<Obstacle>();
            parts.Add(box);
        }
        group.colliders = parts.ToArray();
        return root;
    }

    static ObjectGroup Spawn(TrackFixture f, Node group, float z)
    {
        // Placed before it joins the world and prepared last, so the volumes are already at `z`
        // when they come on.
        group.position = new Vector3(0, 0, z);
        f.world.Add(group);
        var g = group.GetComponent<ObjectGroup>();
        g.PrepareGroup();
        return g;
    }

    /// <summary>Pushes the (not running) ball along +z a fixed step per frame, as a hit test needs no rail.</summary>
    static void Push(TrackFixture f, float toZ, float step = 0.5f)
    {
        // Carries on from wherever the ball is, so a test can push in stages. The ball ends on the
        // first step at or beyond `toZ`.
        while (f.player.node.position.Z < toZ)
        {
            f.player.node.position += new Vector3(0, 0, step);
            f.host.Step();
        }
    }

    static TrackFixture Standing(bool shield = false)
    {
        var f = new TrackFixture();
        // Set by hand, as no run is started here that would do it.
        f.player.isAlive = true;
        if (shield) f.player.PickShield();
        return f;
    }

    [Fact]
    public void AnImmortalBallRunsThroughObstaclesWithoutDyingOrALogLine()
    {
        using var f = Standing();
        f.player.isInmortal = true;
        Spawn(f, Panels("Wall", 0.3f, 0f), 2f);
        Push(f, 4f);
        Assert.True(f.player.isAlive);
        // The contact is still logged, once; it is the kill that must be missing.
        Assert.Equal(1, f.Logged("Interacting with WallPart"));
        Assert.Equal(0, f.Logged("Player killed!"));
    }

    [Fact]
    public void AShieldedBallLosesItsShieldOnOneObstacleAndDiesOnTheNext()
    {
        using var f = Standing(shield: true);
        Assert.True(f.player.shieldObject.activeSelfFlag);
        // Read before any frame is stepped, while the whole burst is still there.
        Assert.Equal(30, f.player.shieldPickParticles.particleCount);
        Spawn(f, Panels("First", 0.3f, 0f), 2f);
        Spawn(f, Panels("Second", 0.3f, 0f), 5f);

        // Stops between the panels at 2 and 5, so that the effect of the first hit is seen alone.
        Push(f, 3.5f);
        Assert.True(f.player.isAlive);
        Assert.False(f.player.shieldActive);
        Assert.False(f.player.shieldObject.activeSelfFlag);
        Assert.Equal(30, f.player.shieldBreakParticles.particleCount);
        Assert.Contains("shield_break", f.world.audio.played);

        Push(f, 6.5f);
        Assert.False(f.player.isAlive);
        Assert.Equal(1, f.Logged("Player killed!"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoTouchingPartsOfOneObstacleMetInOneFrameAreOneHit(bool shield)
    {
        using var f = Standing(shield);
        // Two overlapping parts; the ball (on the anchor, 2 below the rail) meets both at once.
        Spawn(f, Panels("Wall", 0.3f, -1.5f, 1.5f), 1f);
        Push(f, 2f);
        // The panels are 8 wide and centred on -1.5 and 1.5, so they share the span from -2.5 to
        // 2.5 where the ball passes. Both contacts are logged, yet together they cost one shield
        // or one life: the second part must not kill a ball whose shield the first has just
        // broken.
        Assert.Equal(2, f.Logged("Interacting with WallPart"));
        Assert.Equal(shield, f.player.isAlive);
        Assert.False(f.player.shieldActive);
        Assert.Equal(shield ? 0 : 1, f.Logged("Player killed!"));
    }

    [Fact]
    public void ContactWithAnythingNotTaggedPlayerDoesNothing()
    {
        using var f = Standing();
        // The tag is changed before anything is spawned, so no contact is made under the player's
        // tag.
        f.anchor.tag = "Untagged";
        Spawn(f, Panels("Wall", 0.3f, 0f), 2f);
        var gems = f.Spawn(TrackTemplates.Find("GemLineInner"));
        gems.position = new Vector3(0, 0, 5f);
        // Far enough to pass both the wall at 2 and the gems at 5.
        Push(f, 8f);
        Assert.True(f.player.isAlive);
        Assert.DoesNotContain(f.host.logLines, l => l.StartsWith("Interacting with") || l == "Gem picked!");
        Assert.All(gems.GetComponentsInChildren<Gem>(), g => Assert.NotNull(g.GetComponent<SphereVolume>()));
    }

    [Fact]
    public void ShieldOperationsWithNothingToDoChangeNothing()
    {
        using var f = Standing();
        f.player.BreakShield();
        Assert.Equal(0, f.player.shieldBreakParticles.particleCount);
        f.player.PickShield();
        f.host.Step(60); // the pick-up burst dies away
        f.player.PickShield();
        // The first burst has gone by now, so any particle here would come from the second
        // pick-up.
        Assert.Equal(0, f.player.shieldPickParticles.particleCount);
        Assert.True(f.player.shieldActive);
    }
}
