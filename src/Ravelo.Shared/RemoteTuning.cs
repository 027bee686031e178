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
}
