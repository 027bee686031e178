using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ravelo.Shared;
using Raylib_cs;
using Ravelo.Desktop.Audio;
using Ravelo.Desktop.Input;
using Ravelo.Desktop.Rendering;
using Ravelo.Desktop.Services;
using Ravelo.Desktop.Ui;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Platform;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// Runs a world in a real window: resolves the data folder, sets up the log, opens a resizable
/// portrait window, installs the game, loads its first scene and runs frames until the window
/// closes (or <c>RAVELO_EXIT_AFTER</c> seconds of frames have run). Each frame it reads the
/// window size, focus and input, runs the world with drawing as its drawing step, plays the audio
/// and keeps to the world's frame-rate target. An exception that escapes the game ends the run at
/// once with a crash report: no further frame runs, so nothing is saved from a state half updated.
/// </summary>
/// <example>
/// <code>
/// var host = new DesktopHost();
/// return host.Run(world => Game.Install(world, host.dataFolder), "Splash");
/// </code>
/// </example>
public sealed class DesktopHost
{
    /// <summary>A frame longer than this counts as this long, so a stall never throws the game forward.</summary>
    public const float MaxFrameSeconds = 0.1f;
    const int PausedFrameRate = 10;

    public readonly World world = new();
    public string title = "Ravelo";
    /// <summary>
    /// The window asked for at a first start (a benchmark's), shrunk to fit a small monitor; null for
    /// the monitor's own shape (see <see cref="WindowPlacement"/>).
    /// </summary>
    public int? windowWidth, windowHeight;
    /// <summary>How the window's size was asked for, for a message about it: "--window" or "RAVELO_WINDOW".</summary>
    public string windowSizeName = "RAVELO_WINDOW";
    /// <summary>The window mode asked for on the command line: full screen, windowed, or null for the one last used.</summary>
    public bool? fullscreen;
    /// <summary>Where the window's placement is remembered (the stored settings); set by the program once they are open.</summary>
    public IStoredSettings windowSettings;
    /// <summary>Shows the game's notifications as they come due (set with the services); asked every frame, paused too.</summary>
    public DesktopNotifier notifier;

    /// <summary>Reads a setting of the program (the command line's options over the process environment).</summary>
    public readonly Func<string, string> environment;
    string folder, folderNote;
    DataFolderLock folderLock;

    public DesktopHost(Func<string, string> environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        window = new GameWindow(world);
        drawStep = () => frame.DrawFrame(captureThisFrame);
    }

    /// <summary>
    /// The persistent data folder, created if missing. It may be read before <see cref="Run"/> (to read
    /// the stored quality, say); a problem with it is logged once the log is set up.
    /// </summary>
    public string dataFolder => folder ??= DataFolder.Resolve(environment, out folderNote);
    public DeveloperHooks hooks { get; private set; }
    /// <summary>The frames' work times a run with <c>RAVELO_EXIT_AFTER</c> keeps and logs at its end.</summary>
    internal readonly FrameStatistics frameTimes = new();
    /// <summary>
    /// Called after each world frame with its work time (ms) and the bytes the frame allocated on this
    /// thread, from the top of the loop to the frame-rate wait; for benchmarks.
    /// </summary>
    public Action<float, long> frameEnded;
    /// <summary>
    /// When set, every frame advances the clock by this many seconds and the loop does not wait for the
    /// frame-rate target: a benchmark's shortened long session.
    /// </summary>
    public float? steppedFrameSeconds;
    /// <summary>Called once after the last frame, while the window and its GPU resources are still open; for benchmarks.</summary>
    public Action afterLastFrame;

    readonly GameWindow window;
    /// <summary>Draws the frames; made when the window opens.</summary>
    internal FrameDrawer frame { get; private set; }
    RaylibAudio audio;
    readonly DesktopInput input = new();
    ScreenSaver screenSaver;
    readonly ProcessSignals signals = new();
    /// <summary>The world's drawing step, made once: a lambda made in the loop would be a new object every frame.</summary>
    readonly Action drawStep;
    bool captureThisFrame;
    long scenesCleared;

