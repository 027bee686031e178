using System.Diagnostics;
using Ravelo.Engine;
using Ravelo.Progression;

// One "name: value unit" line per figure; each figure is measured by its own function.
Console.WriteLine($"save_ms: {SaveMs():F3} ms");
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
