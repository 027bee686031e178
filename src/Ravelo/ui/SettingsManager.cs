/*
 * Start reads the device's capabilities, then takes the stored quality level or, when none is
 * stored, derives one from them and stores it. Either way it hands the level to the world's
 * graphics. ApplyQualitySettings replaces that level later, and HasHDSupport gives a meaningful
 * answer only once Start has run.
 */
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>
/// Chooses the graphics quality at the first start from the device's capabilities, and keeps the
/// player's later choice in the stored settings.
/// </summary>
public sealed class SettingsManager : Component
{
    public static SettingsManager settingsManagerRef;
    public const string QualityKey = "quality_level";

    /// <summary>
    /// Without a device these stay zero and false, which fails the HD check.
    /// </summary>
    int shaderLevel;
    bool supportsHDR;
    int vRam;
    int processorCount;
    public int qualityLevel;

    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, settingsManagerRef)) return;
        settingsManagerRef = this;
        Managers.SurviveLoads(this);
    }

    public override void Start()
    {
        var device = GamePlatform.platformRef?.device;
        if (device != null)
        {
            shaderLevel = device.GetShaderLevel();
            supportsHDR = device.SupportsHDR();
            vRam = device.GetGraphicsMemoryMB();
            processorCount = device.GetProcessorCount();
        }
        var store = settings;
        // A stored 5 is used as 1 and a stored -3 as 0; the store itself is not corrected.
        if (store != null && store.HasKey(QualityKey)) qualityLevel = Math.Clamp(store.GetInt(QualityKey), 0, 1);
        else
        {
            bool hd = HasHDSupport();
            if (hd && isHDRecommended()) qualityLevel = 1;
            // Saved even when HD was turned down, so the next start finds the key and does not
            // decide again.
            SaveQualitySettings(qualityLevel);
        }
        world.graphics.qualityLevel = qualityLevel;
    }

    public bool HasHDSupport()
    {
        bool supported = shaderLevel >= 45 && supportsHDR && vRam >= 1024;
        world.log.Line("HD supported? " + (supported ? "True" : "False"));
        return supported;
    }

    bool isHDRecommended()
    {
        bool recommended = shaderLevel > 44 || vRam >= 2048 || processorCount > 5;
        world.log.Line("HD recommended? " + (recommended ? "True" : "False"));
        return recommended;
    }

    /// <summary>
    /// With save false the level lasts for this run only, as the next start reads the store.
    /// </summary>
    public void ApplyQualitySettings(int level, bool save)
    {
        qualityLevel = level;
        world.graphics.qualityLevel = level;
        if (save) SaveQualitySettings(level);
    }

    void SaveQualitySettings(int level) => settings?.SetInt(QualityKey, level);
}
