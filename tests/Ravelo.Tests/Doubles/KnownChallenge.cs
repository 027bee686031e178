using Ravelo.Game.Runs;
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>A game server whose daily challenge for today has been announced, led by <paramref name="leader"/> (null: nobody yet).</summary>
public sealed class KnownChallenge(string leader) : IDailyChallenge
{
    public ChallengeDay today { get; } = new("2027-01-02", 4, 99u, "tuning");
    public string leader { get; } = leader;
    public IReadOnlyList<ChallengeGhost> ghosts { get; } = [];
    public void Post(string day, RunLog run) { }
}
