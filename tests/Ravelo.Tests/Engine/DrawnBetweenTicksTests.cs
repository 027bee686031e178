using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Xunit;

namespace Ravelo.Tests.Engine;

/// <summary>Drawing places what the simulation moves between its last two ticks; the ticks never see it.</summary>
public class DrawnBetweenTicksTests
{
    /// <summary>Each tick: one unit along x, ten degrees about y and a tenth more scale; keeps its tick placement.</summary>
    sealed class Mover : Component
    {
        public Vector3 tickPosition, tickScale;
        public Quaternion tickRotation;
        public override void Update()
        {
            node.localPosition += Vector3.UnitX;
            node.Rotate(Vector3.UnitY, 10f);
            node.localScale += new Vector3(0.1f);
            tickPosition = node.localPosition;
            tickRotation = node.localRotation;
            tickScale = node.localScale;
        }
    }

    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, drawn {actual}");

    [Fact]
    public void WhatATickMovesIsDrawnBetweenItsTicksAndPutBackBitForBit()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var moverNode = new Node("Mover");
        var rider = new Node("Rider") { localPosition = new Vector3(0, 0, 2) }; // moves only with its parent
        moverNode.AddChild(rider);
        var mover = moverNode.AddComponent<Mover>();
        var still = new Node("Still") { localPosition = new Vector3(0, 5, 0) };
        var emitter = new Node("Sparks").AddComponent(new ParticleEmitter { startSpeedMin = 3f, startSpeedMax = 3f, startLifetime = 100f, coneAngle = 0f });
        w.Add(moverNode);
        w.Add(still);
        w.Add(emitter.node);
        host.Step(); // starts due
        emitter.Emit(1);
        host.Step();

        var particleAtTick = new Dictionary<long, Vector3>();
        long ticksAtStart = w.ticks;
        float updatesAtStart = moverNode.localPosition.X;
        int betweenFrames = 0;
        host.drawing = () =>
        {
            // The mover's own placement counts its updates; drawn, it is that far past the tick before.
            float k = updatesAtStart + w.ticks - ticksAtStart + w.interpolation - 1;
            Near(new Vector3(k, 0, 0), moverNode.localPosition, "mover");
            float scale = 1 + 0.1f * k;
            var turn = MathUtil.AngleAxis(10f * k, Vector3.UnitY);
            Near(new Vector3(k, 0, 0) + Vector3.Transform(new Vector3(0, 0, 2 * scale), turn), rider.position, "rider");
            Near(new Vector3(0, 5, 0), still.position, "still");
            particleAtTick[w.ticks] = emitter.Particles[0].position; // the tick's: drawing moves no particle
            if (particleAtTick.TryGetValue(w.ticks - 1, out var before))
                Near(Vector3.Lerp(before, particleAtTick[w.ticks], w.interpolation), emitter.DrawnPosition(emitter.Particles[0]), "particle");
            if (w.interpolation is > 0.05f and < 0.95f) betweenFrames++;
        };
        for (int frame = 0; frame < 60; frame++)
        {
            particleAtTick[w.ticks] = emitter.Particles[0].position;
            host.Frame(1f / 144f);
            // After the drawing the tick's own placement is back, to the bit.
            Assert.Equal(mover.tickPosition, moverNode.localPosition);
            Assert.Equal(mover.tickRotation, moverNode.localRotation);
            Assert.Equal(mover.tickScale, moverNode.localScale);
        }
        Assert.True(betweenFrames > 20, $"{betweenFrames} frames drawn between ticks");
    }

    /// <summary>In one tick: brings a node alive and places it, shows a hidden one at a new place, moves one to another parent, and simply moves one.</summary>
    sealed class Stager : Component
    {
        public Node hidden, moved, newParent, plain, born;
        public override void Update()
        {
            plain.localPosition = new Vector3(2, 0, 0);
            born = world.Add(new Node("Born"));
            born.localPosition = new Vector3(7, 0, 0);
            hidden.localPosition = new Vector3(0, 7, 0);
            hidden.SetActive(true);
            moved.SetParent(newParent, worldPositionStays: false);
            moved.localPosition = new Vector3(0, 0, 7);
            enabled = false;
        }
    }

    [Fact]
    public void WhatComesAliveIsShownOrChangesParentInATickIsDrawnWhereItStands()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var hidden = new Node("Hidden");
        hidden.SetActive(false);
        var moved = new Node("Moved") { localPosition = new Vector3(-5, 0, 0) };
        var newParent = new Node("NewParent") { localPosition = new Vector3(0, 0, 10) };
        var outside = new Node("Outside");
        var plain = new Node("Plain");
        foreach (var n in new[] { hidden, moved, newParent, outside, plain }) w.Add(n);
        host.Step();
        var stager = w.Add(new Node("Stager")).AddComponent(new Stager { hidden = hidden, moved = moved, newParent = newParent, plain = plain });
        host.Step(); // its start and first update
        Assert.False(stager.enabled);
        // A change made between ticks (a host's, a test's) is no motion of the simulation either.
        outside.localPosition = new Vector3(3, 3, 3);

        var drawn = new List<Vector3>();
        host.drawing = () => drawn.AddRange([plain.position, stager.born.position, hidden.position, moved.position, outside.position]);
        host.Frame(0.5f / 60f);
        Assert.Equal(0.5f, w.interpolation, 3);
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(7, 0, 0), new Vector3(0, 7, 0), new Vector3(0, 0, 17), new Vector3(3, 3, 3)], drawn);
    }
}
