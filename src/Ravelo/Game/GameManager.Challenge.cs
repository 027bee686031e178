using Ravelo.Ball;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Ui;

namespace Ravelo.Game;

/// <summary>
/// A run of the daily challenge: the day's level on the day's seed with a setup that owes nothing to
/// the player's history (no dynamic difficulty, no shield, no bonus run), raced against the ghosts
/// the server gave. One life: a death ends the run, and its distance is what ranks. The run is posted
/// to the challenge and the main screen comes back on the level the player was on; nothing of the
/// normal progression moves (the level selected, the level history, the run logs kept for the
/// level selector, the level analytics).
/// </summary>
public partial class GameManager
{
    /// <summary>The challenge being played in this scene; null for a normal level.</summary>
    public ChallengeDay challenge { get; private set; }

    /// <summary>The ghosts a challenge races at most: the day's top three and the player's own best.</summary>
    public const int MostRivals = 4;

    /// <summary>Balls for the challenge's ghosts (the day's top three and the player's own best).</summary>
    public GhostBall[] rivals = [];

    IReadOnlyList<ChallengeGhost> rivalRuns = [];

    static IDailyChallenge dailyChallenge => GamePlatform.platformRef?.challenge;

    /// <summary>Prepares the day's challenge in place of the selected level; the main screen's next press starts it.</summary>
    public void PlayChallenge(ChallengeDay day, IReadOnlyList<ChallengeGhost> ghosts)
    {
        challenge = day;
        rivalRuns = ghosts ?? [];
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.keepNothing = true; // the level's own best run stays the level selector's
        difficultyManager.SetLevel(day.level, day.level % 2 != 0);
        nextSetup = ChallengeSetup(day);
        world.log.Line("Daily challenge " + day.day + ": level " + (day.level + 1));
        PrepareLevel();
    }

    /// <summary>The challenge's setup with the difficulty tables set to its level: the tables' speeds as they stand.</summary>
    RunSetup ChallengeSetup(ChallengeDay day)
    {
        float topSpeed = difficultyManager.GetMaxSpeed();
        float steering = player.SteeringFor(difficultyManager.GetRotationRelSpeed());
        float length = TrackBuilder.RoadLength(difficultyManager, day.level, topSpeed, world.log);
        var remote = RemoteSettingsMan.remoteSettingsRef;
        return new RunSetup(day.level, day.seed, topSpeed, steering, length, false, 0, false, remote.Exists() ? remote.tuningVersion : "");
    }

    /// <summary>The ghosts' colours: the day's first, second and third, and the player's own best.</summary>
    public static readonly Color[] RivalTints = [UiFactory.Accent, Color.FromHex("#C9D4FF"), Color.FromHex("#F08A5D"), Color.FromHex("#5EEAD4")];

    /// <summary>The colour of a ghost of the challenge: its rank's, or the player's own.</summary>
    public static Color RivalTint(ChallengeGhost ghost) => ghost.own ? RivalTints[3] : RivalTints[Math.Clamp(ghost.rank, 1, 3) - 1];

    /// <summary>
    /// Starts the ghosts of the challenge on the track just built, each in its colour with its name
    /// over it (hidden for a normal level or when the settings hide ghosts).
    /// </summary>
    void BeginRivals(bool shown)
    {
        int next = 0;
        var tags = UIManager.uiManagerRef.Exists() ? UIManager.uiManagerRef.ghostTags : [];
        if (challenge != null && shown)
        {
            foreach (var ghost in rivalRuns)
            {
                if (next >= rivals.Length) break;
                if (ghost.run.setup.seed != setup.seed || ghost.run.setup.level != currentLevel) continue;
                var rival = rivals[next];
                rival.Begin(ghost.run, track.startSegment);
                rival.Tint(RivalTint(ghost));
                if (next < tags.Length) tags[next].Show(rival, ghost.own ? LocManager.Text("GHOST_YOU") : ghost.name, RivalTint(ghost));
                next++;
            }
        }
        for (int i = next; i < rivals.Length; i++) rivals[i].Begin(null, track.startSegment);
        for (int i = next; i < tags.Length; i++) tags[i].Show(null, "", Color.white);
    }

    /// <summary>Ends a challenge run: its log goes to the server, and the main screen comes back with the run's result.</summary>
    void EndChallengeRun(string how)
    {
        EndRun(how);
        levelRunning = false;
        var recorder = RunRecorder.runRecorderRef;
        var run = recorder.Exists() ? recorder.last : null;
        if (run != null && run.startTick >= 0)
        {
            world.log.Line("Daily challenge " + challenge.day + ": run ended (" + how + ") at distance " + run.result.distance + " with " + run.result.gems + " gems");
            var attempt = dailyChallenge?.Post(challenge.day, run);
            // The main screen that comes back opens on this run's result.
            if (attempt != null && session.Exists()) session.challengeResult = attempt;
        }
        StartSequence(CoroutineResetScene(false));
    }
}
