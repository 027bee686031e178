/*
 * Checks what follows when the ball touches an item: the flight to the ball's anchor, the count,
 * particles and sound of the pick-up, and the pitch that climbs while pick-ups come quickly. The
 * flight tests place an item with ItemAhead, step the fixture's host and read the result from the
 * player, the state or the sounds played. Their expected distances rest on a step of 1/6 unit,
 * which is 10 units a second at 60 frames a second. The pitch and skin tests call the player's
 * pick methods directly and so leave the flight out.
 */
using System.Numerics;
using Xunit;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Tests.Track;

public class PickUpTests
{
    /// <summary>One pick-up of a template, placed <paramref name="ahead"/> units in front of the ball's anchor.</summary>
    static Item ItemAhead(TrackFixture f, string template, float ahead)
    {
        var root = f.Spawn(TrackTemplates.Find(template));
        var item = root.GetComponentInChildren<Item>();
        // The item leaves its template root, keeping its world pose, before the root is destroyed;
        // otherwise it would go down with the root.
        item.node.SetParent(null, true);
        item.node.position = f.anchor.position + new Vector3(0, 0, ahead);
        f.world.Destroy(root);
        return item;
    }

    static float DistanceToAnchor(TrackFixture f, Item item) => Vector3.Distance(item.node.position, f.anchor.position);

    [Fact]
    public void AnItemTouchedFromAfarRidesWithTheBallAndFliesInAtTenUnitsASecond()
    {
        using var f = new TrackFixture();
        var gem = ItemAhead(f, "GemLineInner", 0.65f);
        var trigger = gem.GetComponent<SphereVolume>();
        var distances = new List<float>();
        // The cap of 10 frames makes a gem that never arrives fail the assertions below instead of
        // hanging the test.
        while (f.Logged("Gem picked!") == 0 && distances.Count < 10)
        {
            f.host.Step();
            distances.Add(DistanceToAnchor(f, gem));
        }
        Assert.False(trigger.Exists()); // one contact only: the trigger is gone
        Assert.Same(f.anchor, gem.node.parent);
        // Two steps in the frame of the contact (the first at once, one at the end of the frame), then one a frame.
        Assert.Equal(0.65f - 2f / 6f, distances[0], 3);
        // 0.65 falls to 0.317 and then 0.15, which is less than one more step, so the third frame
        // completes the pick-up.
        Assert.Equal(0.65f - 3f / 6f, distances[1], 3);
        Assert.Equal(3, distances.Count);
        Assert.Equal(1, f.state.diamonds);
        Assert.Equal(8, f.player.gemParticles.particleCount);
        Assert.False(gem.model.activeSelfFlag);
        // The pick-up removes the item component and hides the model at once, but the node lives
        // on for about three seconds.
        Assert.False(gem.Exists());
        Assert.True(gem.node.Exists());
        f.host.StepSeconds(3.05f);
        Assert.False(gem.node.Exists());
    }

    [Fact]
    public void AnItemAlreadyWithinReachIsPickedUpInTheFrameOfTheContact()
    {
        using var f = new TrackFixture();
        var emerald = ItemAhead(f, "EmeraldInner", 0.2f);
        // Two steps in the contact frame could cover 0.33 units, more than the 0.2 here, so a
        // single frame has to be enough.
        f.host.Step();
        Assert.Equal(1, f.Logged("Emerald picked!"));
        Assert.Equal(1, f.state.emmeralds);
        Assert.Contains("emerald_pick", f.world.audio.played);
    }

    [Fact]
    public void AnItemWithASmallerMinimumScaleShrinksOnTheWayAndOneWithoutASoundIsPickedSilently()
    {
        using var f = new TrackFixture();
        var gem = ItemAhead(f, "GemLineInner", 0.7f);
        gem.minScale = 0.5f;
        // Without its audio source the gem must still be picked, with no sound played and no error
        // reported by the host.
        f.world.Destroy(gem.audioSource);
        var scales = new List<float>();
        while (f.Logged("Gem picked!") == 0 && scales.Count < 10)
        {
            f.host.Step();
            scales.Add(gem.model.localScale.X);
        }
        // A step takes 7/60 off the scale, and the contact frame has two steps: 0.767 after the
        // first frame, 0.65 after the second.
        Assert.Equal(1f - 2 * 7f / 60f, scales[0], 3);
        Assert.Equal(1f - 3 * 7f / 60f, scales[1], 3);
        Assert.DoesNotContain("gem_pick", f.world.audio.played);
        Assert.Empty(f.host.errors);
    }

