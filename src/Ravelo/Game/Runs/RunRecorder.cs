using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Platform;

namespace Ravelo.Game.Runs;

/// <summary>
/// Writes the log of each run of the game scene (see <see cref="RunLog"/>): opened when the level is
/// prepared (within a tick), the steering taken after every tick's per-frame calls, a state hash every
/// 60 ticks, the start, deaths, revives and granted shields as the game reports them, and the result. A
/// run that was started goes to <see cref="RunLogStore"/> when it ends; one left without an end (the
/// scene unloaded, the app quit) is kept as left; one never started is dropped. Nothing is kept while
/// the scene replays a run.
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

    /// <summary>
    /// Opens the log of a level just prepared. A level prepared between ticks is not recorded, with an
    /// error: its turning obstacles would stand a step apart from a re-simulation's, which prepares it
    /// within a tick as the game does, so its log could never be checked.
    /// </summary>
    public void Prepared(RunSetup setup)
    {
        if (current != null) End(RunResult.Left); // the level picked again before it ended
        if (!world.inTick)
        {
            world.log.Error($"Run of level {setup.level} prepared between ticks: not recorded, as it could not be played again");
            return;
        }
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
        return new RunResult(how, RunTick(), ball.Exists() ? ball.gemsPickedInLevel : 0, ball.Exists() ? ball.GetDistanceRun() : 0f, !world.inTick);
    }

    /// <summary>
    /// Ends the run: its result and final hash; one that was started becomes <see cref="last"/> and is
    /// kept. A level prepared and never started (another picked, the scene left) is no run and is dropped.
    /// </summary>
    public void End(string how)
    {
        var run = current;
        if (run == null) return;
        current = null;
        if (run.startTick < 0) return;
        // A run that ends within a tick (the finish) has steered in it already: that steering counts too.
        if (world.inTick) NoteSteering(run, world.ticks - preparedTick);
        run.result = ResultNow(how);
        run.hashes.Add(RunHash.Of(world, Player.playerRef));
        last = run;
        if (!keepNothing) RunLogStore.Keep(run, world.log);
    }

    /// <summary>The app ends (Quit, the window closed): the run is left while the scene is still whole, so its result and last hash are of the ball as it stood.</summary>
    public override void OnApplicationQuit() => End(RunResult.Left);

    public override void OnDestroy()
    {
        End(RunResult.Left);
        if (runRecorderRef == this) runRecorderRef = null;
    }
}
