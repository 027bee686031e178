/*
 * Checks the pool that hands out ready-made clones of a template in place of building new ones.
 * Fixture loads a scene with a camera and the pool manager and runs one frame, after which the
 * tests reach the pool through its static Instance. CreatePool has to come before Reuse, which
 * goes round the clones in a ring, and a frame of the host switches off the clones that the camera
 * has left behind.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Track;

namespace Ravelo.Tests.Track;

public class PoolManagerTests
{
    static readonly Template tile = new(9001, "Tile", () => new Node("Tile"));

    /// <summary>A scene with the pool and a camera tagged as the main one, at the origin.</summary>
    static (HeadlessHost host, PoolManager pool, Node camera) Fixture()
    {
        var host = new HeadlessHost();
        // Filled in by the scene builder below, which runs when the scene is loaded, so it is set
        // by the time it is returned.
        Node camera = null;
        host.world.RegisterScene("Test", scene =>
        {
            camera = new Node("Main Camera") { tag = PoolManager.MainCameraTag };
            camera.AddComponent<Camera>();
            scene.Add(camera);
            scene.Add(GameScenes.ManagerNode<PoolManager>("PoolManager"));
        });
        host.world.LoadSceneNow("Test");
        host.Step();
        return (host, PoolManager.Instance, camera);
    }

    [Fact]
    public void ATemplateIsRegisteredOnceWithItsFirstCount()
    {
        var (host, pool, _) = Fixture();
        // The fixture hands the host over to its caller, so each test disposes of it here.
        using var _h = host;
        Assert.Equal(pool.cam, host.world.FindFirst<Camera>());
        pool.CreatePool(tile, 2);
        var first = pool.pool[tile.id].ToArray();
        // A second registration with a larger count must change nothing: the same two clones stay
        // in the same order, and no third one appears among the root nodes.
        pool.CreatePool(tile, 5);
        Assert.Equal(first, pool.pool[tile.id]);
        Assert.All(first, n => Assert.False(n.activeSelfFlag));
        Assert.Equal(2, host.world.rootNodes.Count(n => n.name == "Tile" && !n.isDestroyed));
    }

    [Fact]
    public void HandOutsGoRoundTheRingAndMoveTheClone()
    {
        var (host, pool, _) = Fixture();
        using var _h = host;
        pool.CreatePool(tile, 2);
        var a = pool.Reuse(tile.id, new Vector3(0, 0, 10), Quaternion.Identity);
        var b = pool.Reuse(tile.id, new Vector3(0, 0, 20), Quaternion.Identity);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // With two clones the third hand-out comes back to the first, even though that one is
        // still in use, and moves it to the new pose.
        var c = pool.Reuse(tile.id, new Vector3(0, 0, 30), turn);
        Assert.NotSame(a, b);
        Assert.Same(a, c);
        Assert.True(c.activeSelfFlag);
        Assert.Equal(new Vector3(0, 0, 30), c.position);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, c.rotation)) > 0.9999f);
        // Reuse without a pose hands out the next clone where it last stood, here still at z = 20.
        Assert.Same(b, pool.Reuse(tile.id));
        Assert.Equal(new Vector3(0, 0, 20), b.position);
    }

    [Fact]
    public void ClonesMoreThanTwentyFiveUnitsBehindTheCameraAreSwitchedOff()
    {
        var (host, pool, camera) = Fixture();
        using var _h = host;
        pool.CreatePool(tile, 2);
        var atLimit = pool.Reuse(tile.id, new Vector3(3, 0, 0), Quaternion.Identity);
        var beyond = pool.Reuse(tile.id, new Vector3(0, 0, -0.01f), Quaternion.Identity);
        // The clones are now 25 and 25.01 units behind along z. The sideways and vertical offsets
        // put the first one more than 25 units away in a straight line, yet it stays on, so z
        // alone counts.
        camera.position = new Vector3(0, 5, 25);
        host.Step();
        Assert.True(atLimit.activeSelfFlag);
        Assert.False(beyond.activeSelfFlag);
    }

    [Fact]
    public void AnUnknownTemplateHandsOutNothing()
    {
        var (host, pool, _) = Fixture();
        using var _h = host;
        // A pool registered with no clones hands out null, just like an id that was never
        // registered.
        pool.CreatePool(tile, 0);
        Assert.Null(pool.Reuse(tile.id));
        Assert.Null(pool.Reuse(424242, Vector3.Zero, Quaternion.Identity));
        Assert.True(host.Logged("No pooled objects for 424242"));
    }
}
