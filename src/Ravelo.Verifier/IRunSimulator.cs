using Ravelo.Server.Api;

namespace Ravelo.Verifier;

/// <summary>The setup a run is checked with: the server's own, never the log's.</summary>
/// <param name="level">the level number (for a level post, the level finished)</param>
/// <param name="tuning">the tuning version the seed was issued under, and <paramref name="tuningDocument"/> its document</param>
/// <param name="challenge">true for the daily challenge, whose setup owes nothing to the player's history</param>
public sealed record RunSetupClaim(int level, int seed, string tuning, string tuningDocument, bool challenge);

/// <summary>
/// Plays a run log again on the headless host. A verifier checks only logs of its own
/// <see cref="Version"/>; the queue gives it no other.
/// </summary>
public interface IRunSimulator
{
    int Version { get; }

    /// <summary>
    /// Plays <paramref name="log"/> with <paramref name="setup"/> and says whether it holds: refused
    /// when the log is not a run of this version, when its own setup differs from the server's or puts a
    /// value of the player's history outside the tables' bounds, when playing it again does not give
    /// the result it records, or (for a level post) when it does not finish.
    /// </summary>
    RunVerdict Check(RunSetupClaim setup, byte[] log);
}
