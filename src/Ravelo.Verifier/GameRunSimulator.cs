using System.Text;
using Ravelo.Difficulty;
using Ravelo.Engine.Hosting;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Server.Api;

namespace Ravelo.Verifier;

/// <summary>
/// Checks the game's own run logs (<see cref="Ravelo.Game.Runs.RunLog"/>) with the game's re-simulation
/// (<see cref="RunVerifier"/>), after holding the log's setup to the server's: the level and seed the
/// server issued, the tuning version of the document it served, and, for what depends on the player's
/// history, what the tables allow (the dynamic difficulty's factor between the document's easiest and
/// hardest weights, at most the two shields a start can bring, a bonus run only past the first two
/// levels); a daily challenge's setup owes nothing to history (the neutral factor, no shield, no bonus).
/// </summary>
public sealed class GameRunSimulator : IRunSimulator
{
    /// <summary>How far a float of the setup may lie from the one computed here (the same arithmetic gives the same bits; this is for the factor's product).</summary>
    const float Tolerance = 1e-4f;

    public int Version => Ravelo.Game.Runs.RunLog.SimulationVersion;

    public RunVerdict Check(RunSetupClaim claim, byte[] bytes)
    {
        var log = Ravelo.Game.Runs.RunLog.Parse(Encoding.UTF8.GetString(bytes), out string problem);
        if (log == null) return Refused("the run is " + problem);
        if (log.setup.level != claim.level - 1 || log.setup.seed != (uint)claim.seed) return Refused("the run's setup is not the one the server gave it");
        string outside = OutsideTheTables(log.setup, claim);
        if (outside != null) return Refused("the run's setup is outside the tables: " + outside);
        var check = RunVerifier.Verify(log);
        if (!check.matched) return Refused("playing the run again does not give the run: " + check.problem);
        bool finished = log.result.end == Ravelo.Game.Runs.RunResult.Finish;
        if (!claim.challenge && !finished) return Refused("the run does not finish its level");
        return new RunVerdict(null, finished, log.result.distance, log.result.gems);
    }

    /// <summary>Null when the setup is one the game could have prepared for this level under the served tuning; else what is not.</summary>
    static string OutsideTheTables(RunSetup setup, RunSetupClaim claim)
    {
        var before = GamePlatform.platformRef;
        using var host = new HeadlessHost();
        try
        {
            GamePlatform.platformRef = new GamePlatform { log = host.world.log, remoteSettings = new DocumentRemoteSettings(claim.tuningDocument) };
            GameScenes.Install(host.world);
            host.world.LoadSceneNow(GameScenes.Main);
            host.Step();
            var remote = RemoteSettingsMan.remoteSettingsRef;
            var game = GameManager.gameManagerRef;
            if (setup.tuningVersion != remote.tuningVersion) return "tuning " + setup.tuningVersion + ", not the served " + remote.tuningVersion;
            var difficulty = game.difficultyManager;
            difficulty.SetLevel(setup.level, setup.isInverted);
            float table = difficulty.GetMaxSpeed();
            float easiest = Math.Min(remote.metaSpeedEasy, remote.metaSpeedHard), hardest = Math.Max(remote.metaSpeedEasy, remote.metaSpeedHard);
            if (claim.challenge) easiest = hardest = 1f;
            if (setup.topSpeed < table * easiest * (1 - Tolerance) || setup.topSpeed > table * hardest * (1 + Tolerance))
                return "a top speed of " + setup.topSpeed + " where the tables give " + table * easiest + " to " + table * hardest;
            if (Math.Abs(setup.steering - game.player.SteeringFor(difficulty.GetRotationRelSpeed())) > Tolerance) return "another steering speed";
            if (Math.Abs(setup.roadLength - TrackBuilder.RoadLength(difficulty, setup.level, setup.topSpeed, host.world.log)) > Tolerance * setup.roadLength)
                return "another track length";
            int shields = claim.challenge ? 0 : 2;
            if (setup.shieldsAtStart < 0 || setup.shieldsAtStart > shields) return setup.shieldsAtStart + " shields at the start";
            if (setup.bonusRun && (claim.challenge || setup.level <= 1)) return "a bonus run the level cannot have";
            return null;
        }
        finally
        {
            host.Dispose();
            GamePlatform.platformRef = before;
        }
    }

    static RunVerdict Refused(string reason) => new(reason, false, 0, 0);
}
