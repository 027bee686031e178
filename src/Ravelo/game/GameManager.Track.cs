using System.Numerics;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>The building of a level's track and the shields placed in front of the ball.</summary>
public partial class GameManager
{
    public const string SpawnShieldAtKey = "spwnShldAt";

    static readonly float[] levelLengthFactors = { 0.6f, 0.7f, 0.75f, 0.85f, 0.95f };

    public static float LevelLengthFactor(int level) =>
        level >= 0 && level < levelLengthFactors.Length ? levelLengthFactors[level] : 1f;

    /// <summary>
    /// Builds the whole track of the level: origin, run-up, random pieces, finish. A target length
    /// outside <see cref="TuningRanges.roadLength"/> is logged and cut to its end, and the random
    /// pieces stop at <see cref="TuningRanges.MaxSegmentsPerLevel"/> segments, logged, whatever the
    /// lengths say: no tuning can make the building endless.
    /// </summary>
    public virtual void SpawnRoads()
    {
        ClearSpawnedSegments();
        maxRoadDistance = difficultyManager.GetLevelDuration() * 0.5f * LevelLengthFactor(currentLevel) * player.GetMaxSpeed();
        if (!TuningRanges.roadLength.Holds(maxRoadDistance))
        {
            world.log.Line("Road length " + maxRoadDistance + " of level " + currentLevel + " is out of its range " + TuningRanges.roadLength +
                           "; building " + TuningRanges.roadLength.max);
            maxRoadDistance = TuningRanges.roadLength.max;
        }
        totalRoadDistance = 0f;

        var origin = SpawnOrigin();
        origin.node.Rotate(Vector3.UnitZ, world.random.Range(-360, 360), Space.Self);
        var last = SpawnRunUp(origin, currentLevel == 0 ? player.GetMaxSpeed() : player.GetMaxSpeed() * 0.5f);

        int enemiesLeft = GetAmountEnemySegments();
        bool bonusDone = false;
        while (totalRoadDistance < maxRoadDistance)
        {
            if (SegmentLimitReached()) break;
            float p = totalRoadDistance / maxRoadDistance * 0.1f;
            if (enemiesLeft > 0 && world.random.Range(0f, 1f) < p)
            {
                world.log.Line("Spawning enemy!");
                var enemy = Clone(difficultyManager.GetEnemySegment());
                enemy.InitSegment(false, true, 0f);
                totalRoadDistance += enemy.arcLength;
                last.AppendSegment(enemy, difficultyManager.GetSegmentRandomRotation());
                last = enemy;
                segmentsBuilt++;
                enemiesLeft--;
                continue;
            }
            if (session.mustSpawnBonus && !bonusDone && world.random.Range(0f, 1f) < p)
            {
                world.log.Line("Spawning bonus!");
                float bonusRoll = difficultyManager.GetRandomBonusRotation();
                float interestRoll = difficultyManager.GetSegmentRandomRotation();
                for (int i = 0; i < 5; i++)
                {
                    var bonus = Clone(difficultyManager.GetRandomSegment());
                    bonus.InitSegment(true, false, interestRoll);
                    totalRoadDistance += bonus.arcLength;
                    last.AppendSegment(bonus, bonusRoll);
                    last = bonus;
                    segmentsBuilt++;
                }
                bonusDone = true;
                continue;
            }
            var piece = Clone(difficultyManager.GetRandomSegment());
            piece.InitSegment(false, true, 0f);
            totalRoadDistance += piece.arcLength;
            last.AppendSegment(piece, difficultyManager.GetSegmentRandomRotation());
            last = piece;
            segmentsBuilt++;
        }

        var finish = Clone(difficultyManager.GetFinishSegment());
        finish.InitSegment(false, true, 0f);
        totalRoadDistance += finish.arcLength;
        last.AppendSegment(finish, difficultyManager.GetSegmentRandomRotation());
    }

    /// <summary>The head of the chain: an initial segment at the world origin, not initialised and not counted.</summary>
    protected RoadSegment SpawnOrigin()
    {
        var origin = Clone(difficultyManager.GetInitialSegment());
        origin.node.position = Vector3.Zero;
        origin.node.rotation = Quaternion.Identity;
        firstSegment = origin;
        segmentsBuilt = 0;
        return origin;
    }

