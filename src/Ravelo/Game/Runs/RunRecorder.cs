using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Platform;

namespace Ravelo.Game.Runs;

/// <summary>
/// Writes the log of each run of the game scene (see <see cref="RunLog"/>): opened when the level is
/// prepared, the steering taken after every tick's per-frame calls, a state hash every 60 ticks, the
/// start, deaths, revives and granted shields as the game reports them, and the result. A run that was
/// started goes to <see cref="RunLogStore"/> when it ends; one left without an end (the scene unloaded,
/// the app quit) is kept as left. Nothing is kept while the scene replays a run.
/// </summary>
public sealed class RunRecorder : Component
{
    public static RunRecorder runRecorderRef;

    /// <summary>The run being played, or null between runs.</summary>
    public RunLog current { get; private set; }
    /// <summary>The last run that ended in this scene.</summary>
    public RunLog last { get; private set; }
    /// <summary>Runs are recorded but not kept (a replay, a check of a run).</summary>
    public bool keepNothing;
    long preparedTick;
    int lastSteering;
    const int SteerRoom = 1 << 14, HashRoom = 1 << 10, EventRoom = 256;

    public override void Awake() => runRecorderRef = this;

    /// <summary>The world's tick in which the level was prepared: the run's tick 0.</summary>
    public long preparedAt => preparedTick;

    /// <summary>The tick, counted from the preparation, something done now takes effect in.</summary>
    public long RunTick() => world.effectiveTick - preparedTick;

    public void Prepared(RunSetup setup)
    {
        if (current != null) End(RunResult.Left); // the level picked again before it ended
        preparedTick = world.ticks;
        lastSteering = 0;
        var device = GamePlatform.platformRef?.device;
        current = new RunLog
        {
            game = device?.GetAppVersion() ?? "",
            content = RunLog.ContentHash(),
            setup = setup,
            clock = [world.ticks, BitConverter.DoubleToInt64Bits(world.clock.time)],
        };
        // Room for a long run's record at once, so recording in play allocates nothing.
        current.steer.EnsureCapacity(SteerRoom);
        current.hashes.EnsureCapacity(HashRoom);
        current.events.EnsureCapacity(EventRoom);
    }

    public void Event(string kind, string how = null) => current?.events.Add(new RunEvent(RunTick(), kind, how, !world.inTick));

    public override void LateUpdate()
    {
        var run = current;
        if (run == null) return;
        long tick = world.ticks - preparedTick;
        NoteSteering(run, tick);
        if (tick > 0 && tick % RunLog.HashEvery == 0) run.hashes.Add(RunHash.Of(world, Player.playerRef));
    }

    void NoteSteering(RunLog run, long tick)
    {
        var input = InputManager.inputManagerRef;
        int steering = input.Exists() ? input.steering : 0;
        if (steering == lastSteering) return;
        run.steer.Add((int)tick);
        run.steer.Add(steering);
        lastSteering = steering;
    }

    /// <summary>
    /// The run being played as far as it went, as if left now (for a crash report, and so for
    /// <c>ravelo --replay</c>); the run itself goes on. Null between runs.
    /// </summary>
    public RunLog SoFar()
    {
        var run = current;
        if (run == null) return null;
        var sofar = System.Text.Json.JsonSerializer.Deserialize<RunLog>(run.ToJson());
        sofar.result = ResultNow(RunResult.Left);
        sofar.hashes.Add(RunHash.Of(world, Player.playerRef));
        return sofar;
    }

    RunResult ResultNow(string how)
    {
        var ball = Player.playerRef;
        return new RunResult(how, RunTick(), ball.Exists() ? ball.gemsPickedInLevel : 0, ball.Exists() ? ball.GetDistanceInLevel() : 0f, !world.inTick);
    }

    /// <summary>Ends the run: its result and final hash, and the log kept when it had started.</summary>
    public void End(string how)
    {
        var run = current;
        if (run == null) return;
        current = null;
        // A run that ends within a tick (the finish) has steered in it already: that steering counts too.
        if (world.inTick) NoteSteering(run, world.ticks - preparedTick);
        run.result = ResultNow(how);
        run.hashes.Add(RunHash.Of(world, Player.playerRef));
        last = run;
        if (!keepNothing && run.startTick >= 0) RunLogStore.Keep(run, world.log);
    }

    public override void OnDestroy()
    {
        End(RunResult.Left);
        if (runRecorderRef == this) runRecorderRef = null;
    }
}
