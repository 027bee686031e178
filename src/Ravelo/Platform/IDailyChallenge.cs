using Ravelo.Game.Runs;

namespace Ravelo.Platform;

/// <summary>A day's challenge as the game server announced it: <paramref name="level"/> is an index, like the game's own levels.</summary>
/// <param name="day">the UTC day, written 2027-01-02</param>
public sealed record ChallengeDay(string day, int level, uint seed, string tuning);

/// <summary>A run to race on the challenge's track: one of the day's best, or the player's own.</summary>
public sealed record ChallengeGhost(int rank, string name, bool own, RunLog run);

/// <summary>
/// The daily challenge of the game server: one track a UTC day, the same for every player. Read and
/// called on the main thread; what comes from the server arrives later, in the background.
/// </summary>
public interface IDailyChallenge
{
    /// <summary>Today's challenge; null without a server or until the server has announced it.</summary>
    ChallengeDay today { get; }

    /// <summary>The name of today's leader on the challenge's board; null while nobody has a checked run or it is not known yet.</summary>
    string leader { get; }

    /// <summary>The ghosts of today's top three and of the player's own best, as last fetched.</summary>
    IReadOnlyList<ChallengeGhost> ghosts { get; }

    /// <summary>Sends a run of <paramref name="day"/>'s challenge (a finish or not) to be checked and ranked.</summary>
    void Post(string day, RunLog run);
}
