/*
 * Checks the obstacle and pick-up templates, the shipped difficulty tables and the warning
 * colours. The template tests spawn each one in a TrackFixture and measure its trigger volumes
 * against the circle on which the ball runs, at ballDistance from the rail. The table and colour
 * tests build the DifficultyManager node in a HeadlessHost and read its categories and looks.
 * Thresholds such as 12 degrees or a 3:1 contrast are the limits that new content has to meet.
 */
using System.Numerics;
using Xunit;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Services;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Tests.Track;

/// <summary>The obstacle and pick-up templates as built: ids, roads, triggers, and whether the ball can get through.</summary>
public class ContentTests
{
    /// <summary>
    /// Hands out names; each test turns a name back into a template with TrackTemplates.Find and
    /// into a road with RoadOf.
    /// </summary>
    public static IEnumerable<object[]> Obstacles => ObstacleTemplates.All.Select(t => new object[] { t.name });

    /// <summary>
    /// Goes by the suffix alone, so a name without Outer at its end counts as Inner.
    /// </summary>
    static Road RoadOf(string name) => name.EndsWith("Outer") ? Road.Outer : Road.Inner;

    [Fact]
    public void EveryTemplateHasAUniqueIdAndNameAndComesForBothRoadsInTheTracksRegistry()
    {
        var all = ObstacleTemplates.All.Concat(PickupTemplates.All).ToList();
        var ids = TrackTemplates.all.Select(t => t.template.id).ToList();
        // Ids must be unique over the whole registry, while names are compared among obstacles and
        // pick-ups only.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(all.Count, all.Select(t => t.name).Distinct().Count());
        foreach (var entry in all)
        {
            Assert.Same(entry.template, TrackTemplates.Find(entry.name));
            Assert.Equal(TrackTemplateKind.Object, entry.kind);
            Assert.EndsWith(entry.innerRoad ? "Inner" : "Outer", entry.name);
            // Inner and Outer both have five letters, so cutting five leaves the base name:
            // GemLineInner becomes GemLine, and its Outer twin must then be found.
            Assert.NotNull(TrackTemplates.Find(TrackTemplates.RoadName(entry.name[..^5], !entry.innerRoad)));
        }
    }

    /// <summary>The world-space trigger volumes of a live object.</summary>
    static List<TriggerVolume> Volumes(Node root) => root.GetComponentsInChildren<TriggerVolume>(true);

    /// <summary>
    /// Looks only at shape and place, not at whether the volume is enabled, so it also works on
    /// triggers that start off. A volume that is neither box nor sphere never touches.
    /// </summary>
    static bool Touches(TriggerVolume v, Vector3 point, float radius) => v switch
    {
        BoxVolume b => b.DistanceTo(point) <= radius,
        SphereVolume s => Vector3.Distance(s.worldCenter, point) <= s.worldRadius + radius,
        _ => false,
    };

    /// <summary>Points spread over every triangle of a renderer's mesh, in world space.</summary>
    static IEnumerable<Vector3> SurfacePoints(MeshRenderer renderer, int n = 8)
    {
        var v = renderer.mesh.vertices;
        var t = renderer.mesh.triangles;
        // Steps along two edges of each triangle in n parts, and i + j <= n keeps the points
        // inside it. With n = 8 that makes 45 points a triangle, corners and edges included.
        for (int k = 0; k + 2 < t.Length; k += 3)
            for (int i = 0; i <= n; i++)
                for (int j = 0; i + j <= n; j++)
                {
                    var local = v[t[k]] + (v[t[k + 1]] - v[t[k]]) * (i / (float)n) + (v[t[k + 2]] - v[t[k]]) * (j / (float)n);
                    yield return renderer.node.TransformPoint(local);
                }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void ObstacleTriggersStartOffBelongToTheGroupAndCoverWhatTheyShowWhereTheBallRuns(string name)
    {
        using var f = new TrackFixture();
        var road = RoadOf(name);
        var root = f.Spawn(TrackTemplates.Find(name));
        var volumes = Volumes(root);
        Assert.NotEmpty(volumes);
        Assert.All(volumes, v => Assert.False(v.enabled));
        Assert.All(volumes, v => Assert.NotNull(v.node.GetComponent<Obstacle>()));
        // A group of another type gives null and fails the test, so a new kind of obstacle group
        // needs its own case here.
        var colliders = root.GetComponent<ObjectGroup>() switch
        {
            OGRotator r => r.colliders,
            OGSlider s => s.colliders,
            OGEnemy e => e.colliders,
            _ => null,
        };
        // Sorting both sides by hash code makes the comparison ignore order: the group must list
        // exactly the volumes found under the root, each once.
        Assert.Equal(volumes.OrderBy(v => v.GetHashCode()), colliders.OrderBy(v => v.GetHashCode()));

        int checkedPoints = 0;
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var p in SurfacePoints(renderer))
            {
                // The rail is the z axis here, so the length in x and y is the distance from it.
                // Surface further than a ball's radius from the ball's circle is skipped, as
                // triggers need not cover it.
                float fromRail = new Vector2(p.X, p.Y).Length();
                if (MathF.Abs(fromRail - road.ballDistance) > Road.BallRadius) continue;
                checkedPoints++;
                Assert.True(volumes.Any(v => Touches(v, p, 1e-3f)), $"{name}: {renderer.node.name} shows {p} outside its triggers");
            }
        // Keeps the test from passing when no surface point came near the ball's circle.
        Assert.True(checkedPoints > 0);
    }

