using Raylib_cs;
using Ravelo.Desktop.Services;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop;

/// <summary>The game on the desktop: the command line, the window host, the desktop services, and the game's scenes.</summary>
public static class Program
{
    /// <summary>Exit status of a command line that was not understood.</summary>
    public const int UsageError = 2;

    const int AttachParentProcess = -1;
    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    static extern bool AttachConsole(int processId);

    public static int Main(string[] args)
    {
        // The Windows release is a windowed program with no console of its own; started from a command
        // prompt, it writes its answers (--help, --version, a crash's line) to that prompt's console.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        var commandLine = CommandLine.Parse(args);
        if (commandLine.error != null)
        {
            Console.Error.WriteLine(commandLine.error);
            return UsageError;
        }
        if (commandLine.help)
        {
            Console.WriteLine(CommandLine.HelpText());
            return 0;
        }
        if (commandLine.version)
        {
            Console.WriteLine($"Ravelo {DesktopDevice.AppVersion}");
            return 0;
        }
        var environment = commandLine.Environment(Environment.GetEnvironmentVariable);
        return Run(new DesktopHost(environment) { fullscreen = commandLine.fullscreen, windowSizeName = commandLine.NameOf("RAVELO_WINDOW") }, environment);
    }

    /// <summary>Runs the game in <paramref name="host"/> (a benchmark sets its window size and hooks first).</summary>
    public static int Run(DesktopHost host, Func<string, string> environment)
    {
        DesktopPlatform desktop = null;
        try
        {
            return host.Run(world =>
            {
                desktop = new DesktopPlatform(world.log, world.mainThread, () => world.wallClock.Now,
                    environment, host.dataFolder, Raylib.SetClipboardText, world);
                desktop.device.shaderLevel = world.graphics.shaderLevel;
                desktop.device.supportsHDR = world.graphics.supportsHdr;
                desktop.device.graphicsMemoryMB = world.graphics.graphicsMemoryMB;
                GamePlatform.platformRef = desktop.platform;
                host.windowSettings = desktop.storedSettings;
                host.notifier = desktop.notifier;
                LeaderboardScreen.Watch(world, desktop.localGameServices, desktop.gameServices, desktop.online?.client.Address, desktop.platform.urlOpener);
                Autopilot.enabledByHost = host.hooks.autoplay;
                CheatManager.enabledByHost = host.hooks.cheats;
                GameScenes.Install(world);
            }, FirstScene(environment));
        }
        finally
        {
            desktop?.Dispose();
        }
    }

    /// <summary>The splash scene, or the scene RAVELO_FIRST_SCENE names (the marketing scene, "Marketing", is opened so).</summary>
    static string FirstScene(Func<string, string> environment)
    {
        var name = environment("RAVELO_FIRST_SCENE");
        return string.IsNullOrEmpty(name) ? GameScenes.Splash : name;
    }
}
