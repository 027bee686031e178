using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Track;

/// <summary>
/// Culling that visits only the stretch of track within the camera's reach of the ball keeps exactly
/// what the walk over every renderer keeps, frame by frame over whole levels on both roads, and visits
/// a bounded share of the scene.
/// </summary>
public class TrackCullingTests
{
    [Theory]
    [InlineData(98)]
    [InlineData(99)]
    public void TheWalkNearTheBallDrawsWhatTheWholeWalkDraws(int level)
    {
        Autopilot.enabledByHost = true;
        try
        {
            using var h = new GameHarness(seed: 2000 + level).BootMain().AtLevel(level);
            var rendering = h.world.rendering;
            var camera = ScreenEffects.screenEffectsRef.theCamera;
            var near = new List<CulledRenderer>();
            var whole = new List<CulledRenderer>();
            var drawnNear = new HashSet<MeshRenderer>();
            var drawnWhole = new HashSet<MeshRenderer>();
            int frames = 0;
            long visited = 0, inScenes = 0;
            var fog = h.world.renderSettings;
            foreach (var _ in h.PlayedFrames(level))
            {
                var view = new CameraView(camera, 16f / 9f, 720);
                float fogLimit = fog.fog ? fog.fogEnd + 2f : float.PositiveInfinity;
                rendering.Cull(view, fogLimit, whole, everyRenderer: true);
                int inScene = rendering.visitedRenderers;
                rendering.Cull(view, fogLimit, near);
                visited += rendering.visitedRenderers;
                inScenes += inScene;
                Drawn(near, drawnNear);
                Drawn(whole, drawnWhole);
                drawnWhole.ExceptWith(drawnNear);
                Assert.True(drawnWhole.Count == 0, $"level {level}, {h.world.clock.time:F2} s: {drawnWhole.Count} drawn renderers not visited, the first on \"{drawnWhole.FirstOrDefault()?.node.name}\"");
                drawnNear.ExceptWith(Drawn(whole, drawnWhole));
                Assert.Empty(drawnNear);
                frames++;
            }
            Assert.True(frames > 1000, $"only {frames} frames played");
            // The track curls back on itself, so a view along it may still reach much of it; on average
            // a third is visited.
            Assert.True(visited < 0.4 * inScenes, $"visited {visited / (double)inScenes:P0} of the renderers");
        }
        finally
        {
            Autopilot.enabledByHost = false;
        }
    }

    static HashSet<MeshRenderer> Drawn(List<CulledRenderer> culled, HashSet<MeshRenderer> into)
    {
        into.Clear();
        foreach (var c in culled)
            if (c.visible) into.Add(c.renderer);
        return into;
    }
}
