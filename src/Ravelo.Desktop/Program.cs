using Raylib_cs;
using Ravelo.Desktop.Services;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop;

/// <summary>The game on the desktop: the window host, the desktop services, and the game's scenes.</summary>
public static class Program
{
    public static int Main() => Run(new DesktopHost());

    /// <summary>Runs the game in <paramref name="host"/> (a benchmark sets its window size and hooks first).</summary>
    public static int Run(DesktopHost host)
    {
        var stored = StoredQuality(host.dataFolder);
        host.world.graphics.qualityLevel = stored ?? 1;
        host.qualityUndecided = stored == null;
        DesktopPlatform desktop = null;
        try
        {
            return host.Run(world =>
            {
                desktop = new DesktopPlatform(world.log, world.mainThread, () => world.wallClock.Now,
                    Environment.GetEnvironmentVariable, host.dataFolder, Raylib.SetClipboardText, world);
                desktop.device.shaderLevel = world.graphics.shaderLevel;
                desktop.device.supportsHDR = world.graphics.supportsHdr;
                desktop.device.graphicsMemoryMB = world.graphics.graphicsMemoryMB;
                GamePlatform.platformRef = desktop.platform;
                LeaderboardScreen.Watch(world, desktop.gameServices);
                Autopilot.enabledByHost = host.hooks.autoplay;
                CheatManager.enabledByHost = host.hooks.cheats;
                GameScenes.Install(world);
            }, FirstScene());
        }
        finally
        {
            desktop?.Dispose();
        }
    }

    /// <summary>The splash scene, or the scene RAVELO_FIRST_SCENE names (the marketing scene, "Marketing", is opened so).</summary>
    static string FirstScene()
    {
        var name = Environment.GetEnvironmentVariable("RAVELO_FIRST_SCENE");
        return string.IsNullOrEmpty(name) ? GameScenes.Splash : name;
    }

    /// <summary>The quality the player chose before, read ahead of the window (multisampling is fixed when it opens).</summary>
    static int? StoredQuality(string dataFolder)
    {
        using var settings = new SqliteStoredSettings(dataFolder, new Log());
        return settings.HasKey(SettingsManager.QualityKey) ? settings.GetInt(SettingsManager.QualityKey) : null;
    }
}
