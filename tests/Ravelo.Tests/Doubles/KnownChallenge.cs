using Ravelo.Game.Runs;
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>
/// A game server whose daily challenge for today has been announced, led by <paramref name="leader"/>
/// (null: nobody yet); a test sets its board and ghosts, and the runs posted wait as attempts.
/// </summary>
public sealed class KnownChallenge(string leader) : IDailyChallenge
{
    readonly List<ChallengeAttempt> posted = new();
    ChallengeBoard shownBoard;

    public ChallengeDay today { get; } = new("2027-01-02", 4, 99u, "tuning");
    public string leader { get; } = leader;
    public IReadOnlyList<ChallengeGhost> ghosts { get; set; } = [];
    public IReadOnlyList<ChallengeAttempt> attempts => posted;
    public int changes { get; private set; }
    public int refreshes { get; private set; }

    public ChallengeBoard board
    {
        get => shownBoard;
        set
        {
            shownBoard = value;
            changes++;
        }
    }

    public ChallengeAttempt Post(string day, RunLog run) =>
        Add(new ChallengeAttempt(day, run.result.end == RunResult.Finish, run.result.distance, run.result.gems));

    public ChallengeAttempt Add(ChallengeAttempt attempt)
    {
        posted.Add(attempt);
        changes++;
        return attempt;
    }

    /// <summary>A full board for today: five rows with long names, the player's own row far down (a rank of seven digits), a streak.</summary>
    public KnownChallenge WithFullBoard()
    {
        var top = Enumerable.Range(1, 5).Select(i => new ChallengeStanding(i, "Maximiliana Wolkenst" + i, i <= 2, 1500f - i * 91.7f, 120 - i, false)).ToList();
        board = new ChallengeBoard(today.day, top, new ChallengeStanding(1234567, "Bartholomew Longname", false, 388.5f, 17, true), 365);
        return this;
    }

    /// <summary>The server's word on an attempt came.</summary>
    public void Changed() => changes++;

    public void Refresh() => refreshes++;
}
