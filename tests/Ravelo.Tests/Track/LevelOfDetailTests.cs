using System.Numerics;
using Xunit;
using Ravelo.Engine.Rendering;
using Ravelo.Progression;
using Ravelo.Track.Content;

namespace Ravelo.Tests.Track;

/// <summary>The coarser meshes drawn far away or small on the screen: the tube's, the ball's and the obstacles'.</summary>
public class LevelOfDetailTests
{
    public static TheoryData<string, Mesh> Meshes()
    {
        var data = new TheoryData<string, Mesh>
        {
            { "tube", TubeMesh.Tube(7.5f, 150f, 2.41f, seenFromInside: false) },
            { "ball", SkinModels.Template("classic", new SkinLook()).Build().GetComponentInChildren<MeshRenderer>(includeInactive: true).mesh },
        };
        // The obstacles' blocks: every shared mesh that has a coarser level.
        var meshes = ObstacleTemplates.All.SelectMany(t => t.template.Build().GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .Select(r => r.mesh).Where(m => m.coarser.Length > 0).Distinct();
        foreach (var mesh in meshes) data.Add(mesh.name, mesh);
        return data;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void CoarserLevelsKeepTheShapeWithFewerTrianglesAndAreChosenAsTheMeshShrinksOnScreen(string what, Mesh mesh)
    {
        Assert.NotEmpty(mesh.coarser);
        var previous = mesh;
        float previousLimit = float.PositiveInfinity;
        foreach (var detail in mesh.coarser)
        {
            Assert.True(detail.mesh.triangles.Length < previous.triangles.Length, what);
            Assert.True(detail.maxPixelsPerUnit < previousLimit, what);
            // The same place and size: the facets stray from the full mesh by a small part of its size.
            Assert.True(Vector3.Distance(detail.mesh.boundsCenter, mesh.boundsCenter) < 0.05f * mesh.boundsRadius, what);
            Assert.InRange(detail.mesh.boundsRadius, 0.95f * mesh.boundsRadius, 1.01f * mesh.boundsRadius);
            Assert.Same(detail.mesh, mesh.ForPixelsPerUnit(detail.maxPixelsPerUnit));
            Assert.Same(previous, mesh.ForPixelsPerUnit(detail.maxPixelsPerUnit * 1.01f));
            previous = detail.mesh;
            previousLimit = detail.maxPixelsPerUnit;
        }
        Assert.Same(mesh, mesh.ForPixelsPerUnit(1e6f));
        Assert.Same(mesh.coarser[^1].mesh, mesh.ForPixelsPerUnit(0f));
    }
}