    /// <summary>For each whole degree round the tube, whether a ball of <paramref name="radius"/> on its road, passing along the rail, touches the obstacle.</summary>
    static bool[] Blocked(Node root, Road road, float radius)
    {
        var volumes = Volumes(root);
        var blocked = new bool[360];
        for (int a = 0; a < 360; a++)
        {
            var at = ContentMeshes.Around(a) * road.ballDistance;
            // Moves the ball along the rail from -1 to 1 in steps of 0.05 and stops at the first
            // touch. One touch anywhere on that stretch blocks the whole degree.
            for (float z = -1f; z <= 1f && !blocked[a]; z += 0.05f)
                blocked[a] = volumes.Any(v => Touches(v, at + new Vector3(0, 0, z), radius));
        }
        return blocked;
    }

    /// <summary>
    /// Counts the longest run of free degrees over two laps, so that an opening across 0 is
    /// measured whole: with 350 to 359 and 0 to 9 free, the run reaches 10 at the end of the first
    /// lap and 20 in the second. The cap of 360 is for a ring with nothing blocked, where the run
    /// would reach 720.
    /// </summary>
    static int WidestOpening(bool[] blocked)
    {
        int best = 0, run = 0;
        for (int i = 0; i < 720; i++)
        {
            run = blocked[i % 360] ? 0 : run + 1;
            best = Math.Max(best, Math.Min(run, 360));
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void EveryObstacleStandsInTheBallsWayYetLeavesAWayThrough(string name)
    {
        using var f = new TrackFixture();
        var road = RoadOf(name);
        var root = f.Spawn(TrackTemplates.Find(name));
        // Blocked reads the volumes where they stand when it is called, so each pose is measured
        // before the panels are moved on.
        var poses = new List<bool[]> { Blocked(root, road, Road.BallRadius) };
        if (root.GetComponent<OGSlider>() is { } slider)
        {
            // The far end of the slide as well as the near one.
            slider.pannel_left.localPosition = slider.finalPosition_left;
            slider.pannel_right.localPosition = slider.finalPosition_right;
            poses.Add(Blocked(root, road, Road.BallRadius));
        }
        foreach (var blocked in poses)
        {
            // Each pose has to block something as well; an obstacle that never meets the ball
            // would pass the opening check with ease.
            Assert.Contains(true, blocked);
            // At least 12 degrees free for the ball's centre: room to steer through at speed.
            Assert.True(WidestOpening(blocked) >= 12, $"{name}: widest opening {WidestOpening(blocked)} degrees");
        }
    }

    [Fact]
    public void PickUpsStandOnTheBallsCircleWithTheirOwnTriggerModelAndEffectsSound()
    {
        using var f = new TrackFixture();
        foreach (var template in PickupTemplates.All.Select(t => t.template))
        {
            var road = RoadOf(template.name);
            var root = f.Spawn(template);
            var items = root.GetComponentsInChildren<Item>();
            Assert.NotEmpty(items);
            foreach (var item in items)
            {
                var p = item.node.position;
                // Compared to three decimals, in x and y only; where the item lies along the rail
                // is left open.
                Assert.Equal(road.ballDistance, new Vector2(p.X, p.Y).Length(), 3);
                Assert.NotNull(item.node.GetComponent<SphereVolume>());
                Assert.True(item.model.Exists());
                Assert.Same(AudioGroups.Effects, item.audioSource.outputGroup);
                Assert.NotNull(item.audioSource.clip);
            }
        }
    }

    [Fact]
    public void LinesOfGemsFollowTheBendOfTheArcAndKeepTheirPlaceRoundTheTube()
    {
        using var f = new TrackFixture();
        var segment = f.Segment();
        var line = f.Place(TrackTemplates.Find("GemLineInner"), segment, 0, 90f);
        f.host.Step();
        foreach (var gem in line.GetComponentsInChildren<Gem>())
        {
            // Each gem is as far from the rail's circle as the ball runs, whatever the roll.
            var p = gem.node.position - segment.pivot.position;
            // The arc bends round the y axis, so a gem is reduced to its distance from that axis
            // and its height, then measured from the rail at (majorRadius, 0). With a majorRadius
            // of 20, a gem 18 from the axis at height 0 is 2 from the rail.
            float fromRail = Vector2.Distance(new Vector2(new Vector2(p.X, p.Z).Length(), p.Y), new Vector2(segment.majorRadius, 0f));
            Assert.Equal(2f, fromRail, 2);
        }
    }
}

public class ShippedTablesContentTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelsGrowHarderObstaclesTakeAGrowingShareAndTheHardestMeetEveryKind(bool inner)
    {
        using var host = new HeadlessHost();
        var node = DifficultyTables.ManagerNode(host.world.log);
        host.world.Add(node);
        var manager = node.GetComponent<DifficultyManager>();
        var obstacles = ObstacleTemplates.All.Where(t => t.innerRoad == inner).Select(t => t.template).ToHashSet();
        var categories = inner ? manager.difficultyCategoriesInner : manager.difficultyCategoriesExt;

        // Starting from 0 lets the first category pass whatever its share. Later ones, in order of
        // applyFromLevel, may equal the share before but not fall below it.
        float previous = 0f;
        foreach (var category in categories.OrderBy(c => c.applyFromLevel))
        {
            float total = category.objectChances.Sum(c => c.chance);
            // Entries without an object count in the total but not as obstacles, so raising the
            // chance of an empty place lowers the share.
            float share = category.objectChances.Where(c => c.obj != null && obstacles.Contains(c.obj)).Sum(c => c.chance) / total;
            Assert.True(share >= previous, $"from level {category.applyFromLevel} obstacles take {share:0.00}, less than before");
            previous = share;
        }
        var seen = categories.SelectMany(c => c.objectChances).Select(c => c.obj).Where(o => o != null).ToHashSet();
        // The second set must lie within the first: each obstacle of this road has to be listed by
        // at least one category, whatever its chance there.
        Assert.Subset(seen, obstacles);
        Assert.Same(TrackTemplates.Find(TrackTemplates.RoadName(PickupTemplates.BonusGems, inner)), inner ? manager.innerBonusItem : manager.outerBonusItem);
    }
}

public class WarningColourTests
{
    [Fact]
    public void ObstaclesStandOutFromTheTubeOfEveryShippedLook()
    {
        using var host = new HeadlessHost();
        var node = DifficultyTables.ManagerNode(host.world.log);
        host.world.Add(node);
        var looks = node.GetComponent<DifficultyManager>().looks;
        // Guards the loop below, which would pass without checking anything if the list of looks
        // were empty.
        Assert.True(looks.Count > 1);
        foreach (var look in looks)
            Assert.True(ContentLook.Distance(look.tube, ContentLook.WarningFor(look.tube).color) >= 1.2f, $"obstacles blend into the {look.name} tube");
        // Orange is the rule; violet only where the tube is orange-ish.
        Assert.Same(ContentLook.hotOrange, ContentLook.WarningFor(Color.FromHex("#2EC4B6")));
        Assert.Same(ContentLook.electricViolet, ContentLook.WarningFor(Color.FromHex("#F07F3A")));
    }

