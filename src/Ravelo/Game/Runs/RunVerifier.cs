using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Platform;

namespace Ravelo.Game.Runs;

/// <summary>What a re-simulation found: whether every hash and the result matched, how many hashes
/// were compared, the first tick at which they parted (or -1), and the result the re-simulation reached.</summary>
public sealed record RunCheck(bool matched, int hashesCompared, long firstMismatchTick, RunResult replayed, string problem)
{
    /// <summary>The log the re-simulation recorded, to set beside the one checked.</summary>
    public RunLog replayedLog { get; init; }
}

/// <summary>
/// Plays a run log again on the headless host, with the game but no window, sound or outside service,
/// and checks it against its hashes and its result. One at a time in a process (the game's managers
/// are reached through static references); the platform published before is put back afterwards.
/// </summary>
/// <example>
/// <code>
/// var log = RunLog.Read(path, out var problem);
/// var check = RunVerifier.Verify(log);
/// if (check.matched) Accept(log.setup.level, log.result);
/// </code>
/// </example>
public static class RunVerifier
{
    /// <summary>Ticks past the logged end the re-simulation runs before it counts the end as missed.</summary>
    const int Slack = 120;

    public static RunCheck Verify(RunLog log, Action<World> eachTick = null)
    {
        if (log.simulation != RunLog.SimulationVersion)
            return new RunCheck(false, 0, -1, null, $"played with simulation {log.simulation}; this game simulates {RunLog.SimulationVersion}");
        if (log.content != RunLog.ContentHash())
            return new RunCheck(false, 0, -1, null, $"drawn from other designers' tables ({log.content}; these are {RunLog.ContentHash()})");

        var before = GamePlatform.platformRef;
        using var host = new HeadlessHost();
        try
        {
            // No data folder: the state lives in memory and nothing is written; no outside service.
            GamePlatform.platformRef = new GamePlatform { log = host.world.log };
            GameScenes.Install(host.world);
            RunReplayer.next = log;
            host.world.clock.ContinueAt(log.clockTick, log.clockTime);
            host.world.LoadSceneNow(GameScenes.Main);
            var recorder = RunRecorder.runRecorderRef;
            long limit = log.clockTick + log.result.tick + Slack;
            while (recorder.Exists() && recorder.last == null && host.world.ticks < limit)
            {
                host.Step();
                eachTick?.Invoke(host.world);
            }
            if (recorder.Exists() && recorder.current != null) recorder.End(RunResult.Left);
            var replayed = recorder.Exists() ? recorder.last : null;
            return Compare(log, replayed);
        }
        finally
        {
            RunReplayer.next = null;
            host.Dispose();
            GamePlatform.platformRef = before;
        }
    }

    static RunCheck Compare(RunLog log, RunLog replayed)
    {
        if (replayed == null) return new RunCheck(false, 0, 0, null, "the level was not prepared");
        int n = Math.Min(log.hashes.Count, replayed.hashes.Count);
        long firstMismatch = -1;
        for (int i = 0; i < n && firstMismatch < 0; i++)
            if (log.hashes[i] != replayed.hashes[i])
                firstMismatch = i == log.hashes.Count - 1 || i == replayed.hashes.Count - 1 ? Math.Min(log.result.tick, replayed.result.tick) : (i + 1L) * RunLog.HashEvery;
        bool sameResult = log.result.end == replayed.result.end && log.result.tick == replayed.result.tick && log.result.gems == replayed.result.gems
                          && BitConverter.SingleToInt32Bits(log.result.distance) == BitConverter.SingleToInt32Bits(replayed.result.distance);
        if (firstMismatch < 0 && log.hashes.Count != replayed.hashes.Count) firstMismatch = n * (long)RunLog.HashEvery;
        bool matched = firstMismatch < 0 && sameResult;
        string problem = matched ? null
            : firstMismatch >= 0 ? $"the state parts from the log at tick {firstMismatch}"
            : $"the result differs: the log has {Describe(log.result)}, the replay {Describe(replayed.result)}";
        return new RunCheck(matched, n, firstMismatch, replayed.result, problem) { replayedLog = replayed };
    }

    public static string Describe(RunResult r) => $"{r.end} at tick {r.tick}, {r.gems} gems, {r.distance:0.###} units";
}
