using Ravelo.Game.Runs;

namespace Ravelo.Platform;

/// <summary>A day's challenge as the game server announced it: <paramref name="level"/> is an index, like the game's own levels.</summary>
/// <param name="day">the UTC day, written 2027-01-02</param>
public sealed record ChallengeDay(string day, int level, uint seed, string tuning);

/// <summary>A run to race on the challenge's track: one of the day's best, or the player's own.</summary>
public sealed record ChallengeGhost(int rank, string name, bool own, RunLog run);

/// <summary>A row of a day's challenge board: a player's best checked run.</summary>
/// <param name="distance">in world units, as the run's result has it</param>
public sealed record ChallengeStanding(int rank, string name, bool finished, float distance, int gems, bool own);

/// <summary>A day's challenge board as last fetched: its top rows, the player's own row (null before a checked run of theirs) and the player's streak.</summary>
public sealed record ChallengeBoard(string day, IReadOnlyList<ChallengeStanding> top, ChallengeStanding own, int streak);

/// <summary>Where a posted run of the challenge stands: waiting to be sent, sent and being checked, counted, or refused.</summary>
public enum ChallengeCheck
{
    Waiting,
    Checking,
    Counted,
    Refused,
}

/// <summary>
/// A run of the challenge played in this session or left unsettled by an earlier one, as far as the server has got with it; changed on the
/// main thread only. Once counted, <see cref="rank"/> is the player's rank on the day's board, and
/// <see cref="best"/> says whether this run is the one ranked (a run short of the player's best leaves
/// the best ranked).
/// </summary>
public sealed class ChallengeAttempt(string day, bool finished, float distance, int gems)
{
    public string day { get; } = day;
    public bool finished { get; } = finished;
    public float distance { get; } = distance;
    public int gems { get; } = gems;
    public ChallengeCheck check = ChallengeCheck.Waiting;
    public int rank;
    public bool best;
    /// <summary>The server's reason for a run of a game older than every verifier it runs.</summary>
    public const string UpdateTheGame = "update the game";

    /// <summary>Why the server did not count it, as it said; null when it gave no reason.</summary>
    public string refusal;
}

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

    /// <summary>Today's board as last fetched; null until one came.</summary>
    ChallengeBoard board { get; }

    /// <summary>The runs posted in this session, oldest first, after those an earlier session left that the server has not settled yet.</summary>
    IReadOnlyList<ChallengeAttempt> attempts { get; }

    /// <summary>Counts the changes of the board and of the attempts: a screen showing them redraws when it moves.</summary>
    int changes { get; }

    /// <summary>Sends a run of <paramref name="day"/>'s challenge (a finish or not) to be checked and ranked: the attempt that follows it.</summary>
    ChallengeAttempt Post(string day, RunLog run);

    /// <summary>Asks for the board afresh (a screen showing it opened).</summary>
    void Refresh();
}
