/*
 * Checks the tracks that the game manager assembles from segments: joints that meet, length,
 * run-up, clearance, share of rolled joints, enemy and bonus segments, and the shields placed on
 * them. Boot starts the main scene with a chosen progress, Build lays a new track for any level
 * and road, and Chain lists its segments by following nextSegment from the first. Tests that need
 * many tracks reseed the run's random stream before each Build, so their results repeat. The
 * shield tests work through the stored due time and the wall clock, and reload the scene to
 * trigger the check.
 */
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Ravelo.Track.Content;
using Xunit;

namespace Ravelo.Tests.Track;

public class TrackAssemblyTests
{
    /// <summary>
    /// The shield is by default due in an hour, so none is placed while a test looks at other
    /// things. Passing null leaves the schedule unwritten.
    /// </summary>
    static GameHarness Boot(int levelUnlocked, int selected, int seed = 12345, string shieldDueAt = "in an hour")
    {
        var h = new GameHarness(seed).BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.session.lastSelectedLevel = selected;
        if (shieldDueAt == "in an hour") StoredDateTime.Write(h.platform.storedSettings, GameManager.SpawnShieldAtKey, h.world.wallClock.Now.AddHours(1));
        // BootMain has already loaded the scene with the default progress, so a reload is needed
        // for the values set above to take effect.
        h.ReloadMain();
        return h;
    }

    /// <summary>Rebuilds the track of a level on the chosen road, as preparing the level does.</summary>
    static List<RoadSegment> Build(GameHarness h, int level, bool inverted)
    {
        var game = h.game;
        game.currentLevel = level;
        // The level and road are set before SetupOf and SpawnRoads, so the new track is drawn for
        // them and not for the level that was booted.
        game.difficultyManager.SetLevel(level, inverted);
        game.setup = game.SetupOf(level, 0, h.session.mustSpawnBonus, 0);
        game.SpawnRoads();
        return Chain(game);
    }

    static List<RoadSegment> Chain(GameManager game)
    {
        var chain = new List<RoadSegment>();
        for (var seg = game.firstSegment; seg.Exists(); seg = seg.nextSegment) chain.Add(seg);
        return chain;
    }

    static bool Is(RoadSegment seg, string shape) => seg.node.name.StartsWith(shape);

    /// <summary>
    /// Counts direct children of the segments, which is where SpawnShieldInPlayer puts a shield;
    /// one hanging from an interest point is not included.
    /// </summary>
    static int ShieldsOnTrack(GameHarness h) =>
        Chain(h.game).Sum(seg => seg.node.Children.Count(c => c.name.StartsWith("Shield") && c.Exists()));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AlongTheWholeTrackOfLevel99EverySegmentStartsWhereTheBallsArcOnThePreviousEnds(bool inverted)
    {
        using var h = Boot(0, 0);
        var chain = Build(h, 99, inverted);
        Assert.True(chain.Count > 50, $"{chain.Count} segments");
        Assert.All(chain, seg => Assert.Equal(!inverted, seg.innerRoad));

        var probe = h.world.Add(new Node("Probe"));
        for (int i = 1; i < chain.Count; i++)
        {
            RoadSegment previous = chain[i - 1], seg = chain[i];
            Assert.True(Vector3.Distance(previous.finalAnchor.position, seg.node.position) < 0.001f, $"segment {i} origin");
            // Only the forward directions are compared, because a joint may roll the next segment
            // about that axis.
            Assert.True(Vector3.Dot(previous.finalAnchor.forward, seg.node.forward) > 0.99999f, $"segment {i} heading");
            probe.SetPositionAndRotation(previous.startingAnchor.position, previous.startingAnchor.rotation);
            // Carries a probe from the start anchor through the segment's full angle, as the ball
            // would travel, and expects it at the next segment's start anchor.
            previous.RotateTransformAroundRail(probe, previous.angleCovered);
            Assert.True(Vector3.Distance(probe.position, seg.startingAnchor.position) < 0.001f, $"ball's arc into segment {i}");
        }

        var game = h.game;
        // The first segment does not count towards the road distance; the player starts on the
        // second one.
        Assert.Equal(chain.Skip(1).Sum(s => s.arcLength), game.totalRoadDistance, 1); // float sums of a hundred arcs
        Assert.True(game.totalRoadDistance >= game.maxRoadDistance);
        Assert.True(Is(chain[^1], "Finish"));
        // An upper bound only: enemy segments are drawn by chance, so a track may reach its finish
        // with fewer than the level allows.
        Assert.InRange(chain.Count(s => Is(s, "EnemySegment")), 0, TrackBuilder.AmountEnemySegments(99));
    }

