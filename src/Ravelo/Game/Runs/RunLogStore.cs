using System.Text;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Game.Runs;

/// <summary>
/// The run logs kept in the data folder's <c>runs/</c>: the best finished run of each level
/// (<c>best-LEVEL.run</c>: the quickest from start to finish, the more gems on a tie) and the last
/// <see cref="LastKept"/> runs (<c>last-N.run</c>, 1 the newest). Each is at most
/// <see cref="RunLog.MaxBytes"/> and replaced whole (<see cref="AtomicFile"/>), so the folder stays
/// bounded: a best log per level played plus the last few.
/// </summary>
public static class RunLogStore
{
    public const int LastKept = 5;
    public const string FolderName = "runs";

    static string Folder => GamePlatform.platformRef?.persistentDataPath is { } data && !GamePlatform.platformRef.persistentDataReadOnly
        ? Path.Combine(data, FolderName) : null;

    public static string BestPath(string folder, int level) => Path.Combine(folder, $"best-{level}.run");

    /// <summary>
    /// The best finished run of a level kept, or null. A file that cannot be read or is not a run log,
    /// or holds another level's run, one never started or finished, or one played by another simulation
    /// or drawn from other designers' tables (its seed no longer draws its track), is refused with a line
    /// (once a start): no ghost, replay or promotion comes of it, and the next finish takes its place.
    /// </summary>
    public static RunLog Best(int level, Log log)
    {
        var folder = Folder;
        if (folder == null) return null;
        var path = BestPath(folder, level);
        if (!File.Exists(path)) return null;
        var run = RunLog.Read(path, out var problem);
        problem ??= run.setup.level != level ? $"a run of level index {run.setup.level}"
            : run.result.end != RunResult.Finish || run.startTick < 0 ? "not a run started and finished"
            : run.simulation != RunLog.SimulationVersion ? $"played with simulation {run.simulation}, not {RunLog.SimulationVersion}"
            : run.content != RunLog.ContentHash() ? "drawn from other designers' tables"
            : null;
        if (problem == null) return run;
        log.LineOnce($"Best run {Path.GetFileName(path)} refused: {problem}; no ghost or replay of it");
        return null;
    }

    /// <summary>Whether a best finished run of the level is kept, without reading it.</summary>
    public static bool HasBest(int level) => Folder is { } folder && File.Exists(BestPath(folder, level));

    /// <summary>The newest run kept, or null.</summary>
    public static string LastPath() => Folder is { } folder ? Path.Combine(folder, "last-1.run") : null;

    public static void Keep(RunLog run, Log log)
    {
        var folder = Folder;
        if (folder == null) return;
        var bytes = Encoding.UTF8.GetBytes(run.ToJson());
        if (bytes.Length > RunLog.MaxBytes)
        {
            log.Line($"Run log of level {run.setup.level} is {bytes.Length} bytes, over {RunLog.MaxBytes}; not kept");
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            for (int i = LastKept - 1; i >= 1; i--)
            {
                var from = Path.Combine(folder, $"last-{i}.run");
                if (File.Exists(from)) File.Move(from, Path.Combine(folder, $"last-{i + 1}.run"), overwrite: true);
            }
            AtomicFile.Replace(Path.Combine(folder, "last-1.run"), s => s.Write(bytes));
            if (run.result.end == RunResult.Finish && Better(run, Best(run.setup.level, log)))
                AtomicFile.Replace(BestPath(folder, run.setup.level), s => s.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Run log could not be kept in {folder}: {e.Message}");
        }
    }

    /// <summary>A finished run beats another by reaching the finish sooner after its start, then by more gems.</summary>
    static bool Better(RunLog run, RunLog best)
    {
        if (best == null || best.result.end != RunResult.Finish) return true;
        long time = run.result.tick - run.startTick, bestTime = best.result.tick - best.startTick;
        return time < bestTime || (time == bestTime && run.result.gems > best.result.gems);
    }
}
