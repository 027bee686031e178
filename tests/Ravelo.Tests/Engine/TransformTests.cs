/*
 * Checks node placement and rotation maths: turning about a point, reparenting, look rotations and
 * the way children follow their parent. The convention throughout is left-handed with y up and +z
 * forward, so a positive quarter turn about y takes +z to +x and +x to -z. Near compares vectors
 * by distance, to allow for rounding.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Tests.Engine;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void RotateAboutAnAxisThroughAPointMovesAndTurnsTheNode()
    {
        var n = new Node { position = new Vector3(2, 0, 0) };
        // Left-handed, y up: a quarter turn about +y takes +x to -z.
        n.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90f);
        // The node starts one unit along +x from the pivot; the turn swings that offset to -z.
        Near(new Vector3(1, 0, -1), n.position);
        Near(new Vector3(1, 0, 0), n.forward); // forward (+z) turned to +x
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementUnlessAskedNot()
    {
        var parent = new Node("parent") { position = new Vector3(5, 1, 0), rotation = MathUtil.Euler(0, 90, 0), localScale = new Vector3(2, 2, 2) };
        var child = new Node("child") { position = new Vector3(5, 1, 4) };
        child.SetParent(parent);
        Near(new Vector3(5, 1, 4), child.position);
        Near(new Vector3(-2, 0, 0), child.localPosition); // 4 along world z is -x in the turned, doubled frame
        // The parent's doubling is undone in the local scale, so the child keeps its world size.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);

        var other = new Node("other") { localPosition = new Vector3(1, 0, 0) };
        // Here the local values stay and the world placement changes: one unit along the parent's
        // x is doubled and points to -z, so z ends at -2.
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), other.localPosition);
        Near(new Vector3(5, 1, -2), other.position);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, 1, 0, -90, 0, 0)]
    public void LookRotationPointsForwardAlongTheDirection(float x, float y, float z, float ex, float ey, float ez)
    {
        var dir = new Vector3(x, y, z);
        // Looking straight up, the usual up vector would be parallel to the direction and fix no
        // roll, so another is passed.
        var q = MathUtil.LookRotation(dir, y == 0 ? Vector3.UnitY : -Vector3.UnitZ);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        var expected = MathUtil.Euler(ex, ey, ez);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.9999f, $"{q} vs {expected}");
    }

    [Fact]
    public void LookRotationKeepsUpInThePlaneOfForwardAndUp()
    {
        // The up vector given is not at right angles to the direction. The result has to be, while
        // still leaning as near to it as possible.
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1), new Vector3(0, 1, 0.3f));
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(up.Y > 0.9f);
        Assert.True(MathF.Abs(Vector3.Dot(up, Vector3.Normalize(new Vector3(1, 0, 1)))) < 1e-4f);
        // Looking along +z with y up must change nothing; a flipped handedness would turn +x
        // round.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY)));
    }

    [Fact]
    public void ChildWorldPlacementFollowsItsParent()
    {
        var parent = new Node();
        var child = parent.AddChild(new Node { localPosition = new Vector3(0, 0, 2) });
        // The parent changes after the child was attached, so the child's world position must be
        // worked out from the current parent.
        parent.Rotate(Vector3.UnitY, 90f);
        Near(new Vector3(2, 0, 0), child.position);
        parent.position = new Vector3(0, 3, 0);
        Near(new Vector3(2, 3, 0), child.position);
        // The point is the child's own world position, which is zero in its local frame; the added
        // offset only shifts the comparison to (0, 0, 2).
        Near(new Vector3(0, 0, 2), child.InverseTransformPoint(new Vector3(2, 3, 0)) + new Vector3(0, 0, 2));
    }
}