    [Theory]
    [InlineData(0, 0.6f, 1f)]
    [InlineData(5, 1f, 0.5f)]
    public void TheRunUpOutrunsTheTopSpeedOnTheFirstLevelAndHalfOfItLater(int level, float lengthFactor, float runUpShare)
    {
        using var h = Boot(level, level);
        var game = h.game;
        float speed = game.player.GetMaxSpeed();
        // The distance to cover is half the level's duration at top speed, shortened to 0.6 of
        // that on the first level.
        Assert.Equal(game.difficultyManager.GetLevelDuration() * 0.5f * lengthFactor * speed, game.maxRoadDistance, 3);

        var chain = Chain(game);
        Assert.True(Is(chain[0], "Initial"));
        var runUp = chain.Skip(1).TakeWhile(s => Is(s, "Initial")).ToList();
        float sum = runUp.Sum(s => s.arcLength), limit = speed * runUpShare;
        // The run-up stops with the first piece that takes it past the limit: the sum is over it,
        // and without the last piece it is not.
        Assert.True(sum > limit && sum - runUp[^1].arcLength <= limit, $"run-up {sum} for {limit}");
        Assert.Same(chain[1], game.player.roadSegment);
        Assert.Empty(chain[0].interestPoints);
    }

    [Fact]
    public void WhenTheRunUpAlreadyCoversTheLevelTheFinishFollowsIt()
    {
        using var h = Boot(0, 0);
        // A duration of a hundredth of a second gives a distance goal that the run-up alone
        // exceeds, so no drawn piece fits before the finish.
        h.game.difficultyManager.easyDuration = h.game.difficultyManager.hardDuration = 0.01f;
        var chain = Build(h, 3, true);
        Assert.All(chain.Take(chain.Count - 1), s => Assert.True(Is(s, "Initial")));
        Assert.True(Is(chain[^1], "Finish"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoTrackRunsThroughItselfTheTubesOfPartsApartAlongItNeverMeet(bool inverted)
    {
        using var h = Boot(0, 0);
        for (int level = 1; level < 100; level += 7)
        {
            // Levels go up by 7, so odd and even alternate and about half of the tracks are built
            // with a bonus asked for.
            h.session.mustSpawnBonus = level % 2 == 1;
            var rail = new List<(Vector3 point, float along)>();
            float along = 0f;
            foreach (var seg in Build(h, level, inverted))
            {
                int n = Math.Max(2, (int)seg.arcLength);
                // Samples the rail about once per unit of length. The end of the segment is left
                // out because the next one starts there.
                for (int i = 0; i < n; i++) rail.Add((seg.RailPoint(seg.angleCovered * i / n), along + seg.arcLength * i / n));
                along += seg.arcLength;
            }
            float closest = float.PositiveInfinity;
            for (int i = 0; i < rail.Count; i++)
                for (int j = i + 1; j < rail.Count; j++)
                    if (rail[j].along - rail[i].along >= TrackClearance.NeighbourLength)
                        closest = MathF.Min(closest, Vector3.Distance(rail[i].point, rail[j].point));
            // Two tubes side by side, with room for the camera that rides outside the outer road's.
            Assert.True(closest > 2f * SegmentTemplates.TubeRadius + 1.5f, $"level {level}: parts of the track {closest:F2} apart");
            h.host.Step();
        }
    }

    /// <summary>
    /// Over thousands of joints, the share left unrolled stays within 0.03 of the table's zero-roll
    /// chance: a drawn roll changes only where it would bring the tube within its clearance of earlier
    /// track, and a zero roll lost so (unrolled tight bends closing into a ring) is given back at a
    /// joint that drew a roll. Level 20 is where the table's many zero rolls meet many tight bends.
    /// </summary>
    [Theory]
    [InlineData(0, 0.851f)]
    [InlineData(20, 0.740f)]
    [InlineData(50, 0.573f)]
    [InlineData(99, 0.301f)]
    public void OverManyTracksTheJointsLeftUnrolledAreAsManyAsTheLevelsTableSays(int level, float zeroRollChance)
    {
        using var h = Boot(0, 0);
        // The segments of a bonus run share one large joint roll, which would lower the share of
        // unrolled joints.
        h.session.mustSpawnBonus = false;
        int joints = 0, unrolled = 0;
        // Adds tracks with new seeds until 4000 joints are counted, enough for the share to settle
        // within the 0.03 allowed.
        for (int seed = 1; joints < 4000; seed++)
        {
            h.world.runRandom.Seed(seed);
            var chain = Build(h, level, level % 2 == 1);
            // The run-up's joints are never rolled; every later joint drew its roll from the table.
            for (int i = 1; i < chain.Count; i++)
            {
                if (Is(chain[i], "Initial")) continue;
                joints++;
                // The roll is worked out from rotations in floating point, so anything under a
                // hundredth of a degree counts as none.
                if (MathF.Abs(Rolls.Joint(chain[i - 1], chain[i])) < 0.01f) unrolled++;
            }
            h.host.Step();
        }
        Assert.InRange((float)unrolled / joints, zeroRollChance - 0.03f, zeroRollChance + 0.03f);
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 0)]
    [InlineData(29, 5)]
    public void ALongTrackHoldsExactlyAsManyEnemySegmentsAsItsLevelAllows(int level, int most)
    {
        using var h = Boot(0, 0);
        // Well over a hundred pieces, so every enemy the level allows is drawn long before the finish.
        h.game.difficultyManager.easyDuration = h.game.difficultyManager.hardDuration = 300f;
        var chain = Build(h, level, level % 2 == 1);
        Assert.True(chain.Count > 100, $"{chain.Count} segments");
        Assert.Equal(most, chain.Count(s => Is(s, "EnemySegment")));
    }

    [Fact]
    public void ABonusRunIsOneRunOfFiveWithOneJointRollAndOneInterestRollAndNeverWithoutTheSessionAskingForIt()
    {
        using var h = Boot(0, 0);
        int runs = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            h.world.runRandom.Seed(seed);
            // Set again for each track: two seeds in three ask for a bonus run, and the third must
            // never get one.
            h.session.mustSpawnBonus = seed % 3 != 0;
            var chain = Build(h, 40, false);
            var bonus = chain.Select((s, i) => (s, i)).Where(x => x.s.IsBonus).ToList();
            // Asking does not guarantee a run, so a track that asked and got none is passed over.
            // The count at the end makes sure that enough runs were really checked.
            if (seed % 3 == 0 || bonus.Count == 0)
            {
                Assert.Empty(bonus);
                h.host.Step();
                continue;
            }
            runs++;
            Assert.Equal(5, bonus.Count);
            // The five bonus segments must follow one another without a gap, starting at the index
            // of the first.
            Assert.Equal(Enumerable.Range(bonus[0].i, 5), bonus.Select(x => x.i));
            // Includes the joint from the ordinary segment before the run to its first bonus
            // segment, so all five joints are compared.
            var jointRolls = bonus.Select(x => Rolls.Joint(chain[x.i - 1], x.s)).ToList();
            Assert.All(jointRolls, r => Assert.Equal(jointRolls[0], r, 2));
            // The joint roll is 54 degrees in either direction, hence the absolute value.
            Assert.Equal(54f, MathF.Abs(jointRolls[0]), 2);
            var interestRolls = bonus.SelectMany(x => x.s.interestPoints.Select(p => Rolls.Interest(x.s, p))).ToList();
            Assert.All(interestRolls, r => Assert.Equal(interestRolls[0], r, 2));
            Assert.Contains($"Spawning bonus!", h.host.logLines);

            int before = h.session.bonusInSession;
            foreach (var (seg, _) in bonus) seg.OnPlayerEnter();
            // The count carries over from earlier tracks of this session, so the five entries are
            // measured against the value before them.
            Assert.Equal(before + 5, h.session.bonusInSession);
            h.host.Step();
        }
        Assert.True(runs >= 3, $"{runs} bonus runs");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 2)]
    [InlineData(5, 0)]
    [InlineData(9, 3)]
    [InlineData(14, 3)]
    [InlineData(19, 4)]
    [InlineData(24, 4)]
    [InlineData(28, 0)]
    [InlineData(29, 5)]
    [InlineData(34, 5)]
    [InlineData(35, 6)]
    [InlineData(45, 6)]
    [InlineData(46, 7)]
    [InlineData(55, 8)]
    [InlineData(65, 8)]
    [InlineData(74, 9)]
    public void EnemySegmentsByLevel(int level, int most) => Assert.Equal(most, TrackBuilder.AmountEnemySegments(level));

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void AShieldLiesWhereTheBallWouldBe2Point2UnitsFurtherAlongItsSegment(int level)
    {
        using var h = Boot(level, level);
        var player = h.game.player;
        Assert.Equal(0, ShieldsOnTrack(h));
        player.centerPivot.Rotate(Vector3.UnitZ, 70f, Space.Self); // the ball has steered round the tube

        h.game.SpawnShieldInPlayer(player);
        var shield = player.roadSegment.node.Children.Single(c => c.name.StartsWith("Shield"));
        var probe = h.world.Add(new Node("Probe"));
        // The probe takes the pivot's pose with the steering included, so the shield has to lie at
        // the same angle round the tube as the ball, not just further along.
        probe.SetPositionAndRotation(player.centerPivot.position, player.centerPivot.rotation);
        player.roadSegment.TranslateTransformAroundRail(probe, 2.2f);
        Assert.True(Vector3.Distance(probe.position, shield.position) < 0.001f);
        Assert.True(MathF.Abs(Quaternion.Dot(probe.rotation, shield.rotation)) > 0.99999f);

        // With no segment under the player there is nowhere to put a shield, so the call must add
        // none and the count stays at 1.
        player.roadSegment = null;
        h.game.SpawnShieldInPlayer(player);
        Assert.Equal(1, ShieldsOnTrack(h));
    }

