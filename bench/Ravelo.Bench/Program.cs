using System.Diagnostics;
using Ravelo.Ball;
using Ravelo.Bench;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;

// One "name: value unit" line per figure; each figure is measured by its own function.
// "window MODE", "soak MODE" and "idle SCREEN" are the window figures' child processes (see WindowBench).
if (args.Length is 2 or 3 && args[0] == "window") return WindowBench.RunWindow(args[1], args.Length == 3 ? args[2] : "1280x720");
if (args.Length == 2 && args[0] == "soak") return WindowBench.RunSoak();
if (args.Length == 2 && args[0] == "idle") return WindowBench.RunIdle(args[1]);
// "release" prints only the release's start figures (see ReleaseStart).
if (args is ["release"])
{
    ReleaseStart.PrintFigures();
    return 0;
}
// "screenshot SETTING FILE [TICK_SHARE]" takes the level picture of docs/screens (see LevelScreenshot).
if (args.Length == 3 && args[0] == "screenshot") return LevelScreenshot.Run(args[1], args[2]);
if (args.Length == 4 && args[0] == "screenshot") return LevelScreenshot.Run(args[1], args[2], float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
// "runs" prints only the run-log figures.
if (args is ["runs"])
{
    PrintRunFigures();
    return 0;
}
Console.WriteLine($"save_ms: {SaveMs():F3} ms");
var (frameMs, frameAllocBytes) = GameplayFrame();
Console.WriteLine($"frame_ms: {frameMs:F4} ms");
Console.WriteLine($"frame_alloc_bytes: {frameAllocBytes:F1} bytes");
Console.WriteLine($"spawn_roads_ms: {SpawnRoadsMs():F3} ms");
Console.WriteLine($"reload_main_ms: {ReloadMainMs():F3} ms");
PrintRunFigures();
WindowBench.PrintFigures();
return 0;

// Mean time of one save of a long-played state (100 unlocked skins, a full win/lose history, a full
// daily-reward cycle) into a temporary folder, including the flush to disk and the rename.
static double SaveMs()
{
    const int warmUp = 20, saves = 200;
    var folder = Directory.CreateTempSubdirectory("ravelo-bench-");
    try
    {
        var file = new SaveFile(Path.Combine(folder.FullName, "player.dat"), new Log(), () => DateTime.Now);
        var data = new SaveData
        {
            levelUnlocked = 99,
            gems = 5000,
            emmeralds = 300,
            installDate = DateTime.Now,
            winLoseHistoric = Enumerable.Range(0, 11).Select(i => i % 3 == 0 ? 0 : 1).ToList(),
            unlockedSkins = Enumerable.Range(0, 100).Select(i => $"skin_{i:000}").ToList(),
            lastDRClaimedId = 3,
            lastDRClaimedDay = DateTime.Today,
            generatedDailyRewards = Enumerable.Range(0, 7).Select(day => new DailyReward(day, (DailyRewardType)(day % 4), 3 * (day + 1))).ToList(),
        };
        bool saved = true;
        for (int i = 0; i < warmUp; i++) saved &= file.Save(data);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < saves; i++) saved &= file.Save(data);
        double mean = watch.Elapsed.TotalMilliseconds / saves;
        return saved ? mean : double.NaN;
    }
    finally
    {
        folder.Delete(recursive: true);
    }
}

// The mean cost of one frame of steady gameplay at level index 99 on the headless host, and the
// bytes allocated per such frame. The autopilot plays level 99 again and again, steering round the
// obstacles as a player would; the ball is immortal so that a rare touch does not end the run. The
// frames measured are those at top speed before the finish segment (the start, the finish and the
// reload of the scene are left out). A pick-up or the touch of an obstacle may allocate (a death does):
// the allocation figure is the mean over the steady frames, those with no contact and no log line
// (every pick-up and touch is logged), while the time is the mean over all frames.
static (double ms, double allocBytes) GameplayFrame()
{
    const int runs = 6, warmUpRuns = 2, maxFramesPerRun = 60 * 600;
    GamePlatform.platformRef = new GamePlatform { log = new Log() };
    Autopilot.enabledByHost = true;
    using var host = new HeadlessHost(seed: 99);
    GameScenes.Install(host.world);
    host.world.LoadSceneNow(GameScenes.Main);
    StateManager.stateManagerRef.levelUnlocked = 99;
    host.Step();

    double ticks = 0;
    long bytes = 0, frames = 0, steadyFrames = 0, lines = 0;
    host.world.log.AddSink((_, _) => lines++);
    for (int run = 0; run < runs; run++)
    {
        var ball = Player.playerRef;
        ball.isInmortal = true;
        host.StepUntil(() => ball.isAlive && ball.speed == ball.GetMaxSpeed(), 10f);
        bool measure = run >= warmUpRuns;
        for (int i = 0; i < maxFramesPerRun && ball.roadSegment.Exists() && ball.roadSegment.nextSegment.Exists(); i++)
        {
            long linesBefore = lines, contactsBefore = host.world.physics.contactsReported;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            long end = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (!measure) continue;
            ticks += end - start;
            frames++;
            if (lines != linesBefore || host.world.physics.contactsReported != contactsBefore) continue;
            bytes += after - before;
            steadyFrames++;
        }
        host.StepUntil(() => !ball.roadSegment.Exists(), 10f);
        PersistentInSession.persistentInSessionRef.lastSelectedLevel = 99; // the autopilot goes on to level 99 again
        host.StepUntil(() => Player.playerRef != ball && Player.playerRef.Exists(), 10f);
    }
    Autopilot.enabledByHost = false;
    GamePlatform.platformRef = null;
    double ms = ticks * 1000.0 / Stopwatch.Frequency / frames;
    return (ms, bytes / (double)steadyFrames);
}

