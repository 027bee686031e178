/*
 * Drives a ScreenEffects component on a headless host in 0.01 s frames and checks the field of
 * view, the camera lag from steering and the screen shake. The constructor wires the component by
 * hand to an anchor node with the camera node below it, then runs one frame before the test body.
 * Lag shows up on the anchor and shake on the camera node, so each is measured against its own
 * rest position. xUnit builds a new instance for each test, so no lag or shake carries over.
 */
using System.Numerics;
using Xunit;
using Ravelo.Ball;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Tests.Ball;

public class CameraEffectsTests : IDisposable
{
    readonly HeadlessHost host = new() { frameDuration = 0.01f };
    readonly ScreenEffects effects;
    readonly Node cameraNode, anchor;
    static readonly Vector3 cameraStart = new(0.1f, 0.2f, 0.3f), anchorStart = new(1f, 2f, 3f);

    public CameraEffectsTests()
    {
        anchor = new Node("HorizontalAnchor") { localPosition = anchorStart };
        cameraNode = anchor.AddChild(new Node("Camera") { localPosition = cameraStart });
        var camera = cameraNode.AddComponent<Camera>();
        var node = new Node("ScreenEffects");
        effects = node.AddComponent<ScreenEffects>();
        effects.cameraTransform = cameraNode;
        effects.horizontalAnchor = anchor;
        effects.theCamera = camera;
        host.world.Add(anchor);
        host.world.Add(node);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The ratio is clamped to 0..1 and mapped linearly onto 58..62 degrees: 0.5 gives 58 + 0.5 * 4
    /// = 60, while 1.7 reads as 1 and -0.3 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 58f)]
    [InlineData(0.5f, 60f)]
    [InlineData(1f, 62f)]
    [InlineData(1.7f, 62f)]
    [InlineData(-0.3f, 58f)]
    public void TheFieldOfViewWidensWithTheSpeedRatio(float ratio, float fov)
    {
        effects.SetFOV(ratio);
        Assert.Equal(fov, effects.theCamera.fieldOfView, 4);
    }

    [Fact]
    public void SteeringDrivesTheLagToItsLimitAndReleaseBringsItBackExactly()
    {
        // Forty turns of 0.04 ask for 1.6 in all, more than the limit, so the lag has to stop at
        // cameraLagMax.
        for (int i = 0; i < 40; i++)
        {
            effects.Turn(0.04f);
            host.Step();
        }
        Assert.Equal(effects.cameraLagMax, effects.CameraLag);
        Assert.Equal(anchorStart.X - effects.cameraLagMax, anchor.localPosition.X);
        Assert.Equal(anchorStart.Y, anchor.localPosition.Y);

        host.Step(24); // back by the last turn, 0.04, a frame
        Assert.Equal(0.04f, effects.CameraLag, 4);
        host.Step();
        Assert.Equal(0f, effects.CameraLag);
        // Further frames without steering must leave the lag at zero rather than swing past it, so
        // the anchor is compared without tolerance.
        host.Step(5);
        Assert.Equal(anchorStart, anchor.localPosition);

        effects.Turn(-0.3f); // steering left shifts the camera to the right
        host.Step();
        Assert.Equal(anchorStart.X + 0.3f, anchor.localPosition.X, 5);
    }

    [Fact]
    public void AShakeDuringAnotherExtendsItAndAddsTheRadiiThenLeavesTheCameraExactlyWhereItWas()
    {
        double t0 = host.world.clock.time;
        effects.DoScreenShake(0.35f, 0.35f);
        Assert.NotEqual(cameraStart, cameraNode.localPosition);
        host.Step(20); // 0.2 s into the first shake
        double t1 = host.world.clock.time;
        float remaining = effects.ShakeRadius;
        Assert.Equal(0.35f * (1f - (float)((t1 - t0) / 0.35)), remaining, 4); // 0.15, set at the end of the frame

        effects.DoScreenShake(0.6f, 0.65f);
        // The second shake's 0.6 s is added to the first one's end, giving t0 + 0.95, and its
        // radius to what is left of the first: 0.15 + 0.65 = 0.8.
        Assert.Equal(t0 + 0.35 + 0.6, effects.EndShakeTime, 5);
        Assert.Equal(remaining + 0.65f, effects.ShakeStartingRadius, 5);

        bool moved = false;
        // The 1e-6 margin keeps rounding in the summed frame times from adding a pass after the
        // shake has ended.
        while (host.world.clock.time < t0 + 0.95 - 1e-6)
        {
            host.Step();
            float offset = Vector3.Distance(cameraNode.localPosition, cameraStart);
            Assert.True(offset <= effects.ShakeStartingRadius + 1e-5f);
            moved |= offset > 0f;
        }
        Assert.True(moved);
        host.Step();
        Assert.Equal(cameraStart, cameraNode.localPosition);
        Assert.Equal(0f, effects.ShakeRadius);
    }
}
