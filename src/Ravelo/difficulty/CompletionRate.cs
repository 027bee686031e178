using System.Text.Json.Serialization;

namespace Ravelo;

/// <summary>
/// The share of players beaten at some levels, for the level complete dialog: <see cref="rate"/>[i]
/// percent at the 0-based level index <see cref="levels"/>[i], the indices ascending. Arrives as the
/// JSON object {"levels": [...], "rate": [...]}; other keys are ignored.
/// </summary>
[Serializable]
public sealed class CompletionRate
{
    [JsonInclude] public int[] levels;
    [JsonInclude] public float[] rate;
}