    [Fact]
    public void TheBonusShieldIsScheduledWaitedForPlacedOnEveryCheckWhileDueAndRescheduledWhenPlayed()
    {
        using var h = Boot(6, 6, shieldDueAt: null);
        var settings = h.platform.storedSettings;
        // An absent or unreadable entry yields the default date, which then fails the comparisons
        // with the clock.
        DateTime Stored() => StoredDateTime.TryParse(settings.GetString(GameManager.SpawnShieldAtKey, null), out var t) ? t : default;

        var due = Stored();
        // With no schedule stored, loading the level writes one four hours ahead and places no
        // shield. The second of tolerance covers the time that passes during the test.
        Assert.Equal(h.world.wallClock.Now.AddHours(4), due, TimeSpan.FromSeconds(1));
        Assert.Contains("Spawnin bonus shield at " + due, h.host.logLines);
        Assert.Equal(0, ShieldsOnTrack(h));

        // The same line was logged by the first load, so the log is emptied to prove that the
        // reload writes it again.
        h.host.logLines.Clear();
        h.ReloadMain();
        Assert.Equal(due, Stored());
        Assert.Contains("Spawnin bonus shield at " + due, h.host.logLines);
        Assert.Equal(0, ShieldsOnTrack(h));

        // Moves the due time a minute into the past, so the next check finds the shield due.
        StoredDateTime.Write(settings, GameManager.SpawnShieldAtKey, h.world.wallClock.Now.AddMinutes(-1));
        var past = Stored();
        h.ReloadMain();
        Assert.Equal(1, ShieldsOnTrack(h));
        h.world.SetApplicationPaused(true);
        // Resuming from a pause checks again. The due time has not moved, so a second shield joins
        // the first.
        h.world.SetApplicationPaused(false);
        Assert.Equal(2, ShieldsOnTrack(h));
        Assert.Equal(past, Stored());

        h.game.StartLevel();
        // Starting the level is what moves the schedule four hours on, so the reload that follows
        // finds nothing due.
        Assert.Equal(h.world.wallClock.Now.AddHours(4), Stored(), TimeSpan.FromSeconds(1));
        h.ReloadMain();
        Assert.Equal(0, ShieldsOnTrack(h));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("12.5")]
    public void AnUnreadableScheduleIsReplacedByAFreshOneWithoutAShield(string stored)
    {
        using var h = Boot(0, 0);
        var settings = h.platform.storedSettings;
        // Written after Boot, which stored a readable time. The progress is raised to level 6 here
        // too, so the reload below is the first to meet level 6 together with the bad text.
        settings.SetString(GameManager.SpawnShieldAtKey, stored);
        h.state.levelUnlocked = 6;
        h.session.lastSelectedLevel = 6;
        h.ReloadMain();
        Assert.Contains($"Stored date-time \"{GameManager.SpawnShieldAtKey}\" cannot be read (\"{stored}\"); treated as absent", h.host.logLines);
        // The bad text has been overwritten by a time that can be read, four hours ahead, just as
        // when nothing was stored.
        Assert.True(StoredDateTime.TryParse(settings.GetString(GameManager.SpawnShieldAtKey, null), out var due));
        Assert.Equal(h.world.wallClock.Now.AddHours(4), due, TimeSpan.FromSeconds(1));
        Assert.Equal(0, ShieldsOnTrack(h));
    }
}
