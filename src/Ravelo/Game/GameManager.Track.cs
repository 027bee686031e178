using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Track;

namespace Ravelo.Game;

/// <summary>
/// The level's track (built by <see cref="TrackBuilder"/>) and the shields placed in front of the
/// ball; and the stretch of it the camera can reach, for culling (<see cref="TrackReach"/>).
/// </summary>
public partial class GameManager
{
    readonly TrackReach reach = new();

    public override void OnEnable()
    {
        reach.ball = player;
        world.rendering.reach = reach;
    }

    public override void OnDisable()
    {
        if (world.rendering.reach == reach) world.rendering.reach = null;
    }

    public const string SpawnShieldAtKey = "spwnShldAt";

    /// <summary>The builder of this scene's tracks.</summary>
    public TrackBuilder track => trackBuilder ??= new TrackBuilder(world, difficultyManager);
    TrackBuilder trackBuilder;

    /// <summary>Builds the whole track of the level from <see cref="setup"/> (see <see cref="TrackBuilder.Build"/>).</summary>
    public virtual void SpawnRoads()
    {
        track.Build(setup);
        TookTrack();
    }

    /// <summary>Takes over what the builder laid: the chain's head, its lengths, the ball's first segment.</summary>
    protected void TookTrack()
    {
        firstSegment = track.firstSegment;
        maxRoadDistance = track.maxRoadDistance;
        totalRoadDistance = track.totalRoadDistance;
        player.roadSegment = track.startSegment;
    }

    /// <summary>Destroys the whole chain, with everything parented to its segments.</summary>
    public void ClearSpawnedSegments()
    {
        track.Clear();
        firstSegment = null;
    }

    /// <summary>The most enemy segments the level's track may hold.</summary>
    public int GetAmountEnemySegments() => TrackBuilder.AmountEnemySegments(currentLevel);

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

    /// <summary>
    /// Places the bonus shield in front of the ball when its time has come (by the wall clock, which
    /// is read here, while the level is prepared or the app resumes on the main screen, never in play).
    /// </summary>
    public void CheckSpawnBonusShield()
    {
        if (BonusShieldDue()) GrantBonusShield();
    }

    /// <summary>Places the bonus shield in front of the ball; the run's log notes it, as the wall clock decided it.</summary>
    public void GrantBonusShield()
    {
        Record(RunEvent.Shield);
        SpawnShieldInPlayer(player);
    }

    /// <summary>Whether the bonus shield is due; schedules one when none is, or when the schedule cannot be read.</summary>
    bool BonusShieldDue()
    {
        var settings = GamePlatform.platformRef?.storedSettings;
        if (settings == null) return false;
        if (!settings.HasKey(SpawnShieldAtKey))
        {
            ScheduleSpawnShield();
            return false;
        }
        if (!StoredDateTime.TryRead(settings, SpawnShieldAtKey, world.log, out var dueAt))
        {
            // A damaged schedule is replaced by a fresh one rather than granting a shield.
            ScheduleSpawnShield();
            return false;
        }
        dueAt = StoredDateTime.NoFurtherThan(dueAt, world.wallClock.Now, TimeSpan.FromHours(bonusShieldAfterHours), SpawnShieldAtKey, world.log);
        if (world.wallClock.Now < dueAt)
        {
            world.log.Line("Spawnin bonus shield at " + dueAt);
            return false;
        }
        shouldSpawnBonusShield = true;
        return true;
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
