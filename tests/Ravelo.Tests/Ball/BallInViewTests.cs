using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Ravelo.Track.Content;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Ball;

/// <summary>
/// Whole levels on both roads played by the autopilot, revived with gems when it dies: in every frame
/// the ball's centre lies inside the picture of the camera's matrices, and nothing of the track stands
/// between the camera and the ball. On the inner road the camera and its line of sight stay inside the
/// ball's own tube; on the outer road outside it; on both, outside every other part of the track.
/// </summary>
public class BallInViewTests
{
    const float Tube = SegmentTemplates.TubeRadius;
    /// <summary>Parts of the track nearer than this along it to the ball are its own tube.</summary>
    const float OwnStretch = 12f;
    const int SightSamples = 16;

    static Ravelo.Ball.Player Ball => Ravelo.Ball.Player.playerRef;

    /// <summary>Distance from a point to the rail of one segment: its arc, not the whole circle.</summary>
    static float RailDistance(RoadSegment seg, Vector3 x)
    {
        var centre = seg.pivot.position;
        var axis = seg.pivot.up;
        var start = seg.startingAnchor.position - centre;
        var v = x - centre;
        var radial = v - Vector3.Dot(v, axis) * axis;
        float theta = MathF.Atan2(Vector3.Dot(Vector3.Cross(axis, start), radial), Vector3.Dot(start, radial));
        float clamped = Math.Clamp(theta, 0f, seg.angleCovered * MathUtil.Deg2Rad);
        return Vector3.Distance(x, centre + Vector3.Transform(start, Quaternion.CreateFromAxisAngle(axis, clamped)));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(14)] // level 15, where the ball went out of sight at 138 km/h
    [InlineData(15)]
    [InlineData(28)]
    [InlineData(29)]
    [InlineData(44)]
    [InlineData(45)]
    public void TheBallIsInViewInEveryFrameOfALevel(int level)
    {
        Autopilot.enabledByHost = true;
        try
        {
            using var h = new GameHarness(seed: 1000 + level).BootMain().AtLevel(level);
            bool inner = !Ball.isInverted;
            Assert.Equal(level % 2 == 0, inner);

            var road = BallRunTests.Road(h.game.firstSegment);
            var startsAt = new float[road.Count];
            for (int k = 1; k < road.Count; k++) startsAt[k] = startsAt[k - 1] + road[k - 1].arcLength;
            var camera = ScreenEffects.screenEffectsRef.theCamera;
            int frames = 0;

            foreach (var _ in h.PlayedFrames(level))
            {
                frames++;

                var view = new CameraView(camera, h.world.screen.aspect);
                var ball = Ball.playerAnchor.position;
                string at = $"level {level}, {h.world.clock.time:F2} s, {Ball.speed * 7.2f:F0} km/h";
                Assert.True(view.PointInView(ball), $"the ball's centre is outside the picture ({at})");

                int own = road.IndexOf(Ball.roadSegment);
                float along = startsAt[own] + Ball.AngleCoveredInSegment / Ball.roadSegment.angleCovered * Ball.roadSegment.arcLength;
                bool ownEntered = false, ownLeft = false, otherLeft = false;
                for (int i = 0; i < SightSamples; i++)
                {
                    // From the camera to just short of the ball's surface.
                    var q = Vector3.Lerp(view.position, ball, i / (float)SightSamples * 0.9f);
                    float ownTube = float.PositiveInfinity, others = float.PositiveInfinity;
                    for (int k = 0; k < road.Count; k++)
                    {
                        float gap = MathF.Max(startsAt[k] - along, along - startsAt[k] - road[k].arcLength);
                        float d = RailDistance(road[k], q);
                        if (gap < OwnStretch) ownTube = MathF.Min(ownTube, d);
                        else others = MathF.Min(others, d);
                    }
                    bool inOwn = ownTube < Tube, inOther = others < Tube;
                    // A tube is drawn facing the side its ball rolls on: the inner road's from inside, the
                    // outer road's from outside. The line of sight is blocked where it passes through a
                    // wall from the side the wall faces.
                    if (inner)
                    {
                        Assert.False(inOther, $"another part of the track stands between the camera and the ball ({at}, {others:F2} from its rail)");
                        Assert.False(ownEntered && !inOwn, $"the wall of the ball's tube stands between the camera and the ball ({at}, {ownTube:F2} from its rail)");
                    }
                    else
                    {
                        Assert.False(otherLeft && inOther, $"another part of the track stands between the camera and the ball ({at}, {others:F2} from its rail)");
                        Assert.False(ownLeft && inOwn, $"the wall of the ball's tube stands between the camera and the ball ({at}, {ownTube:F2} from its rail)");
                    }
                    ownEntered |= inOwn;
                    ownLeft |= !inOwn;
                    otherLeft |= !inOther;
                }
            }
            Assert.True(frames > 600, $"the level ran {frames} frames");
        }
        finally { Autopilot.enabledByHost = false; }
    }
}
