/*
 * Checks the marketing scene's showcase track and gem spawner, and two movers: one that lays road
 * tiles and one that follows a list of points. The tests of the scene boot the game harness,
 * choose a level and load the marketing scene over it; the track is then read by following the
 * `nextSegment` links from the first segment. The tests of the movers register a bare scene on a
 * headless host, so the nodes they add are the ones at work, and step it while watching positions.
 */
using System.Numerics;
using Ravelo.Demo;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Input;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Xunit;

namespace Ravelo.Tests.Track;

public class MarketingSceneTests
{
    static GameHarness Marketing(int level)
    {
        var h = new GameHarness().BootMain();
        // Raises the unlocked level to the one asked for, but never lowers it.
        h.state.levelUnlocked = Math.Max(level, h.state.levelUnlocked);
        h.session.lastSelectedLevel = level;
        h.world.LoadScene(GameScenes.Marketing);
        // These frames let the requested scene take over before a test reads `h.game`.
        h.host.Step(2);
        return h;
    }

    static List<RoadSegment> Chain(GameManager game)
    {
        var chain = new List<RoadSegment>();
        for (var seg = game.firstSegment; seg.Exists(); seg = seg.nextSegment) chain.Add(seg);
        return chain;
    }

    /// <summary>
    /// Brings an angle into [-180, 180): 270 becomes 810 % 360 - 180 = -90, and both 180 and -180
    /// become -180. Adding 540 keeps the second remainder from going negative, as `%` takes the
    /// sign of its left side.
    /// </summary>
    static float Wrapped(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// In track order, with angles in degrees: `interest` is the roll of the obstacle's point on
    /// its segment, `joint` the roll from the segment before to this one.
    /// </summary>
    static readonly (string obstacle, float interest, float joint)[] showcase =
    {
        ("FanDouble", 0f, 54f), ("GemArc", 0f, 72f), ("Triangle", 180f, 0f),
        ("FanTriple", 0f, 18f), ("Triangle", 126f, 0f), ("WallGap", -45f, -54f),
    };

    [Theory]
    [InlineData(0, 1f, "Inner")]
    [InlineData(1, 1.5f, "Outer")]
    [InlineData(4, 1.5f, "Inner")]
    public void TheShowcaseTrackIsFixedButForTheRunUp(int level, float runUpFactor, string road)
    {
        using var h = Marketing(level);
        var game = Assert.IsType<MarketingGameManager>(h.game);
        Assert.Equal(level, game.currentLevel);
        var chain = Chain(game);
        // The ball starts on the second segment. The first lies outside the run-up and outside the
        // total distance checked at the end.
        Assert.Equal(game.player.roadSegment, chain[1]);

        // What remains of the chain without the first segment, the six showcase pieces and the
        // finish: a chain of 20 has a run-up of 12.
        int runUpCount = chain.Count - 1 - showcase.Length - 1;
        var runUp = chain.Skip(1).Take(runUpCount).ToList();
        Assert.All(runUp, s => Assert.StartsWith("Initial" + road, s.node.name));
        float limit = game.player.GetMaxSpeed() * runUpFactor;
        float covered = runUp.Sum(s => s.arcLength);
        // The run-up must stop at the very segment that passes the limit. For a limit of 30 and
        // segments of 8, four are right: 32 is over, and 24 without the last is not.
        Assert.True(covered > limit && covered - runUp[^1].arcLength <= limit, $"run-up {covered} for limit {limit}");

        for (int i = 0; i < showcase.Length; i++)
        {
            var seg = chain[1 + runUpCount + i];
            var (obstacle, interest, joint) = showcase[i];
            Assert.Equal("Wide" + road, seg.node.name);
            // For the first showcase piece the segment before it is the last of the run-up, so
            // that joint is checked too.
            Assert.Equal(joint, Wrapped(Rolls.Joint(chain[runUpCount + i], seg)), 2);
            Assert.NotEmpty(seg.interestPoints);
            foreach (var point in seg.interestPoints)
            {
                Assert.Equal(obstacle + road, point.node.GetChild(0).name);
                Assert.Equal(Wrapped(interest), Wrapped(Rolls.Interest(seg, point)), 2);
            }
        }
        var finish = chain[^1];
        Assert.StartsWith("Finish" + road, finish.node.name);
        // A half turn may be measured as just under 180 or as -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(Wrapped(Rolls.Joint(chain[^2], finish))), 2);
        Assert.Equal(chain.Skip(1).Sum(s => s.arcLength), game.totalRoadDistance, 3);
    }

    [Fact]
    public void SpaceDropsAGemCloneAtTheSpawner()
    {
        using var h = Marketing(0);
        int Gems() => h.world.rootNodes.Count(n => n.name == "GemLineInner" && !n.isDestroyed);
        // Only the difference counts, as the scene may already hold gems of this name.
        int before = Gems();
        h.world.input.SetKey(Key.Space, true);
        // The key is down for a single frame; the three frames after it show that one press gives
        // one clone and no more.
        h.host.Step();
        h.world.input.SetKey(Key.Space, false);
        h.host.Step(3);
        Assert.Equal(before + 1, Gems());
        var spawner = h.world.FindFirst<MarketingGemSpawner>();
        var gem = h.world.rootNodes.Last(n => n.name == "GemLineInner");
        Assert.True(Vector3.Distance(spawner.node.position, gem.position) < 0.5f);
    }

    /// <summary>A camera that moves along +z laying tiles from three templates, with the pool.</summary>
    [Fact]
    public void TheEndlessRoadNeverLaysTwoTilesOfOneTemplateInARow()
    {
        using var host = new HeadlessHost(seed: 3);
        // The three builders make identical nodes, so the checks below rely on each tile carrying
        // the name of its template.
        var tiles = Enumerable.Range(0, 3).Select(i => new Template(9100 + i, "Tile" + i, () => new Node("Tile"))).ToList();
        // Filled in by the scene's builder, which has run once `LoadSceneNow` returns.
        Move move = null;
        host.world.RegisterScene("Test", scene =>
        {
            scene.Add(GameScenes.ManagerNode<PoolManager>("PoolManager"));
            var camera = new Node("Camera") { tag = PoolManager.MainCameraTag };
            camera.AddComponent<Camera>();
            move = camera.AddComponent<Move>();
            move.speed = 200f;
            move.Tiles.AddRange(tiles);
            scene.Add(camera);
        });
        host.world.LoadSceneNow("Test");
        var laid = new List<(float z, string name)>();
        float lastZ = float.NegativeInfinity;
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            var front = host.world.rootNodes.Where(n => n.name.StartsWith("Tile") && n.activeSelfFlag).MaxBy(n => n.position.Z);
            // A tile is noted only when it lies further along than the last one noted. If two were
            // laid in one frame the nearer would be missed, and the spacing check below would then
            // fail.
            if (front != null && front.position.Z > lastZ) { lastZ = front.position.Z; laid.Add((lastZ, front.name)); }
        }
        Assert.True(laid.Count > 30);
        for (int i = 1; i < laid.Count; i++)
        {
            Assert.Equal(laid[i - 1].z + Move.TileLength, laid[i].z);
            Assert.NotEqual(laid[i - 1].name, laid[i].name);
        }
        Assert.Equal(3, laid.Select(t => t.name).Distinct().Count());
        // Tiles the camera has left more than 25 units behind are off.
        Assert.All(host.world.rootNodes.Where(n => n.name.StartsWith("Tile") && n.activeSelfFlag),
            n => Assert.True(n.position.Z + PoolManager.BehindCamera >= move.node.position.Z - 1f));
    }

    [Fact]
    public void APathOfOnePointHoldsTheFollowerThere()
    {
        using var host = new HeadlessHost();
        Node follower = null;
        var point = new Vector3(2f, 1f, -3f);
        host.world.RegisterScene("Test", scene =>
        {
            follower = new Node("Follower");
            var move = follower.AddComponent<Move1>();
            move.points = new[] { point };
            move.orients = new[] { new Vector3(0f, 90f, 0f) };
            move.accuracy = 0.01f;
            scene.Add(follower);
        });
        host.world.LoadSceneNow("Test");
        // Long enough to arrive; the 300 frames stepped further down then show that the follower
        // stays there.
        host.Step(60 * 20);
        Assert.True(Vector3.Distance(point, follower.position) < 1e-3f);
        var turned = MathUtil.Euler(0f, 90f, 0f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, follower.rotation)) > 0.9999f);
        host.Step(60 * 5);
        Assert.True(Vector3.Distance(point, follower.position) < 1e-3f);
    }
}
