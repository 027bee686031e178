using Ravelo.Server.Api;

namespace Ravelo.Verifier;

/// <summary>
/// Checks a <see cref="RunLog"/> by playing it again with <see cref="HeadlessRun"/>: the log's setup
/// must be the server's, and the replay must end as the log says, on the same tick, with the same gems
/// and distance; a level post must finish.
/// </summary>
public sealed class HeadlessRunSimulator : IRunSimulator
{
    public const int SimulationVersion = 2;

    /// <summary>No level runs longer than this many ticks (ten minutes).</summary>
    public const int MaxTicks = 60 * 600;

    public int Version => SimulationVersion;

    public RunVerdict Check(RunSetupClaim setup, byte[] bytes)
    {
        var log = RunLog.Read(bytes);
        if (log == null) return Refused("the run is not a run log");
        if (log.simulation != Version) return Refused("the run is of simulation " + log.simulation);
        if (log.level != setup.level || log.seed != setup.seed || log.tuning != setup.tuning || log.challenge != setup.challenge)
            return Refused("the run's setup is not the one the server gave it");
        var claimed = log.result;
        if (claimed.ticks < 0 || claimed.ticks > MaxTicks) return Refused("the run claims " + claimed.ticks + " ticks");
        if (!setup.challenge && !claimed.finished) return Refused("the run does not finish its level");
        for (int i = 0; i < log.steering.Count; i++)
        {
            var change = log.steering[i];
            if (change[1] is < -1 or > 1 || change[0] < 0 || (i > 0 && change[0] <= log.steering[i - 1][0]))
                return Refused("the run's steering is not a list of changes in order");
        }

        using var run = new HeadlessRun(setup);
        int next = 0, held = 0;
        while (!run.Finished && !run.Dead && run.ticks <= claimed.ticks)
        {
            if (next < log.steering.Count && log.steering[next][0] == run.ticks) held = log.steering[next++][1];
            run.Tick(held);
        }
        if (!setup.challenge && !run.Finished) return Refused("playing the run again does not finish the level");
        if (run.Finished != claimed.finished || run.ticks != claimed.ticks) return Refused("playing the run again ends on another tick or otherwise");
        if (run.Gems != claimed.gems) return Refused("playing the run again picks " + run.Gems + " gems, not " + claimed.gems);
        if (Math.Abs(run.Distance - claimed.distance) > 1e-3) return Refused("playing the run again reaches another distance");
        return new RunVerdict(null, run.Finished, run.Distance, run.Gems);
    }

    static RunVerdict Refused(string reason) => new(reason, false, 0, 0);
}