static void PrintRunFigures()
{
    var (verifyMs, logBytes) = VerifyLevel99();
    Console.WriteLine($"verify_level99_ms: {verifyMs:F1} ms");
    Console.WriteLine($"run_log_bytes_level99: {logBytes} bytes");
}

// A whole run of level index 99 played by the autopilot, revived with gems after every death so that
// it reaches the finish, then re-simulated headless as `ravelo --verify` does: the mean time of a
// verification (after one to warm up) and the size of the run's log.
static (double ms, int bytes) VerifyLevel99()
{
    const int verifications = 3, maxTicks = 60 * 900;
    GamePlatform.platformRef = new GamePlatform { log = new Log() };
    Autopilot.enabledByHost = true;
    RunLog run = null;
    using (var host = new HeadlessHost(seed: 7))
    {
        GameScenes.Install(host.world);
        host.world.LoadSceneNow(GameScenes.Main);
        StateManager.stateManagerRef.levelUnlocked = 99;
        PersistentInSession.persistentInSessionRef.lastSelectedLevel = 99;
        host.world.LoadScene(GameScenes.Main);
        host.Step(2);
        for (int i = 0; i < maxTicks && run == null; i++)
        {
            host.Step();
            StateManager.stateManagerRef.diamonds = 1000;
            var revive = UIManager.uiManagerRef.reviveDialog;
            if (revive.Exists() && revive.node.activeSelfFlag) revive.ReviveWithGemsClicked();
            run = RunRecorder.runRecorderRef?.last;
        }
    }
    Autopilot.enabledByHost = false;
    if (run == null || run.result.end != RunResult.Finish) return (double.NaN, 0);
    var first = RunVerifier.Verify(run);
    if (!first.matched) return (double.NaN, 0);
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < verifications; i++) RunVerifier.Verify(run);
    return (watch.Elapsed.TotalMilliseconds / verifications, System.Text.Encoding.UTF8.GetByteCount(run.ToJson()));
}

// Mean time of building the whole track of level index 99 (the longest, on the outer road) with
// SpawnRoads in a headless game scene, including the destruction of the previous track it starts with.
static double SpawnRoadsMs()
{
    const int warmUp = 5, builds = 40;
    using var host = new HeadlessHost();
    Ravelo.Game.GameScenes.Install(host.world);
    host.world.LoadSceneNow(Ravelo.Game.GameScenes.Main);
    host.Step();
    var game = Ravelo.Game.GameManager.gameManagerRef;
    game.currentLevel = 99;
    game.difficultyManager.SetLevel(99, true);
    game.setup = game.SetupOf(99, 0, false, 0);
    double total = 0;
    for (int i = 0; i < warmUp + builds; i++)
    {
        var watch = Stopwatch.StartNew();
        game.SpawnRoads();
        host.Step(); // the old track leaves the scene at the end of the frame
        if (i >= warmUp) total += watch.Elapsed.TotalMilliseconds;
    }
    return total / builds;
}

// Mean time of reloading the game scene "Main" at level index 99 on the headless host: the load
// requested, the frame that replaces the scene (the old one destroyed) and the next, which starts
// the new scene's components and builds its track.
static double ReloadMainMs()
{
    const int warmUp = 3, reloads = 20;
    GamePlatform.platformRef = new GamePlatform { log = new Log() };
    using var host = new HeadlessHost(seed: 99);
    GameScenes.Install(host.world);
    host.world.LoadSceneNow(GameScenes.Main);
    StateManager.stateManagerRef.levelUnlocked = 99;
    PersistentInSession.persistentInSessionRef.lastSelectedLevel = 99;
    host.Step();
    double total = 0;
    for (int i = 0; i < warmUp + reloads; i++)
    {
        var watch = Stopwatch.StartNew();
        host.world.LoadScene(GameScenes.Main);
        host.Step();
        host.Step();
        if (i >= warmUp) total += watch.Elapsed.TotalMilliseconds;
    }
    GamePlatform.platformRef = null;
    return total / reloads;
}