    [Fact]
    public void QuickPickUpsRaiseThePitchAStepAtATimeUpToOneAndAHalfAndAPauseStartsAgain()
    {
        // Frames of a quarter second keep the clock exact, so "exactly five seconds" is exact.
        using var f = new TrackFixture(frameDuration: 0.25f);
        var pitches = new List<float>();
        void PickAt(double time, Action pick)
        {
            while (f.world.clock.time < time - 1e-9) f.host.Step();
            pick();
            // The pitch is static and the next pick may change it, so it is noted straight after
            // each one.
            pitches.Add(Item.audioPitch);
        }
        PickAt(6, f.player.PickGem);     // more than 5 seconds after the last (none): 1
        PickAt(7, f.player.PickGem);
        PickAt(8, f.player.PickGem);
        PickAt(9, f.player.PickEmerald); // an emerald carries on the gems' ramp
        PickAt(10, f.player.PickGem);
        PickAt(11, f.player.PickGem);
        PickAt(12, f.player.PickGem);    // the seventh quick one stays at 1.5
        PickAt(17, f.player.PickGem);    // exactly 5 seconds later: the ramp goes on
        PickAt(22.25, f.player.PickGem); // later than 5 seconds: from 1 again
        Assert.Equal(new[] { 1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.5f, 1.5f, 1f }, pitches.Select(p => MathF.Round(p, 4)));
    }

    [Fact]
    public void AShieldPickedBetweenTwoGemsPlaysAtTheCurrentPitchAndLeavesItAlone()
    {
        using var f = new TrackFixture();
        // Waiting more than five seconds puts the first gem past the pause that restarts the ramp,
        // so its pitch is 1.
        f.host.StepSeconds(5.5f);
        var first = ItemAhead(f, "GemLineInner", 0.1f);
        f.host.Step();
        var shield = ItemAhead(f, "ShieldInner", 0.1f);
        f.host.Step();
        var second = ItemAhead(f, "GemLineInner", 0.1f);
        f.host.Step();
        // Each item's source keeps the pitch it was played at. The shield repeats the first gem's
        // 1, and the second gem goes on to 1.1 as if no shield had come between.
        Assert.Equal(new[] { 1f, 1f, 1.1f }, new[] { first, shield, second }.Select(i => MathF.Round(i.audioSource.pitch, 4)));
        Assert.True(f.player.shieldActive);
        Assert.True(f.player.shieldObject.activeSelfFlag);
    }

    [Theory]
    [InlineData("emerald", 2, 30, 1)]
    [InlineData("ruby", 1, 15, 0)]
    public void TheEmeraldSkinDoublesEveryEmerald(string skinId, int added, int burst, int extra)
    {
        using var f = new TrackFixture();
        f.player.skin = f.world.Add(new Node("Ball")).AddComponent<Skin>();
        f.player.skin.id = skinId;
        f.player.PickEmerald();
        Assert.Equal(added, f.state.emmeralds);
        Assert.Equal(burst, f.player.emmeraldParticles.particleCount);
        Assert.Equal(extra, f.player.emmeraldX2Particles.particleCount);
    }

    [Theory]
    [InlineData(0.1f, 8, 35)]   // about one in ten of 200
    [InlineData(1f, 200, 200)]  // always, a draw of exactly 1 included
    public void VoidParticlesShowOnTheirShareOfObjects(float chance, int least, int most)
    {
        using var f = new TrackFixture();
        var decorations = Enumerable.Range(0, 200)
            .Select(_ => PickupTemplates.AddVoidParticles(f.world.Add(new Node("Holder")), Road.Inner, chance)).ToList();
        // The draw has not been made when the decoration is added: all particles start switched
        // off, and the first frame decides which of them show.
        Assert.All(decorations, d => Assert.False(d.particles.activeSelfFlag));
        f.host.Step();
        Assert.InRange(decorations.Count(d => d.particles.activeSelfFlag), least, most);
    }
}
