using System.Collections;
using Ravelo.Ball;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Track;
using Ravelo.Ui;

namespace Ravelo.Game;

/// <summary>
/// Drives one attempt at a level: picks and prepares it when the game scene starts, starts play on
/// the tap, and ends the run on the finish, on a death (with the revive offer) or on a failure, each
/// with its analytics event (<see cref="LevelAnalytics"/>), its bookkeeping and, but for a revive, a
/// reload of the game scene. Also credits the currency other screens award (<see cref="Wallet"/>). The
/// track lives in GameManager.Track.cs, its building in <see cref="TrackBuilder"/>.
/// </summary>
public partial class GameManager : Component
{
    public static GameManager gameManagerRef;

    public Player player;
    public DifficultyManager difficultyManager;
    public int currentLevel;
    public RoadSegment firstSegment;
    public float maxRoadDistance;
    public float totalRoadDistance;
    public bool isInverted;
    int totalRevivedInLevel;
    public int resurrectGemCost = 10;
    public float bonusChanceInLevel = 0.3f;
    public float bonusShieldAfterHours = 4f;
    bool shouldSpawnBonusShield;

    static StateManager state => StateManager.stateManagerRef;
    static PersistentInSession session => PersistentInSession.persistentInSessionRef;
    static UIManager ui => UIManager.uiManagerRef;
    LevelAnalytics levelAnalytics;

    public int revivedInLevel => totalRevivedInLevel;

    /// <summary>
    /// Whether a level is being played: from the start (or a revive) until the ball dies, finishes or the
    /// attempt is given up. A pause can open only then, and only then does the desktop keep the screen awake.
    /// </summary>
    public bool levelRunning
    {
        get => world.graphics.inPlay;
        private set => world.graphics.inPlay = value;
    }

    public override void OnDestroy() => levelRunning = false;

    public override void Awake()
    {
        gameManagerRef = this;
        levelAnalytics = new LevelAnalytics(world.log);
    }

    public override void Start()
    {
        var hud = ui;
        if (hud.Exists()) hud.FadeIn();
        CurrencyCounters.ShowAtStart(state.diamonds, state.emmeralds, anyLevelWon: state.levelUnlocked > 0);

        currentLevel = session.lastSelectedLevel;
        if (currentLevel < 0) currentLevel = state.levelUnlocked;
        PrepareLevel();
    }

    public void SetLevel(int level)
    {
        session.revivedInSession = 0;
        session.triesInSession = 0;
        currentLevel = level;
        PrepareLevel();
    }

    /// <summary>
    /// Prepares the level: the run's seed (the one asked for by <see cref="nextRunSeed"/>, else for a
    /// level finished before its best run's, whose ghost then races alongside, else one the game server
    /// issued for the level, else the next of the world's run seeds) seeds the run's random stream, the
    /// road and category are chosen, the bonus run is drawn, the <see cref="setup"/> is fixed, and the
    /// ball and the track are built from it.
    /// </summary>
    public void PrepareLevel()
    {
        var given = nextSetup;
        nextSetup = null;
        if (given != null) currentLevel = given.level;
        if (!RunReplayer.replaying && challenge == null) session.lastSelectedLevel = currentLevel;
        isInverted = currentLevel % 2 != 0;
        // A level finished before is played on its best run's track, that run's ghost alongside:
        // picked in the level selector, retried after a failure or come back to, alike.
        var best = given == null && nextRunSeed == null && currentLevel < state.levelUnlocked ? RunLogStore.Best(currentLevel, world.log) : null;
        uint seed = given?.seed ?? nextRunSeed ?? best?.setup.seed ?? GamePlatform.platformRef?.runSeeds?.Take(currentLevel) ?? world.runSeeds.NextUInt();
        nextRunSeed = null;
        world.runRandom.Seed(seed);
        difficultyManager.SetLevel(currentLevel, isInverted);
        if (ui.Exists()) ui.SetLevel(currentLevel, challenge != null);
        player.node.position = System.Numerics.Vector3.Zero;
        player.node.rotation = System.Numerics.Quaternion.Identity;

        // The bonus chance is drawn whether or not the session may have a bonus, so the run's stream
        // stands at the same place for the track whatever the session's counters are.
        float bonusDraw = world.runRandom.Range(0f, 1f);
        if (given == null)
        {
            if (session.bonusInSession == 0 && currentLevel > 1 && bonusDraw < bonusChanceInLevel) session.mustSpawnBonus = true;
            bool tutorialShield = currentLevel == state.levelUnlocked && (currentLevel == 2 || currentLevel == 4 || currentLevel == 9);
            bool bonusShield = state.levelUnlocked > 4 && currentLevel != 9 && BonusShieldDue();
            setup = SetupOf(currentLevel, seed, session.mustSpawnBonus, (tutorialShield ? 1 : 0) + (bonusShield ? 1 : 0));
        }
        else setup = given;
        player.Apply(setup);
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.Prepared(setup);

        var audio = AudioManager.audioManagerRef;
        if (audio.Exists()) audio.PlayTrackForLvl(currentLevel);
        SpawnRoads();
        player.InitLevel();
        session.resurrectedAdsInLevel = 0;
        totalRevivedInLevel = 0;

        for (int i = 0; i < setup.shieldsAtStart; i++) SpawnShieldInPlayer(player);
        player.SetInverted(isInverted);
        var settings = SettingsManager.settingsManagerRef;
        bool showGhost = best != null && (!settings.Exists() || settings.showGhost);
        if (ghost.Exists()) ghost.Begin(showGhost ? best : null, track.startSegment);
        BeginRivals(!RunReplayer.replaying && (!settings.Exists() || settings.showGhost));
    }

