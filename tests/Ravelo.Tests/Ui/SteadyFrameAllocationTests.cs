using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>
/// Steady play at level index 99 allocates nothing in the work a window frame asks of the engine: the
/// world's frame, culling near the ball, and the interface's placement and text layout (every shown
/// label, as the renderer lays it out; the distance read-out changes nearly every frame).
/// Steady frames are those at top speed with track ahead, no contact and no log line, after a first
/// stretch of play in which every list reaches the size the level needs. So does every screen at rest,
/// left open.
/// A frame in which the runtime paused the threads (for a collection, most often started by another
/// thread) is not counted either: a pause of a background collection can move this thread's count of
/// allocated bytes by a few kilobytes with nothing allocated, which happens on a loaded machine.
/// </summary>
public class SteadyFrameAllocationTests
{
    [Fact]
    public void SteadyPlayRunsCullsAndLaysOutTheInterfaceWithoutAllocating()
    {
        const int WarmUpFrames = 600, MeasuredFrames = 5000;
        Autopilot.enabledByHost = true;
        try
        {
            using var h = new GameHarness(seed: 99).BootMain();
            h.state.levelUnlocked = 99;
            h.session.lastSelectedLevel = 99;
            h.DailyRewardTaken().ReloadMain();
            var world = h.world;
            long lines = 0;
            world.log.AddSink((_, _) => lines++);
            var camera = ScreenEffects.screenEffectsRef.theCamera;
            var culled = new List<CulledRenderer>();
            var walk = new Stack<Node>();
            int steady = 0, measured = 0;
            long inFrame = 0, inCulling = 0, inInterface = 0;
            var rs = world.renderSettings;
            while (measured < MeasuredFrames && world.clock.time < 600)
            {
                var ball = Ravelo.Ball.Player.playerRef;
                if (ball.Exists()) ball.isInmortal = true;
                long linesBefore = lines, contactsBefore = world.physics.contactsReported;
                var pausedBefore = GC.GetTotalPauseDuration();
                long start = GC.GetAllocatedBytesForCurrentThread();
                h.host.Step();
                long stepped = GC.GetAllocatedBytesForCurrentThread();
                var view = new CameraView(camera, 16f / 9f, 720);
                world.rendering.Cull(view, rs.fog ? rs.fogEnd + 2f : float.PositiveInfinity, culled);
                long culledAt = GC.GetAllocatedBytesForCurrentThread();
                LayOutInterface(world, walk);
                long end = GC.GetAllocatedBytesForCurrentThread();

                ball = Ravelo.Ball.Player.playerRef;
                // Entering a bonus segment writes the session's bonus count to the stored settings: not steady play.
                bool steadyNow = ball.Exists() && ball.isAlive && ball.speed == ball.GetMaxSpeed() &&
                                 ball.roadSegment.Exists() && ball.roadSegment.nextSegment.Exists() && !ball.roadSegment.IsBonus;
                if (!steadyNow || ++steady <= WarmUpFrames) continue;
                if (lines != linesBefore || world.physics.contactsReported != contactsBefore || GC.GetTotalPauseDuration() != pausedBefore) continue;
                inFrame += stepped - start;
                inCulling += culledAt - stepped;
                inInterface += end - culledAt;
                measured++;
            }
            Assert.True(measured == MeasuredFrames, $"only {measured} steady frames played");
            Assert.Equal((0L, 0L, 0L), (inFrame, inCulling, inInterface));
        }
        finally
        {
            Autopilot.enabledByHost = false;
        }
    }

    /// <summary>Screens whose open state is a show of its own, not a screen at rest.</summary>
    static readonly Dictionary<string, string> Shows = new()
    {
        ["hud"] = "a level being played: the track wakes ahead of the ball (steady play is held above)",
        ["replay"] = "a level being played again, as the HUD's",
        ["advert-skin"] = "its countdown writes a translated sentence each second",
        ["advert-gift-closing"] = "its countdown writes a translated sentence each second",
        ["advert-rival-interstitial"] = "its countdown writes the seconds left each second",
        ["advert-ghost"] = "its countdown writes a translated sentence each second",
        ["advert-challenge"] = "its countdown writes a translated sentence each second",
        ["loot box"] = "the box opens in timed steps and shows the skin it gave",
    };

    public static IEnumerable<object[]> ScreensAtRest =>
        LayoutTests.Screens.Keys.Where(screen => !Shows.ContainsKey(screen)).Select(screen => new object[] { screen });

    /// <summary>Every other screen of the layout test, left open: a frame of it, laid out as the window lays it out, allocates nothing.</summary>
    [Theory]
    [MemberData(nameof(ScreensAtRest))]
    public void AScreenLeftOpenAllocatesNothing(string screen)
    {
        using var h = LayoutTests.Screens[screen]("en");
        var walk = new Stack<Node>();
        long lines = 0;
        h.world.log.AddSink((_, _) => lines++);
        for (int i = 0; i < 120; i++) LayOutInterfaceAfterStep(h, walk);
        long bytes = 0;
        int frames = 0;
        for (int i = 0; i < 240; i++)
        {
            long linesBefore = lines;
            var pausedBefore = GC.GetTotalPauseDuration();
            long n = LayOutInterfaceAfterStep(h, walk);
            if (lines != linesBefore || GC.GetTotalPauseDuration() != pausedBefore) continue;
            bytes += n;
            frames++;
        }
        Assert.True(frames > 200, $"only {frames} frames without a log line or a pause of the runtime");
        Assert.Equal(0L, bytes);
    }

    static long LayOutInterfaceAfterStep(GameHarness h, Stack<Node> walk)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        h.host.Step();
        LayOutInterface(h.world, walk);
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    /// <summary>What the window's interface drawing asks of the engine: placement, then each shown label's layout.</summary>
    static void LayOutInterface(World world, Stack<Node> walk)
    {
        world.ui.Layout();
        var canvases = world.ui.SortCanvases();
        for (int c = 0; c < canvases.Count; c++)
        {
            walk.Push(canvases[c].node);
            while (walk.Count > 0)
            {
                var node = walk.Pop();
                if (!node.activeInHierarchy) continue;
                if (node.GetComponent<Label>() is { enabled: true } label && !label.textSpan.IsEmpty) world.ui.LayOut(label);
                var children = node.Children;
                for (int i = 0; i < children.Count; i++) walk.Push(children[i]);
            }
        }
    }
}