    /// <summary>Machado, Oliveira and Fernandes (2009) at full severity, on linear RGB.</summary>
    static readonly (string name, float[] m)[] ColourBlindness =
    {
        ("protanopia", new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f }),
        ("deuteranopia", new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f }),
        ("tritanopia", new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f }),
    };

    /// <summary>The relative luminance of a colour as a player with that colour blindness sees it.</summary>
    static float SeenLuminance(Color c, float[] m)
    {
        // Undoes the sRGB curve, because the matrices and the luminance weights apply to linear
        // light. A channel of 0.5 becomes about 0.214.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        // Each row of the matrix mixes one output channel. Negative factors can push a result out
        // of range, hence the clamp: pure blue under protanopia gives R = -0.205, taken as 0, and
        // B = 1.052, taken as 1, for a luminance of about 0.143.
        float R = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0f, 1f);
        float G = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0f, 1f);
        float B = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0f, 1f);
        return 0.2126f * R + 0.7152f * G + 0.0722f * B;
    }

    [Fact]
    public void TheColourBlindPaletteSetsObstaclesApartByLightnessUnderEveryColourBlindness()
    {
        using var host = new HeadlessHost();
        var node = DifficultyTables.ManagerNode(host.world.log);
        host.world.Add(node);
        foreach (var look in node.GetComponent<DifficultyManager>().looks)
        {
            var warning = ContentLook.ColourBlindWarningFor(look.tube);
            foreach (var (name, m) in ColourBlindness)
            {
                float a = SeenLuminance(look.tube, m), body = SeenLuminance(warning.body.color, m), edge = SeenLuminance(warning.body.edgeColor, m);
                // The contrast ratio of two luminances, the same in either order. The 0.05 keeps
                // black from dividing by zero: 0.5 against 0.1 gives 0.55 / 0.15, about 3.7, which
                // passes, while 0.3 against 0.1 gives 2.3 and fails.
                float Ratio(float x, float y) => (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
                Assert.True(Ratio(a, body) >= 3f, $"{look.name} under {name}: obstacles {Ratio(a, body):0.0}:1 from the tube");
                // The edge is measured against the body only, so it may be close to the tube in
                // lightness; the body is what has to stand out from the tube.
                Assert.True(Ratio(body, edge) >= 3f, $"{look.name} under {name}: edges {Ratio(body, edge):0.0}:1 from the body");
            }
        }
    }
}
