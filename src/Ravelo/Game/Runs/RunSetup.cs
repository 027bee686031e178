namespace Ravelo.Game.Runs;

/// <summary>
/// Everything one run of a level depends on, fixed when the level is prepared: which level, the seed
/// of the run's random stream, the ball's top speed (after the tables, the remote values and the
/// dynamic difficulty's factor), its relative steering speed, the target length of the random track,
/// whether the track holds a bonus run, the shields the ball starts with, and which tuning the values
/// came from. The ball and the track builder are handed this value; tuning that arrives later is
/// applied from the next level prepared. A run log carries it, so a run can be played again.
/// </summary>
/// <param name="reviveShield">whether a revive may come with a shield (offered from the sixth level unlocked on); drawn at each death</param>
public sealed record RunSetup(int level, uint seed, float topSpeed, float steering, float roadLength, bool bonusRun, int shieldsAtStart,
    bool reviveShield, string tuningVersion)
{
    /// <summary>Odd level indices run on the outer road.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool isInverted => level % 2 != 0;
}
