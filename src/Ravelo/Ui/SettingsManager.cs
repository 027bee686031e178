using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;

namespace Ravelo.Ui;

/// <summary>
/// Chooses the graphics quality at the first start from the device's capabilities, and keeps the
/// player's later choice in the stored settings; likewise the desktop's display and comfort choices
/// (frame rate, vertical sync, frame counter, interface scale, screen shake, calmer camera, glow, the
/// colour-blind palette), each read back with a fallback for a value the game cannot use.
/// </summary>
public sealed class SettingsManager : Component
{
    public static SettingsManager settingsManagerRef;
    public const string QualityKey = "quality_level";
    public const string FrameCapKey = "frame_cap";
    public const string VsyncKey = "vsync";
    public const string FrameCounterKey = "frame_counter";
    public const string InterfaceScaleKey = "interface_scale";
    public const string ScreenShakeKey = "screen_shake";
    public const string ReducedMotionKey = "reduced_motion";
    public const string GlowKey = "glow_intensity";
    public const string PaletteKey = "colour_blind_palette";
    public const string InterstitialPromotionsKey = "interstitial_promotions";
    public const string GhostKey = "show_ghost";

    /// <summary>The frame-rate caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int MinInterfaceScale = 80, MaxInterfaceScale = 150, InterfaceScaleStep = 10;

    public int frameCap = 60;
    public bool vsync = true;
    public bool frameCounter;
    /// <summary>The interface's size in percent, 80 to 150.</summary>
    public int interfaceScale = 100;
    public bool screenShake = true;
    /// <summary>No field-of-view swings with speed, and a camera that lags less behind the steering.</summary>
    public bool reducedMotion;
    /// <summary>The glow's strength in percent of what each look asks for.</summary>
    public int glowIntensity = 100;
    /// <summary>Obstacles told from the tube by lightness and edges, not by hue alone.</summary>
    public bool colourBlindPalette;
    /// <summary>Whether the game's own promotions may run between levels after a death; rewarded ones are the player's choice and stay.</summary>
    public bool interstitialPromotions = true;
    /// <summary>A level played again on its best run's track shows that run's ball alongside.</summary>
    public bool showGhost = true;
    FrameCounter counter;
    /// <summary>The player's keys and gamepad controls.</summary>
    public readonly InputBindings bindings = new();

    /// <summary>The bindings in force: the player's, or the defaults before the manager exists.</summary>
    public static InputBindings currentBindings => settingsManagerRef.Exists() ? settingsManagerRef.bindings : defaultBindings;
    static readonly InputBindings defaultBindings = new();

    int shaderLevel;
    bool supportsHDR;
    int vRam;
    int processorCount;
    public int qualityLevel;

    static IStoredSettings settings => GamePlatform.platformRef?.storedSettings;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref settingsManagerRef)) return;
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
        if (store != null && store.HasKey(QualityKey)) qualityLevel = Math.Clamp(store.GetInt(QualityKey), 0, 1);
        else
        {
            bool hd = HasHDSupport();
            if (hd && isHDRecommended()) qualityLevel = 1;
            SaveQualitySettings(qualityLevel);
        }
        world.graphics.qualityLevel = qualityLevel;

        var log = world.log;
        frameCap = StoredChoice.Int(FrameCapKey, frameCap, v => Array.IndexOf(FrameCaps, v) >= 0, log);
        vsync = StoredChoice.Bool(VsyncKey, vsync, log);
        frameCounter = StoredChoice.Bool(FrameCounterKey, frameCounter, log);
        interfaceScale = StoredChoice.Int(InterfaceScaleKey, interfaceScale,
            v => v >= MinInterfaceScale && v <= MaxInterfaceScale && v % InterfaceScaleStep == 0, log);
        screenShake = StoredChoice.Bool(ScreenShakeKey, screenShake, log);
        reducedMotion = StoredChoice.Bool(ReducedMotionKey, reducedMotion, log);
        glowIntensity = StoredChoice.Int(GlowKey, glowIntensity, 0, 100, log);
        colourBlindPalette = StoredChoice.Bool(PaletteKey, colourBlindPalette, log);
        interstitialPromotions = StoredChoice.Bool(InterstitialPromotionsKey, interstitialPromotions, log);
        showGhost = StoredChoice.Bool(GhostKey, showGhost, log);
        bindings.Load(log);
        bindings.Apply(world.input);
        counter = FrameCounter.Build();
        world.Add(counter.node);
        world.DontDestroyOnLoad(counter.node);
        ApplyDisplay();
    }

    /// <summary>Puts the display choices into the engine's settings, where the host and the interface read them.</summary>
    void ApplyDisplay()
    {
        if (counter.Exists()) counter.Show(frameCounter);
        world.graphics.frameRateCap = frameCap;
        world.graphics.vsync = vsync;
        world.graphics.glowIntensity = glowIntensity / 100f;
        world.ui.interfaceScale = interfaceScale / 100f;
    }

    public void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) return;
        frameCap = cap;
        Store(FrameCapKey, cap);
    }

    public void SetVsync(bool on) => Store(VsyncKey, (vsync = on) ? 1 : 0);

    public void SetFrameCounter(bool on) => Store(FrameCounterKey, (frameCounter = on) ? 1 : 0);

    public void SetInterfaceScale(int percent)
    {
        interfaceScale = Math.Clamp(percent / InterfaceScaleStep * InterfaceScaleStep, MinInterfaceScale, MaxInterfaceScale);
        Store(InterfaceScaleKey, interfaceScale);
    }

    public void SetScreenShake(bool on) => Store(ScreenShakeKey, (screenShake = on) ? 1 : 0);

    public void SetShowGhost(bool on) => Store(GhostKey, (showGhost = on) ? 1 : 0);

    public void SetReducedMotion(bool on) => Store(ReducedMotionKey, (reducedMotion = on) ? 1 : 0);

    public void SetInterstitialPromotions(bool on) => Store(InterstitialPromotionsKey, (interstitialPromotions = on) ? 1 : 0);

    public void SetGlowIntensity(int percent)
    {
        glowIntensity = Math.Clamp(percent, 0, 100);
        Store(GlowKey, glowIntensity);
    }

    public void SetColourBlindPalette(bool on) => Store(PaletteKey, (colourBlindPalette = on) ? 1 : 0);

    void Store(string key, int value)
    {
        settings?.SetInt(key, value);
        ApplyDisplay();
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

    public void ApplyQualitySettings(int level, bool save)
    {
        qualityLevel = level;
        world.graphics.qualityLevel = level;
        if (save) SaveQualitySettings(level);
    }

    void SaveQualitySettings(int level) => settings?.SetInt(QualityKey, level);
}