    /// <summary>
    /// Unrolled initial segments after <paramref name="last"/> until their length exceeds
    /// <paramref name="limit"/> (at least one); the first becomes the ball's segment. Returns the last.
    /// </summary>
    protected RoadSegment SpawnRunUp(RoadSegment last, float limit)
    {
        float runUp = 0f;
        bool first = true;
        do
        {
            var seg = Clone(difficultyManager.GetInitialSegment());
            seg.InitSegment(false, true, 0f);
            last.AppendSegment(seg, 0f);
            totalRoadDistance += seg.arcLength;
            runUp += seg.arcLength;
            if (first) { player.roadSegment = seg; first = false; }
            last = seg;
            segmentsBuilt++;
        } while (runUp <= limit && segmentsBuilt < TuningRanges.MaxSegmentsPerLevel);
        return last;
    }

    /// <summary>Segments appended to the current track after its origin, the finish not counted.</summary>
    int segmentsBuilt;

    /// <summary>True, logged, when the track holds all the segments a level may have.</summary>
    bool SegmentLimitReached()
    {
        if (segmentsBuilt < TuningRanges.MaxSegmentsPerLevel) return false;
        world.log.Line("Track of level " + currentLevel + " stopped at " + segmentsBuilt + " segments (" + totalRoadDistance + " of " + maxRoadDistance + " units)");
        return true;
    }

    protected RoadSegment Clone(Template template) => world.Instantiate(template).GetComponent<RoadSegment>();

    /// <summary>Destroys the whole chain, with everything parented to its segments.</summary>
    public void ClearSpawnedSegments()
    {
        while (firstSegment.Exists())
        {
            var next = firstSegment.nextSegment;
            world.Destroy(firstSegment.node);
            firstSegment = next;
        }
        firstSegment = null;
    }

    /// <summary>The most enemy segments the level's track may hold.</summary>
    public int GetAmountEnemySegments() => AmountEnemySegments(currentLevel);

    public static int AmountEnemySegments(int level)
    {
        if (level < 4) return 0;
        if ((level + 1) % 5 == 0 || level >= 29) return MathUtil.RoundToInt(level / 10f) + 2;
        return 0;
    }

    /// <summary>Places a shield 2.2 units ahead of the ball along the arc, on its side of the tube.</summary>
    public void SpawnShieldInPlayer(Player target)
    {
        if (!target.roadSegment.Exists()) return;
        var shield = world.Instantiate(difficultyManager.GetShieldItem());
        shield.SetParent(target.centerPivot, false);
        shield.localPosition = Vector3.Zero;
        shield.localRotation = Quaternion.Identity;
        shield.SetParent(target.roadSegment.node, true);
        target.roadSegment.TranslateTransformAroundRail(shield, 2.2f);
    }

    public void CheckSpawnBonusShield()
    {
        var settings = GamePlatform.platformRef?.storedSettings;
        if (settings == null) return;
        if (!settings.HasKey(SpawnShieldAtKey))
        {
            ScheduleSpawnShield();
            return;
        }
        if (!StoredDateTime.TryRead(settings, SpawnShieldAtKey, world.log, out var dueAt))
        {
            // A damaged schedule is replaced by a fresh one rather than granting a shield.
            ScheduleSpawnShield();
            return;
        }
        if (world.wallClock.Now < dueAt)
        {
            world.log.Line("Spawnin bonus shield at " + dueAt);
            return;
        }
        shouldSpawnBonusShield = true;
        SpawnShieldInPlayer(player);
    }

    void ScheduleSpawnShield()
    {
        var at = world.wallClock.Now.AddHours(bonusShieldAfterHours);
        world.log.Line("Spawnin bonus shield at " + at);
        shouldSpawnBonusShield = false;
        var settings = GamePlatform.platformRef?.storedSettings;
        if (settings != null) StoredDateTime.Write(settings, SpawnShieldAtKey, at);
        var notifications = NotificationsMan.notificationsManagerRef;
        if (notifications.Exists()) notifications.ScheduleBonusShieldNotification(at);
    }
}