    /// <summary>Runs the game; returns the process exit status (0 after a normal close).</summary>
    public int Run(Action<World> install, string firstScene)
    {
        hooks = DeveloperHooks.FromEnvironment(environment);
        // Held until the process ends, past the services' last writes after Run.
        folderLock = DataFolderLock.Take(dataFolder, out bool anotherCopy, out string lockProblem);
        if (anotherCopy)
        {
            // On standard error alone, as the refusal it is: the log file is the other copy's. That
            // copy's window comes to the front, where the player most likely meant to be.
            Console.Error.WriteLine($"Ravelo is already running on the data folder {LogText.Outside(dataFolder)}; close that copy first, " +
                                    "or start this one with another folder (--data-dir DIR)");
            DataFolderLock.AskHolderToShow(dataFolder);
            return 1;
        }
        var crashReport = new CrashReport(world.log, dataFolder);
        using var logFiles = new DesktopLog(world.log, dataFolder);
        if (lockProblem != null)
            world.log.Line($"Data folder lock cannot be made ({lockProblem}); a second copy on this folder would not be stopped");
        if (folderNote != null) world.log.Line(folderNote);
        foreach (var problem in hooks.problems) world.log.Line(problem);
        if (hooks.seed is int seed)
        {
            world.SeedStreams(seed);
            world.log.Line($"Random streams seeded with {seed}");
        }

        switch (DisplayProbe.Check(out var reason))
        {
            case DisplayStatus.NoDisplay:
                world.log.Error($"Ravelo needs a graphical display (none found: {reason})");
                return 1;
            case DisplayStatus.NoOpenGl:
                world.log.Line($"No OpenGL on this display: {reason}");
                world.log.Error(GameWindow.NoWindow);
                return 1;
        }
        DesktopLog.RouteRaylib(world.log);
        bool opened = OpenWindow(crashReport);
        DisplayProbe.Release();
        if (!opened) return 1;

        // An exception on another thread ends the process too; it leaves the same report first.
        UnhandledExceptionEventHandler onOtherThread = (_, e) =>
        {
            crashReport.Write(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), DateTime.Now, world.log);
            Environment.Exit(1);
        };
        AppDomain.CurrentDomain.UnhandledException += onOtherThread;
        using var listening = signals.Listen();
        if (signals.showHeard) folderLock?.Announce(); // only now may a second copy send the signal
        int status;
        bool crashed = false;
        try
        {
            status = Start(install, firstScene) ? Loop() : 1;
        }
        catch (Exception e)
        {
            // Whatever escapes the game's own error handling: the state may be half updated, so the
            // run ends here, with no further frame and no quit calls, and so no save written from it.
            crashReport.Write(e, DateTime.Now, world.log);
            crashed = true;
            status = 1;
        }
        if (status == 0)
        {
            DeveloperOutputs.WriteScreenshot(hooks.screenshotPath, frame, world.log);
            DeveloperOutputs.WriteUiDump(hooks.uiDumpPath, world);
            window.Remember(windowSettings);
        }
        if (hooks.exitAfterSeconds != null) frameTimes.LogFrameTimes(world.log);
        if (!crashed) world.Shutdown(); // the game's quit calls (the save) run while its services are still open
        if (status == 0) afterLastFrame?.Invoke();
        Shutdown();
        AppDomain.CurrentDomain.UnhandledException -= onOtherThread;
        return status;
    }

    /// <summary>Closes the window at the end of the current frame, as the window's close button does.</summary>
    public void RequestClose() => signals.closeRequested = true;

    /// <summary>Opens and places the window, then makes what draws into it and the other devices.</summary>
    bool OpenWindow(CrashReport crashReport)
    {
        var stored = WindowPlacement.Stored(key => SqliteStoredSettings.Peek(dataFolder, key));
        var (firstWidth, firstHeight) = WindowPlacement.FirstSize(stored, environment("RAVELO_WINDOW"), windowWidth ?? 960, windowHeight ?? 540);
        if (!window.Open(title, firstWidth, firstHeight)) return false;
        window.Place(stored, environment("RAVELO_WINDOW"), windowSizeName, fullscreen, windowWidth, windowHeight);
        crashReport.graphics = GraphicsInfo.Fill(world.graphics, world.log);
        var noEvents = GlfwMouseEvents.Install();
        world.log.Line(noEvents == null ? "Mouse buttons read from the window's events" : $"Mouse buttons sampled once a frame ({noEvents})");

        frame = new FrameDrawer(world, input, hooks.crashAfterSeconds);
        audio = RaylibAudio.TryOpen(world);
        screenSaver = new ScreenSaver(world.log, SessionBus.Address(environment));
        window.LogPlacement();
        return true;
    }

    bool Start(Action<World> install, string firstScene)
    {
        window.UpdateScreen();
        install(world);
        if (!world.HasScene(firstScene))
        {
            world.log.Error($"Scene \"{LogText.Outside(firstScene)}\" is not registered; nothing to show");
            return false;
        }
        world.LoadSceneNow(firstScene);
        return true;
    }

    /// <summary>
    /// The frame order: the frame's length; vertical sync; the window's size; a second copy's call to
    /// the front; focus; the screen saver; notifications; sound paused or not; then, paused, a redraw
    /// at a low rate, or else the input, the world's frame (its ticks, then drawing), the cursor, the
    /// audio, the GPU's end of frame, the first frame's time, the collection after a scene load, the
    /// frame's statistics and the wait for the frame-rate target.
    /// </summary>
    int Loop()
    {
        var clock = Stopwatch.StartNew();
        double previous = clock.Elapsed.TotalSeconds;
        focused = Raylib.IsWindowFocused();
        soundPaused = !focused;
        bool first = true, started = false;
        double ran = 0; // seconds of frames run, the game's own pause included (its frame clock stands still then)
        if (hooks.exitAfterSeconds is double seconds)
            frameTimes.Reserve(seconds, steppedFrameSeconds is float step ? 1.0 / step : Math.Max(world.graphics.frameRate, 60));
        while (!signals.closeRequested && !world.quitRequested && !Raylib.WindowShouldClose())
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            double frameStart = clock.Elapsed.TotalSeconds;
            int target = world.graphics.frameRate;
            float dt = steppedFrameSeconds ?? (first ? 1f / (target > 0 ? target : 60) : (float)Math.Min(frameStart - previous, MaxFrameSeconds));
            previous = frameStart;
            first = false;
            window.ApplyVsync();

            window.UpdateScreen();
            if (signals.showRequested)
            {
                signals.showRequested = false;
                window.BringToFront();
            }
            FollowFocus();
            // The ball asks for the screen to stay awake; it does while a level is being played.
            screenSaver.KeepAwake(world.graphics.neverSleep && world.graphics.inPlay && !world.isGamePaused && !world.isPaused);
            notifier?.ShowDue(world.wallClock.Now);
            PauseSound();
            if (world.isPaused)
            {
                // Like a phone app in the background, a paused game runs no frames: the window is only
                // redrawn (and its events read) a few times a second, and the frame clock stands still.
                // A minimized window is not drawn at all, only its events read.
                if (Raylib.IsWindowMinimized()) Raylib.PollInputEvents();
                else frame.DrawFrame(capture: false);
                WaitForFrameTarget(clock, frameStart, PausedFrameRate);
                previous = clock.Elapsed.TotalSeconds;
                continue;
            }
            input.Read(world.input);
            if (input.TakeFullscreenToggle()) window.ToggleFullscreen(windowSettings);

            bool last = hooks.exitAfterSeconds is double limit && ran + dt >= limit - 1e-9;
            ran += dt;
            captureThisFrame = last && hooks.screenshotPath != null;
            world.RunFrame(dt, drawStep);
            window.ShowCursor(world.ui.pointerOverClickable);
            audio?.Update();
            frame.FinishFrame();
            if (!started)
            {
                started = true;
                LogFirstFrame();
            }
            CollectAfterSceneLoad();
            float ms = (float)((clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
            if (hooks.exitAfterSeconds != null) frameTimes.Add(ms);
            if (!hooks.holdQuality) frame.quality.Add(ms, dt, 1000f / (target > 0 ? target : 60));
            frameEnded?.Invoke(ms, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (last) break;
            if (steppedFrameSeconds == null) WaitForFrameTarget(clock, frameStart, world.graphics.frameRate);
        }
        frameTimes.loopSeconds = clock.Elapsed.TotalSeconds;
        return 0;
    }

    bool focused, soundPaused;

    /// <summary>The window's focus is the game's: lost, the game pauses and the keys held are let go of.</summary>
    void FollowFocus()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused == focused) return;
        focused = nowFocused;
        if (focused) input.IgnoreHeldPress();
        else input.ReleaseAll(world.input);
        world.log.Line(focused ? "Window regained focus: resuming" : "Window lost focus: pausing");
        world.SetApplicationPaused(!focused);
    }

    /// <summary>Sound pauses with the window's focus and with the game's own pause menu.</summary>
    void PauseSound()
    {
        bool quiet = !focused || world.isGamePaused;
        if (quiet == soundPaused) return;
        soundPaused = quiet;
        audio?.SetPaused(quiet);
    }

    /// <summary>How long a player waits for the window's first picture (the release bench reads it).</summary>
    void LogFirstFrame()
    {
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        world.log.Line(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {sinceStart:0} ms after the program started"));
    }

    void CollectAfterSceneLoad()
    {
        if (world.scenesLoaded == scenesCleared) return;
        // A scene has just loaded, behind the fade: the old scene is garbage now. Frames allocate
        // nothing, so full collections come rarely, and earlier scenes, promoted while they lived,
        // would pile up in the managed heap until one does (2-14 ms here, once a load); then C's
        // heap gives back its free pages (see NativeHeap).
        scenesCleared = world.scenesLoaded;
        GC.Collect();
        NativeHeap.ReturnFreeMemory();
    }

    internal static void WaitForFrameTarget(Stopwatch clock, double frameStart, int targetFrameRate)
    {
        if (targetFrameRate <= 0) return;
        double until = frameStart + 1.0 / targetFrameRate;
        double remaining = until - clock.Elapsed.TotalSeconds;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (clock.Elapsed.TotalSeconds < until) Thread.Yield();
    }

    /// <summary>Frees what the window holds, newest first, then closes it.</summary>
    void Shutdown()
    {
        audio?.Dispose();
        screenSaver?.Dispose();
        world.audio.device = null;
        frame?.Dispose();
        window.Close();
    }
}
