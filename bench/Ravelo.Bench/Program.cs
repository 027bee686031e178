using System.Diagnostics;
using Ravelo.Engine;
using Ravelo.Progression;

// One "name: value unit" line per figure; each figure is measured by its own function.
Console.WriteLine($"save_ms: {SaveMs():F3} ms");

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