    /// <summary>The seed the next level prepared plays with (a ghost's track); once.</summary>
    public uint? nextRunSeed;
    /// <summary>The whole setup the next level prepared plays with (a replay); once.</summary>
    public RunSetup nextSetup;
    public GhostBall ghost;
    /// <summary>The setup of the level as it was prepared.</summary>
    public RunSetup setup;

    /// <summary>
    /// The setup of a level with the difficulty tables already set to it: the top speed and steering
    /// from the tables, the remote values and the dynamic difficulty (each kept at the ball's previous
    /// value when out of range, logged), and the track's length at that speed.
    /// </summary>
    public RunSetup SetupOf(int level, uint seed, bool bonusRun, int shieldsAtStart)
    {
        float topSpeed = player.TopSpeedFor(difficultyManager.GetMaxSpeed());
        float steering = player.SteeringFor(difficultyManager.GetRotationRelSpeed());
        float length = TrackBuilder.RoadLength(difficultyManager, level, topSpeed, world.log);
        var remote = RemoteSettingsMan.remoteSettingsRef;
        return new RunSetup(level, seed, topSpeed, steering, length, bonusRun, shieldsAtStart, state.levelUnlocked > 4,
            remote.Exists() ? remote.tuningVersion : "");
    }

    /// <summary>While a run is replayed only the replayer starts, revives or grants shields.</summary>
    static bool ReplayRefuses => RunReplayer.replaying && !RunReplayer.acting;

    static void Record(string kind, string how = null)
    {
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.Event(kind, how);
    }

    static void EndRun(string how)
    {
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.End(how);
    }

    public void StartLevel()
    {
        if (ReplayRefuses) return;
        Record(RunEvent.Start);
        if (!RunReplayer.replaying && challenge == null)
        {
            session.playedInSession += 1;
            SendLevelStartEvent();
        }
        StartPlaying();
    }

    public void StartPlaying()
    {
        if (ui.Exists()) ui.StartPlaying();
        CurrencyCounters.Hide(emeralds: true);
        player.StartGameplay();
        levelRunning = true;
        if (shouldSpawnBonusShield) ScheduleSpawnShield();
    }

    void SendLevelStartEvent() => levelAnalytics.LevelStart(currentLevel, totalRevivedInLevel);

    public void FinishedLevel()
    {
        if (challenge != null && !RunReplayer.replaying)
        {
            EndChallengeRun(RunResult.Finish);
            return;
        }
        EndRun(RunResult.Finish);
        levelRunning = false;
        if (RunReplayer.replaying) return; // a replay's finish counts for nothing
        levelAnalytics.LevelComplete(currentLevel, totalRevivedInLevel);
        session.revivedInSession = 0;
        session.triesInSession = 0;
        currentLevel += 1;
        var meta = MetaDiffManager.metaDiffManagerRef;
        if (meta.Exists()) meta.AddLevelToHistoric(true);

        bool firstTime = false;
        if (state.levelUnlocked < currentLevel)
        {
            state.levelUnlocked = currentLevel;
            var services = GoogleServicesManager.googleServicesManagerRef;
            if (services.Exists()) services.PostMaxLevel(currentLevel);
            firstTime = true;
        }
        session.lastSelectedLevel = currentLevel;
        state.SaveState();
        session.playedInSession += 1;
        if (ui.Exists() && ui.levelCompletedDialog.Exists()) ui.levelCompletedDialog.OpenLevelComplete(currentLevel - 1, firstTime);
        var audio = AudioManager.audioManagerRef;
        if (audio.Exists()) audio.PlayLevelCompleted();
    }

