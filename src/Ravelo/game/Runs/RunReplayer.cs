using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// Plays a run log again in the game scene: the level is prepared from the log's setup, each tick's
/// steering comes from the log instead of the devices, and the start, revives, granted shields and a
/// give-up happen at the ticks the log has them, where the game took them: at the start of the tick
/// (posted to the main thread), or before it for what came between ticks. The scene's own recorder records
/// the replay, keeping nothing, so its hashes can be held against the log's. The world's clock must go
/// on from the log's (<see cref="FrameClock.ContinueAt"/>) before the scene's first tick.
/// </summary>
public sealed class RunReplayer : Component
{
    /// <summary>The log the next game scene replays; taken (and cleared) as that scene is built.</summary>
    public static RunLog next;
    public static RunReplayer runReplayerRef;

    public RunLog log { get; private set; }
    /// <summary>True while the replayer itself acts for the player: the game takes no other start or revive during a replay.</summary>
    public static bool acting { get; private set; }
    int steerAt, eventAt;
    bool endPosted;
    Func<int> steering;

    /// <summary>Whether the game scene is replaying a run.</summary>
    public static bool replaying => runReplayerRef.Exists() && runReplayerRef.log != null;

    public override void Awake()
    {
        runReplayerRef = this;
        log = next;
        next = null;
        if (log == null) return;
        var game = GameManager.gameManagerRef;
        if (game.Exists()) game.nextSetup = log.setup;
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.keepNothing = true;
        steering = SteeringNow;
    }

    public override void Start()
    {
        if (log == null) return;
        var input = InputManager.inputManagerRef;
        if (input.Exists()) input.steeringSource = steering;
    }

    long tick => world.ticks - log.clockTick;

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
                var dialog = UIManager.uiManagerRef.Exists() ? UIManager.uiManagerRef.reviveDialog : null;
                if (dialog.Exists()) dialog.CloseRevived();
                break;
            case RunEvent.Shield:
                game.GrantBonusShield();
                break;
        }
    }

    /// <summary>A run that ended in a death not revived was given up then (or failed by itself, already ended); a left one just stops.</summary>
    static void EndAsLogged(string end)
    {
        var recorder = RunRecorder.runRecorderRef;
        if (!recorder.Exists() || recorder.current == null) return;
        var game = GameManager.gameManagerRef;
        if (end == RunResult.Death && game.Exists()) game.FailAndResetScene();
        else recorder.End(end);
    }

    public override void OnDestroy()
    {
        if (runReplayerRef == this) runReplayerRef = null;
    }
}
