using System.Globalization;
using Raylib_cs;
using Ravelo.Ball;
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Services;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Ui;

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
        // The game's texts follow the language chosen in it (the system's only picks the first one);
        // numbers and dates in the log, the files and the answers on the console are written alike on
        // every system, not "14,36" and day-first dates under a French or German one.
        CultureInfo.CurrentCulture = CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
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
        if (environment("RAVELO_VERIFY") is { Length: > 0 } verify) return Verify(verify);
        if (environment("RAVELO_REPLAY") is { Length: > 0 } replay) return Replay(replay, environment, commandLine.fullscreen);
        return Run(new DesktopHost(environment) { fullscreen = commandLine.fullscreen, windowSizeName = commandLine.NameOf("RAVELO_WINDOW") }, environment);
    }

    /// <summary>Exit status of <c>--verify</c> for a run whose hashes or result did not match.</summary>
    public const int RunMismatch = 1;

    /// <summary><c>--verify RUN</c>: re-simulates the log headless; one line of what it found.</summary>
    static int Verify(string path)
    {
        var log = RunLog.Read(path, out var problem);
        if (log == null)
        {
            Console.Error.WriteLine($"ravelo: {path}: {problem}");
            return UsageError;
        }
        var check = RunVerifier.Verify(log);
        string run = $"level {log.setup.level + 1}, seed {log.setup.seed}: the log has {RunVerifier.Describe(log.result)}";
        if (check.matched)
        {
            Console.WriteLine($"{run}; replayed alike, all {check.hashesCompared} hashes match");
            return 0;
        }
        Console.WriteLine($"{run}; {check.problem}");
        return RunMismatch;
    }

    /// <summary>
    /// <c>--replay RUN</c>: the game scene plays the log again in the window with the replay's controls,
    /// from a data folder of its own that is removed afterwards, so nothing of the player's is read or
    /// saved; leaving the replay closes the window.
    /// </summary>
    static int Replay(string path, Func<string, string> environment, bool? fullscreen)
    {
        var log = RunLog.Read(path, out var problem);
        if (log == null)
        {
            Console.Error.WriteLine($"ravelo: {path}: {problem}");
            return UsageError;
        }
        var folder = Directory.CreateTempSubdirectory("ravelo-replay-").FullName;
        try
        {
            Func<string, string> replayEnvironment = name => name switch
            {
                "RAVELO_DATA_DIR" => folder,
                "RAVELO_FIRST_SCENE" => GameScenes.Main,
                "RAVELO_AUTOPLAY" => null,
                _ => environment(name),
            };
            var host = new DesktopHost(replayEnvironment) { fullscreen = fullscreen };
            bool began = false;
            host.frameEnded = (_, _) =>
            {
                if (RunReplayer.replaying) began = true;
                else if (began) host.RequestClose();
            };
            RunReplayer.WatchFirst(log);
            host.world.clock.ContinueAt(log.clockTick, log.clockTime);
            return Run(host, replayEnvironment);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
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
                desktop.device.lastCrashReport = CrashReport.TakeUnseen(host.dataFolder, world.log);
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
