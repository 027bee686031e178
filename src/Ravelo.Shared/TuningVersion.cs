using System.Globalization;
using System.Text.Json;

namespace Ravelo.Shared;

/// <summary>
/// The version of the tuning a run is played with: FNV-1a over the bits of the values play depends on (the two top
/// speeds, the two steering speeds, the two speed weights, then the first levels' factors), as eight hexadecimal digits.
/// The game records it in each run's setup; the server signs seeds and challenge days with the version of the document
/// it serves, read as the game reads it. So one document has one version on both sides, and a run played on the tuning
/// its seed was issued under names the same version as the seed.
/// </summary>
public static class TuningVersion
{
    public static string Of(float easyMaxSpeed, float hardMaxSpeed, float easyRotationSpeedRel, float hardRotationSpeedRel,
        float metaSpeedEasy, float metaSpeedHard, IReadOnlyList<float> speedPerLevel)
    {
        uint hash = 2166136261;
        void Add(float value)
        {
            uint bits = BitConverter.SingleToUInt32Bits(value);
            for (int i = 0; i < 4; i++) hash = (hash ^ ((bits >> (8 * i)) & 0xFF)) * 16777619;
        }
        foreach (float value in new[] { easyMaxSpeed, hardMaxSpeed, easyRotationSpeedRel, hardRotationSpeedRel, metaSpeedEasy, metaSpeedHard }) Add(value);
        foreach (float factor in speedPerLevel) Add(factor);
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The version of the tuning a game plays once the server has answered with <paramref name="document"/> (a JSON
    /// object of tuning keys), starting from its own values: each number of its range taken, others left at the
    /// game's own; the first levels' factors from "tutorial_overrides" (its default when absent), or the factors the
    /// game starts with when a piece is not one. Null when the text is not a JSON object.
    /// </summary>
    public static string OfDocument(string document)
    {
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(document);
        }
        catch (JsonException)
        {
            return null;
        }
        using (parsed)
        {
            var root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            float Number(string key)
            {
                float own = RemoteTuning.BuiltIn[key];
                if (!root.TryGetProperty(key, out var value) || RemoteTuning.NumberOf(value) is not float number) return own;
                return RemoteTuning.Numbers[key].Holds(number) ? number : own;
            }
            string overrides = RemoteTuning.TutorialOverridesDefault;
            if (root.TryGetProperty(RemoteTuning.TutorialOverrides, out var text))
                overrides = text.ValueKind == JsonValueKind.String ? text.GetString() : text.GetRawText();
            var factors = RemoteTuning.Factors(overrides, out _) ?? RemoteTuning.SpeedPerLevelAtStart;
            return Of(Number(RemoteTuning.EasyMaxSpeed), Number(RemoteTuning.HardMaxSpeed), Number(RemoteTuning.RotationSpeedRelEasy),
                Number(RemoteTuning.RotationSpeedRelHard), Number(RemoteTuning.MetaSpeedEasy), Number(RemoteTuning.MetaSpeedHard), factors);
        }
    }
}
