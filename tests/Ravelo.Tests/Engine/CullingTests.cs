/*
 * Checks that culling allocates nothing on the calling thread while the view reaches more and more
 * render groups. The test builds a row of segments, each a group with one mesh below it, and
 * installs FirstGroups as the world's reach. Raising its count between culls makes one more group
 * visible to the same camera view, so every measured cull handles more than any before it.
 */
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Xunit;

namespace Ravelo.Tests.Engine;

public class CullingTests
{
    /// <summary>Names the first <see cref="count"/> groups, as a track's walk names more of it where it curls into view.</summary>
    sealed class FirstGroups(List<RenderGroup> groups) : IRenderReach
    {
        /// <summary>
        /// Starts at 0, so the cull before the loop is handed no groups.
        /// </summary>
        public int count;

        public bool GroupsInReach(in CameraView view, List<RenderGroup> into)
        {
            for (int i = 0; i < count; i++) into.Add(groups[i]);
            return true;
        }
    }

    [Fact]
    public void AViewThatReachesMoreGroupsThanEverCullsWithoutAllocating()
    {
        const int Groups = 300;
        using var host = new HeadlessHost();
        var world = host.world;
        var mesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 2 } };
        mesh.MarkChanged();
        var groups = new List<RenderGroup>();
        for (int i = 0; i < Groups; i++)
        {
            var segment = new Node($"segment {i}") { position = new Vector3(0f, 0f, 2f * i) };
            groups.Add(segment.AddComponent<RenderGroup>());
            var tube = new Node("tube");
            tube.AddComponent<MeshRenderer>().mesh = mesh;
            segment.AddChild(tube);
            world.Add(segment);
        }
        var eye = new Node("eye");
        var camera = eye.AddComponent<Camera>();
        world.Add(eye);
        var reach = new FirstGroups(groups);
        world.rendering.reach = reach;
        var culled = new List<CulledRenderer>();
        var view = new CameraView(camera, 16f / 9f, 720);
        // Warm-up outside the measurement: one-time costs may fall here, but room for later,
        // larger results must exist by the time the loop starts.
        world.rendering.Cull(view, float.PositiveInfinity, culled);
        long bytes = 0;
        for (reach.count = 1; reach.count <= Groups; reach.count++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.rendering.Cull(view, float.PositiveInfinity, culled);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Equal to 300 only if each cull refills the list; results piling up over the passes would
        // give far more.
        Assert.Equal(Groups, culled.Count);
        Assert.Equal(0L, bytes);
    }
}
