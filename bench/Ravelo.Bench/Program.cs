using System.Diagnostics;
using Ravelo;
using Ravelo.Engine;
using Ravelo.Platform;
using Ravelo.Progression;

// One "name: value unit" line per figure; each figure is measured by its own function.
Console.WriteLine($"save_ms: {SaveMs():F3} ms");
var (frameMs, frameAllocBytes) = GameplayFrame();
Console.WriteLine($"frame_ms: {frameMs:F4} ms");
Console.WriteLine($"frame_alloc_bytes: {frameAllocBytes:F1} bytes");
Console.WriteLine($"spawn_roads_ms: {SpawnRoadsMs():F3} ms");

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
// bytes allocated per such frame. The ball runs the level again and again, steering left and right in
// turns; the frames measured are those at top speed before the finish segment (the start, the
// finish and the rebuilding of the track are left out).
static (double ms, double allocBytes) GameplayFrame()
{
    const int runs = 6, warmUpRuns = 2, steerFrames = 40;
    GamePlatform.platformRef = new GamePlatform { log = new Log() };
    using var host = new HeadlessHost(seed: 99);
    GameScenes.Install(host.world);
    host.world.LoadSceneNow(GameScenes.Main);
    StateManager.stateManagerRef.levelUnlocked = 99;
    host.Step();

    var game = GameManager.gameManagerRef;
    var ball = Player.playerRef;
    ball.isInmortal = true; // the run goes through the level's obstacles, which would stop it
    var input = InputManager.inputManagerRef;
    double ticks = 0;
    long bytes = 0, frames = 0;
    for (int run = 0; run < runs; run++)
    {
        game.SetLevel(99);
        game.StartLevel();
        host.StepUntil(() => ball.isAlive && ball.speed == ball.GetMaxSpeed(), 5f);
        bool measure = run >= warmUpRuns;
        for (int i = 0; ball.roadSegment.Exists() && ball.roadSegment.nextSegment.Exists(); i++)
        {
            bool left = i / steerFrames % 2 == 0;
            if (i % steerFrames == 0)
            {
                if (left) { input.RelaseRightMovement(); input.PressLeftMovement(); }
                else { input.RelaseLeftMovement(); input.PressRightMovement(); }
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            long end = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (!measure) continue;
            ticks += end - start;
            bytes += after - before;
            frames++;
        }
        host.StepUntil(() => !ball.roadSegment.Exists(), 5f);
    }
    GamePlatform.platformRef = null;
    double ms = ticks * 1000.0 / Stopwatch.Frequency / frames;
    return (ms, bytes / (double)frames);
}

// Mean time of building the whole track of level index 99 (the longest, on the outer road) with
// SpawnRoads in a headless game scene, including the destruction of the previous track it starts with.
static double SpawnRoadsMs()
{
    const int warmUp = 5, builds = 40;
    using var host = new HeadlessHost();
    Ravelo.GameScenes.Install(host.world);
    host.world.LoadSceneNow(Ravelo.GameScenes.Main);
    host.Step();
    var game = Ravelo.GameManager.gameManagerRef;
    game.currentLevel = 99;
    game.difficultyManager.SetLevel(99, true);
    game.player.SetMaxSpeed(game.difficultyManager.GetMaxSpeed());
    double total = 0;
    for (int i = 0; i < warmUp + builds; i++)
    {
        var watch = Stopwatch.StartNew();
        game.SpawnRoads();
        if (i >= warmUp) total += watch.Elapsed.TotalMilliseconds;
        host.Step(); // the old track leaves the scene at the end of the frame
    }
    return total / builds;
}
