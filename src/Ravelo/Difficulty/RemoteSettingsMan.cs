using System.Globalization;
using System.Text.Json;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Difficulty;

/// <summary>
/// The tuning values the operators change without a release: the easy and hard top speeds and
/// steering speeds, the dynamic difficulty's two speed weights, the top-speed factors of the first
/// levels and the completion-rate table. It starts with built-in values, takes those the remote
/// settings service cached in an earlier run when it is created, asks the service for fresh ones,
/// and takes them when the service reports the fetch completed. The splash waits a short time
/// (until <see cref="timeoutAt"/>) for that report.
/// </summary>
/// <remarks>
/// A malformed value never reaches the game: a speed, steering speed or speed weight outside its
/// range in <see cref="TuningRanges"/>, a "completion_rate" that is not a table of matching "levels"
/// (ascending) and "rate" (percentages) arrays, and a "tutorial_overrides" with a piece that is not a
/// factor in range (an empty text included) are logged and the field keeps the value it had, so no
/// level is left with a speed factor of 0 and no speed makes a track endless.
/// </remarks>
public sealed class RemoteSettingsMan : Component
{
    const float SplashWait = 2f;
    const int StatusOk = 200;

    public static RemoteSettingsMan remoteSettingsRef;

    public bool isReady;
    public float[] speed_per_level = RemoteTuning.SpeedPerLevelAtStart.ToArray();
    public float easyMaxSpeed = RemoteTuning.BuiltIn[RemoteTuning.EasyMaxSpeed], hardMaxSpeed = RemoteTuning.BuiltIn[RemoteTuning.HardMaxSpeed];
    public float easyRotationSpeedRel = RemoteTuning.BuiltIn[RemoteTuning.RotationSpeedRelEasy], hardRotationSpeedRel = RemoteTuning.BuiltIn[RemoteTuning.RotationSpeedRelHard];
    public float timeoutAt;
    public float metaSpeedEasy = RemoteTuning.BuiltIn[RemoteTuning.MetaSpeedEasy], metaSpeedHard = RemoteTuning.BuiltIn[RemoteTuning.MetaSpeedHard];
    public CompletionRate remoteCompletionRate;
    /// <summary>
    /// Names the values play depends on as last read (speeds, steering, speed weights, first levels'
    /// factors): a run's setup records it, so two runs can be told apart by the tuning they had, and the server names the
    /// document it serves the same way (<see cref="TuningVersion"/>).
    /// </summary>
    public string tuningVersion =>
        TuningVersion.Of(easyMaxSpeed, hardMaxSpeed, easyRotationSpeedRel, hardRotationSpeedRel, metaSpeedEasy, metaSpeedHard, speed_per_level);

    IRemoteSettings service;

    static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    public override void Awake()
    {
        if (!Managers.Claim(this, ref remoteSettingsRef)) return;
        Initialize();
    }

    void Initialize()
    {
        speed_per_level = RemoteTuning.SpeedPerLevelAtStart.ToArray();
        service = GamePlatform.platformRef?.remoteSettings;
        if (service != null && service.GetCount() > 0)
        {
            ReadFloats();
            ReadCompletionRate();
        }
        timeoutAt = (float)world.clock.time + SplashWait;
        if (service == null)
        {
            world.log.Line("No remote settings service: the built-in tuning is used");
            return;
        }
        service.Completed += HandleRemoteSettings;
        service.Fetch();
    }

    public override void OnDestroy()
    {
        if (service != null) service.Completed -= HandleRemoteSettings;
    }

    void HandleRemoteSettings(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        world.log.Line("Get new values from RemoteSettings");
        ReadFloats();
        ReadCompletionRate();
        ReadSpeedPerLevel(service.GetString(RemoteTuning.TutorialOverrides, RemoteTuning.TutorialOverridesDefault));
        if (serverResponse == StatusOk) isReady = true;
    }

    void ReadFloats()
    {
        easyMaxSpeed = ReadInRange(RemoteTuning.EasyMaxSpeed, easyMaxSpeed);
        hardMaxSpeed = ReadInRange(RemoteTuning.HardMaxSpeed, hardMaxSpeed);
        easyRotationSpeedRel = ReadInRange(RemoteTuning.RotationSpeedRelEasy, easyRotationSpeedRel);
        hardRotationSpeedRel = ReadInRange(RemoteTuning.RotationSpeedRelHard, hardRotationSpeedRel);
        metaSpeedEasy = ReadInRange(RemoteTuning.MetaSpeedEasy, metaSpeedEasy);
        metaSpeedHard = ReadInRange(RemoteTuning.MetaSpeedHard, metaSpeedHard);
    }

    float ReadInRange(string key, float current)
    {
        var range = RemoteTuning.Numbers[key];
        float value = service.GetFloat(key, current);
        if (range.Holds(value)) return value;
        world.log.LineOnce("Remote setting \"" + key + "\" is out of its range " + range + " (" + value.ToString(CultureInfo.InvariantCulture) +
                       "); keeping " + current.ToString(CultureInfo.InvariantCulture));
        return current;
    }

    void ReadCompletionRate()
    {
        string text = service.GetString(RemoteTuning.CompletionRate, "");
        if (string.IsNullOrEmpty(text)) return;
        CompletionRate table;
        try
        {
            table = JsonSerializer.Deserialize<CompletionRate>(text, jsonOptions);
        }
        catch (JsonException e)
        {
            world.log.LineOnce("Remote setting \"completion_rate\" is not a completion-rate table (" + LogText.Outside(e.Message) + "); keeping the previous one");
            return;
        }
        if (table?.levels == null || table.levels.Length == 0) return;
        if (table.rate == null || table.rate.Length != table.levels.Length)
        {
            world.log.LineOnce("Remote setting \"completion_rate\" has " + table.levels.Length + " levels but " +
                           (table.rate?.Length ?? 0) + " rates; keeping the previous table");
            return;
        }
        for (int i = 0; i < table.levels.Length; i++)
            if (table.levels[i] < 0 || (i > 0 && table.levels[i] <= table.levels[i - 1]) || !TuningRanges.completionRate.Holds(table.rate[i]))
            {
                world.log.LineOnce("Remote setting \"completion_rate\" entry " + (i + 1) + " is not an ascending level with a rate from 0 to 100; keeping the previous table");
                return;
            }
        remoteCompletionRate = table;
    }

    void ReadSpeedPerLevel(string text)
    {
        var factors = RemoteTuning.Factors(text, out int badPiece);
        if (factors == null)
        {
            world.log.LineOnce("Remote setting \"tutorial_overrides\" (\"" + LogText.Outside(text) + "\") has a factor outside " + TuningRanges.levelSpeedFactor +
                               " at position " + badPiece + "; keeping " + FormatFactors(speed_per_level));
            return;
        }
        speed_per_level = factors;
    }

    static string FormatFactors(float[] factors) =>
        string.Join(",", Array.ConvertAll(factors, f => f.ToString(CultureInfo.InvariantCulture)));
}
