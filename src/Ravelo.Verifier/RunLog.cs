using System.Text.Json;

namespace Ravelo.Verifier;

/// <summary>What a run ended with: a finish or not, on which tick, the gems picked and the distance reached.</summary>
public sealed record RunResult(bool finished, int ticks, int gems, double distance);

/// <summary>
/// A run log: the simulation version, the run's setup, the steering as changes ([tick, -1|0|1], from
/// tick 0 on), and the result. JSON, UTF-8.
/// </summary>
public sealed record RunLog(int simulation, int level, int seed, string tuning, bool challenge, List<int[]> steering, RunResult result)
{
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>The log in <paramref name="bytes"/>, or null when they are not one.</summary>
    public static RunLog Read(byte[] bytes)
    {
        try
        {
            var log = JsonSerializer.Deserialize<RunLog>(bytes);
            return log?.steering == null || log.result == null || log.tuning == null || log.steering.Any(change => change is not { Length: 2 }) ? null : log;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Plays a run from <paramref name="setup"/> to its finish or death or <paramref name="maxTicks"/>,
    /// steering with <paramref name="steer"/> each tick (given the run and a <see cref="Pilot"/> in it),
    /// and logs it.
    /// </summary>
    public static RunLog Record(int simulation, RunSetupClaim setup, Func<HeadlessRun, Pilot, int> steer, int maxTicks)
    {
        using var run = new HeadlessRun(setup);
        var pilot = Pilot.In(run);
        var steering = new List<int[]>();
        int held = 0;
        while (!run.Finished && !run.Dead && run.ticks < maxTicks)
        {
            int next = Math.Sign(steer(run, pilot));
            if (next != held || steering.Count == 0) steering.Add(new[] { run.ticks, next });
            held = next;
            run.Tick(next);
        }
        return new RunLog(simulation, setup.level, setup.seed, setup.tuning, setup.challenge, steering,
            new RunResult(run.Finished, run.ticks, run.Gems, run.Distance));
    }
}
