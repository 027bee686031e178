namespace Ravelo.Difficulty;

/// <summary>
/// The remotely tuned share of players beaten on each level: parallel arrays of ascending level
/// indices and percentages, interpolated between entries by the level complete dialog.
/// </summary>
[Serializable]
public sealed class CompletionRate
{
    public int[] levels;
    public float[] rate;
}
