using System.Globalization;
using System.Text.Json;

namespace Ravelo.Shared;

/// <summary>
/// The keys of the remote tuning document and the range of each of its numbers: the game applies a
/// value only inside its range, and the server stores only documents whose values all are.
/// </summary>
public static class RemoteTuning
{
    public const string EasyMaxSpeed = "easy_max_speed", HardMaxSpeed = "hard_max_speed";
    public const string RotationSpeedRelEasy = "rotation_speed_rel_easy", RotationSpeedRelHard = "rotation_speed_rel_hard";
    public const string MetaSpeedEasy = "meta_speed_easy", MetaSpeedHard = "meta_speed_hard";
    /// <summary>A text of comma-separated factors of the first levels' top speed, each in <see cref="TuningRanges.levelSpeedFactor"/>.</summary>
    public const string TutorialOverrides = "tutorial_overrides";
    /// <summary>A table {"levels": [ascending levels from 0], "rate": [a rate in <see cref="TuningRanges.completionRate"/> for each]}.</summary>
    public const string CompletionRate = "completion_rate";

    /// <summary>The keys whose values are single numbers, with their ranges.</summary>
    public static readonly IReadOnlyDictionary<string, ValueRange> Numbers = new Dictionary<string, ValueRange>
    {
        [EasyMaxSpeed] = TuningRanges.topSpeed,
        [HardMaxSpeed] = TuningRanges.topSpeed,
        [RotationSpeedRelEasy] = TuningRanges.rotationRelSpeed,
        [RotationSpeedRelHard] = TuningRanges.rotationRelSpeed,
        [MetaSpeedEasy] = TuningRanges.metaSpeedWeight,
        [MetaSpeedHard] = TuningRanges.metaSpeedWeight,
    };

    /// <summary>The game's own value of each number key, which it plays with until a document gives another.</summary>
    public static readonly IReadOnlyDictionary<string, float> BuiltIn = new Dictionary<string, float>
    {
        [EasyMaxSpeed] = 16f,
        [HardMaxSpeed] = 38.2f,
        [RotationSpeedRelEasy] = 0.125f,
        [RotationSpeedRelHard] = 0.1f,
        [MetaSpeedEasy] = 1f,
        [MetaSpeedHard] = 1f,
    };

    /// <summary>What a document without "tutorial_overrides" stands for.</summary>
    public const string TutorialOverridesDefault = "0.65,0.7,0.75,0.8,0.85,0.9,0.95";

    /// <summary>The first levels' factors the game starts with, before the service has answered.</summary>
    public static readonly float[] SpeedPerLevelAtStart = { 0.95f, 0.975f };

    /// <summary>A number of a document as the game holds it (a single-precision float of the value read), or null for another kind of value.</summary>
    public static float? NumberOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number) ? (float)number : null;

    /// <summary>
    /// The factors of a "tutorial_overrides" text (comma-separated, "." for decimals whatever the language), each in
    /// <see cref="TuningRanges.levelSpeedFactor"/>; null with the position (from 1) of the first piece that is not one.
    /// </summary>
    public static float[] Factors(string text, out int badPiece)
    {
        var pieces = (text ?? "").Split(',');
        var factors = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out factors[i]) || !TuningRanges.levelSpeedFactor.Holds(factors[i]))
            {
                badPiece = i + 1;
                return null;
            }
        }
        badPiece = 0;
        return factors;
    }
}
