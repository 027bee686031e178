using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Game.Runs;

/// <summary>
/// Plays a run log again in the game scene: the level is prepared from the log's setup, each tick's
/// steering comes from the log instead of the devices, and the start, revives, granted shields and a
/// give-up happen at the ticks the log has them, where the game took them: at the start of the tick
/// (posted to the main thread), or before it for what came between ticks. The scene's own recorder records
/// the replay, keeping nothing, so its hashes can be held against the log's. A check goes on from the
/// log's clock (<see cref="FrameClock.ContinueAt"/>) so every time comparison rounds as it did; a replay
/// watched in the game (<see cref="Watch"/>) plays from the clock as it stands, and changes nothing in
/// the save (see <see cref="GameManager"/>).
/// </summary>
public sealed class RunReplayer : Component
{
    /// <summary>The log the next game scene replays; taken (and cleared) as that scene is built.</summary>
    public static RunLog next;
    /// <summary>Whether the next replay is watched by the player (with its controls), not a check.</summary>
    static bool nextWatched;
    /// <summary>The level the player had chosen before watching, given back when the replay is left.</summary>
    static int levelBefore = -1;
    public static RunReplayer runReplayerRef;
    /// <summary>The player watches this replay (from the level complete panel or the level selector).</summary>
    public bool watched { get; private set; }

    public RunLog log { get; private set; }
    /// <summary>True while the replayer itself acts for the player: the game takes no other start or revive during a replay.</summary>
    public static bool acting { get; private set; }
    int steerAt, eventAt;
    long startTick;
    bool endPosted;
    Func<int> steering;

    /// <summary>Whether the game scene is replaying a run.</summary>
    public static bool replaying => runReplayerRef.Exists() && runReplayerRef.log != null;

    public override void Awake()
    {
        runReplayerRef = this;
        log = next;
        watched = nextWatched;
        next = null;
        nextWatched = false;
        if (log == null)
        {
            // A game scene that replays nothing ends whatever replay came before, left or not: the
            // level chosen before it must not come back when a later replay is left.
            levelBefore = -1;
            return;
        }
        var game = GameManager.gameManagerRef;
        if (game.Exists()) game.nextSetup = log.setup;
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.keepNothing = true;
        var ui = UIManager.uiManagerRef;
        if (ui.Exists()) ui.ReplayHUD();
        steering = SteeringNow;
        startTick = log.startTick;
    }

    public override void Start()
    {
        if (log == null) return;
        var input = InputManager.inputManagerRef;
        if (input.Exists()) input.steeringSource = steering;
    }

    /// <summary>The run's tick: counted from the preparation, as the log's are.</summary>
    long tick => RunRecorder.runRecorderRef.Exists() ? world.ticks - RunRecorder.runRecorderRef.preparedAt : 0;

    /// <summary>
    /// Whether the run only waits here: before the start the player pressed, or with the ball dead (the
    /// revive offer, taken or given up). A watched replay hurries through these (see <see cref="ReplayControls"/>).
    /// </summary>
    public bool waiting
    {
        get
        {
            var recorder = RunRecorder.runRecorderRef;
            if (log == null || !recorder.Exists() || recorder.last != null) return false;
            var player = Player.playerRef;
            return tick < startTick || (player.Exists() && !player.isAlive);
        }
    }

    /// <summary>The direction the log has for this tick: its last change at or before it.</summary>
    int SteeringNow()
    {
        var steer = log.steer;
        long now = tick;
        while (steerAt + 2 < steer.Count && steer[steerAt + 2] <= now) steerAt += 2;
        return steer.Count >= 2 && steer[steerAt] <= now ? steer[steerAt + 1] : 0;
    }

    public override void LateUpdate()
    {
        if (log == null) return;
        long nextTick = tick + 1;
        var events = log.events;
        while (eventAt < events.Count && events[eventAt].tick <= nextTick)
        {
            var e = events[eventAt++];
            if (e.tick >= nextTick) Post(e);
        }
        if (!endPosted && log.result.end != RunResult.Finish && log.result.tick <= nextTick)
        {
            endPosted = true;
            string end = log.result.end;
            At(log.result.between, () => Act(() => EndAsLogged(end)));
        }
    }

    void Post(RunEvent e) => At(e.between, () => Act(() => Apply(e)));

    /// <summary>Next tick: before it begins for what came between ticks, else at its start, where a click or an advert's end is taken.</summary>
    void At(bool between, Action action)
    {
        if (between) world.BeforeNextTick(action);
        else world.mainThread.Post(action);
    }

    static void Act(Action action)
    {
        acting = true;
        try { action(); }
        finally { acting = false; }
    }

    static void Apply(RunEvent e)
    {
        var game = GameManager.gameManagerRef;
        if (!game.Exists()) return;
        switch (e.kind)
        {
            case RunEvent.Start:
                game.StartLevel();
                break;
            case RunEvent.Revive:
                game.RevivePlayer(e.how);
                CloseReviveOffer();
                break;
            case RunEvent.Shield:
                game.GrantBonusShield();
                break;
        }
    }

    /// <summary>A run that ended in a death not revived was given up then (or failed by itself, already ended); a left one stops where it was left.</summary>
    static void EndAsLogged(string end)
    {
        var recorder = RunRecorder.runRecorderRef;
        if (!recorder.Exists() || recorder.current == null) return;
        var game = GameManager.gameManagerRef;
        if (!game.Exists()) recorder.End(end);
        else if (end == RunResult.Death)
        {
            game.FailAndResetScene();
            // A ball given up alive (the pause panel) stands where it was, as it did in the game.
            if (Player.playerRef.Exists()) Player.playerRef.isAlive = false;
            // Given up: the offer and the gems it showed go, leaving the ended replay's controls.
            CloseReviveOffer();
            var ui = UIManager.uiManagerRef;
            if (ui.Exists() && ui.diamondsHUD.Exists()) ui.diamondsHUD.Hide();
        }
        else game.HoldReplayEnd();
    }

    /// <summary>Closes the revive offer the replayed run has open, as the player's choice did.</summary>
    static void CloseReviveOffer()
    {
        var dialog = UIManager.uiManagerRef.Exists() ? UIManager.uiManagerRef.reviveDialog : null;
        if (dialog.Exists()) dialog.CloseRevived();
    }

    /// <summary>Has the first game scene of the app show the run with the replay's controls (<c>ravelo --replay</c>).</summary>
    public static void WatchFirst(RunLog run)
    {
        next = run;
        nextWatched = true;
    }

    /// <summary>Shows a run again in the game scene, reloaded for it; the player's chosen level comes back afterwards.</summary>
    public static void Watch(World world, RunLog run)
    {
        if (run == null) return;
        if (levelBefore < 0)
        {
            var session = PersistentInSession.persistentInSessionRef;
            levelBefore = session.Exists() ? session.lastSelectedLevel : -1;
        }
        next = run;
        nextWatched = true;
        world.SetGamePaused(false);
        world.LoadScene(GameScenes.Main);
    }

    /// <summary>Back to the start of the replay.</summary>
    public void Restart() => Watch(world, log);

    /// <summary>Leaves the replay for the main screen, on the level the player had chosen.</summary>
    public void Leave()
    {
        var session = PersistentInSession.persistentInSessionRef;
        if (session.Exists() && levelBefore >= 0) session.lastSelectedLevel = levelBefore;
        levelBefore = -1;
        world.SetGamePaused(false);
        world.LoadScene(GameScenes.Main);
    }

    public override void OnDestroy()
    {
        if (runReplayerRef == this) runReplayerRef = null;
    }
}