    public void PlayerKilled()
    {
        if (challenge != null && !RunReplayer.replaying)
        {
            EndChallengeRun(RunResult.Death); // one life in a challenge: no revive
            return;
        }
        levelRunning = false;
        world.log.Line("Player killed flow");
        if (!RunReplayer.replaying) levelAnalytics.PlayerKilled(currentLevel, totalRevivedInLevel);

        if (currentLevel < 2)
        {
            FailAndResetScene();
            return;
        }
        CurrencyCounters.ShowGems(state.diamonds);
        var hud = ui;
        var dialog = hud.Exists() ? hud.reviveDialog : null;
        if (!dialog.Exists())
        {
            FailAndResetScene();
            return;
        }
        dialog.SetResurrectCost(resurrectGemCost);
        var ads = AdManager.adManagerRef;
        dialog.adAvailable = ads.Exists() && ads.CanShowAd("resurrect");
        if (setup.reviveShield) dialog.SetShieldAvailable(world.runRandom.Range(0f, 1f) <= 0.33f);
        dialog.Open();
    }

    public void ReviveAdCompleted()
    {
        if (!ReplayRefuses) RevivePlayer("ad");
    }

    public void ReviveAdFailed()
    {
        world.log.Line("Revive ad failed!");
        FailAndResetScene();
    }

    public bool ReviveWithGems(int gemCost)
    {
        if (ReplayRefuses || !Wallet.SpendDiamonds(gemCost)) return false;
        levelAnalytics.GemsSpentOnRevive(currentLevel, gemCost);
        RevivePlayer("gems");
        return true;
    }

    /// <param name="how">"gems" or "ad", for the run's log</param>
    public void RevivePlayer(string how = null)
    {
        Record(RunEvent.Revive, how);
        totalRevivedInLevel += 1;
        session.revivedInSession += 1;
        if (Player.playerRef.Exists()) Player.playerRef.Revive();
        ResurrectPlayer();
        var dialog = ui.Exists() ? ui.reviveDialog : null;
        if (dialog.Exists() && dialog.shieldAvailable) SpawnShieldInPlayer(player);
    }

    void ResurrectPlayer()
    {
        if (ui.Exists()) ui.StartPlaying();
        CurrencyCounters.Hide(emeralds: false);
        player.Resurrect();
        levelRunning = true;
    }

    /// <summary>A replay whose log stops short of a finish or a death (a run left) holds the ball where the log ends.</summary>
    public void HoldReplayEnd()
    {
        EndRun(RunResult.Left);
        levelRunning = false;
        if (ui.Exists()) ui.HideGameplayHUD();
        if (player.Exists()) player.Stop();
    }

    public void FailAndResetScene()
    {
        if (RunReplayer.replaying)
        {
            // A replay's death counts for nothing: one the log ends on ends the replay; the player
            // giving up (the pause panel, the revive dialog) leaves it.
            EndRun(RunResult.Death);
            levelRunning = false;
            if (!RunReplayer.acting) RunReplayer.runReplayerRef.Leave();
            return;
        }
        if (challenge != null)
        {
            EndChallengeRun(RunResult.Death);
            return;
        }
        EndRun(RunResult.Death);
        levelRunning = false;
        world.log.Line("Reset scene!");
        var meta = MetaDiffManager.metaDiffManagerRef;
        if (meta.Exists()) meta.AddLevelToHistoric(false);
        levelAnalytics.LevelFail(currentLevel, totalRevivedInLevel);
        session.triesInSession += 1;
        StartSequence(CoroutineResetScene(true));
    }

    public void ResetScene() => StartSequence(CoroutineResetScene(false));

    IEnumerator CoroutineResetScene(bool showInterstitial = false)
    {
        state.SaveState();
        if (ui.Exists()) ui.FadeOut();
        yield return Wait.Seconds(0.4f);
        var ads = AdManager.adManagerRef;
        if (showInterstitial && ads.Exists()) ads.ShowKilledInterstitial(currentLevel);
        world.LoadScene(world.activeSceneName);
    }

    public void AddDiamonds(int amount) => Wallet.AddDiamonds(amount);

    public void AddEmeralds(int amount) => Wallet.AddEmeralds(amount);

    public void GiftGemsCompleted()
    {
        var ads = AdManager.adManagerRef;
        if (ads.Exists()) AddEmeralds(ads.gemsToGift);
        if (ui.Exists()) ui.CheckGiftGemmsButton(false);
    }

    public void UpdateGemsHud() => Wallet.ShowDiamonds();

    public override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (state.levelUnlocked > 4 && currentLevel != 9 && !RunReplayer.replaying && challenge == null) CheckSpawnBonusShield();
    }
}
