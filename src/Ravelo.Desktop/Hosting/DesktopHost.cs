using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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
    const string NoWindow = "Ravelo could not open its window (OpenGL 3.3 is needed)";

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
    WindowPlacement placement;
    /// <summary>
    /// The smallest window, either way: at a square of this size the interface's smallest captions are
    /// still about 11 pixels tall, and every screen is laid out for it.
    /// </summary>
    public const int MinWindowSize = 540;

    /// <summary>Reads a setting of the program (the command line's options over the process environment).</summary>
    public readonly Func<string, string> environment;
    string folder, folderNote;
    DataFolderLock folderLock;

    public DesktopHost(Func<string, string> environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        drawStep = () => DrawFrame(captureThisFrame);
    }

    /// <summary>
    /// The persistent data folder, created if missing. It may be read before <see cref="Run"/> (to read
    /// the stored quality, say); a problem with it is logged once the log is set up.
    /// </summary>
    public string dataFolder => folder ??= DataFolder.Resolve(environment, out folderNote);
    public DeveloperHooks hooks { get; private set; }
    /// <summary>
    /// Work time of each frame in milliseconds (waiting for the frame-rate target excluded), kept for
    /// the figures a run with <c>RAVELO_EXIT_AFTER</c> logs at its end; an open-ended session keeps none.
    /// </summary>
    public readonly List<float> frameMilliseconds = new();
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

    SceneRenderer scene;
    Bloom bloom;
    AdaptiveQuality quality;
    readonly SceneTarget sceneTarget = new();
    readonly StillScene stillScene = new();
    /// <summary>
    /// Frames a picture of the scene behind the main screen's menu is shown for (a quarter of the frames
    /// draw the scene, every other one presented): the far obstacles' motion is all that moves there.
    /// </summary>
    const int BackdropSceneFrames = 4;
    Fxaa fxaa;
    FontSet fonts;
    UiRenderer ui;
    RaylibAudio audio;
    readonly DesktopInput input = new();
    ScreenSaver screenSaver;
    Raylib_cs.Image? lastFrame;
    volatile bool closeRequested, showRequested;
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
            Console.Error.WriteLine($"Ravelo is already running on the data folder {Log.Outside(dataFolder)}; close that copy first, " +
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
                world.log.Error(NoWindow);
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
        using var interrupt = CloseOnSignal(PosixSignal.SIGINT);
        using var terminate = CloseOnSignal(PosixSignal.SIGTERM);
        using var show = ShowOnSignal();
        if (show != null) folderLock?.Announce(); // only now may a second copy send the signal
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
            WriteScreenshot();
            WriteUiDump();
            RememberWindow();
        }
        LogFrameTimes();
        if (!crashed) world.Shutdown(); // the game's quit calls (the save) run while its services are still open
        if (status == 0) afterLastFrame?.Invoke();
        Shutdown();
        AppDomain.CurrentDomain.UnhandledException -= onOtherThread;
        return status;
    }

    /// <summary>Closes the window at the end of the current frame, as the window's close button does.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>A second copy started on the same data folder asks this one to bring its window to the front.</summary>
    IDisposable ShowOnSignal()
    {
        if (DataFolderLock.ShowSignal is not PosixSignal signal) return null;
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                showRequested = true;
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>Turns an interrupt or termination into a clean close at the end of the frame.</summary>
    IDisposable CloseOnSignal(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                closeRequested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    bool OpenWindow(CrashReport crashReport)
    {
        // The window is never multisampled: the high setting smooths edges in a pass over the scene's
        // own picture, which the frame budget can switch off while running. Always running: Raylib would otherwise
        // hold a minimized window's loop inside its event wait, where no close asked for by a signal is
        // seen; the loop reads a minimized window's events itself (see Loop). Hidden until placed, so
        // the window is first seen at its size and place.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        var stored = WindowPlacement.Stored(key => SqliteStoredSettings.Peek(dataFolder, key));
        var (firstWidth, firstHeight) = WindowPlacement.FirstSize(stored, environment("RAVELO_WINDOW"), windowWidth ?? 960, windowHeight ?? 540);
        Raylib.InitWindow(firstWidth, firstHeight, title);
        if (!Raylib.IsWindowReady())
        {
            world.log.Error(NoWindow);
            return false;
        }
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(MinWindowSize, MinWindowSize);
        PlaceWindow(stored);
        crashReport.graphics = GraphicsInfo.Fill(world.graphics, world.log);
        var noEvents = GlfwMouseEvents.Install();
        world.log.Line(noEvents == null ? "Mouse buttons read from the window's events" : $"Mouse buttons sampled once a frame ({noEvents})");

        scene = new SceneRenderer(world.log);
        fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), world.log);
        ui = new UiRenderer(fonts, Path.Combine(AppContext.BaseDirectory, "assets", "sprites"), world.log);
        world.ui.textMeasurer = fonts;
        audio = RaylibAudio.TryOpen(world);
        screenSaver = new ScreenSaver(world.log, SessionBus.Address(environment));
        quality = new AdaptiveQuality(world.log);
        world.log.Line($"Window {placement.width}x{placement.height} at {placement.x},{placement.y}{(placement.fullscreen ? ", full screen" : "")}");
        return true;
    }

    /// <summary>The window's icon, the same picture as the installed program's (drawn by tools/icon/draw_icon.py).</summary>
    void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "icons", "ravelo-64.png");
        if (!File.Exists(path))
        {
            world.log.Line($"Window icon {path} is missing; the window keeps the desktop's default icon");
            return;
        }
        var icon = Raylib.LoadImage(path);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Opens the window where it was last (see <see cref="WindowPlacement"/>), at the size RAVELO_WINDOW
    /// asks for, or in the mode the command line asks for, on a monitor that exists.
    /// </summary>
    void PlaceWindow(WindowPlacement stored)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, w, h));
        }
        placement = WindowPlacement.Choose(stored, environment("RAVELO_WINDOW"), windowSizeName, fullscreen, monitors,
            windowWidth, windowHeight, MinWindowSize, world.log);
        Raylib.SetWindowSize(placement.width, placement.height);
        if (placement.x is int x && placement.y is int y) Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11 or Alt+Enter: borderless full screen on the window's monitor, or back to the window it was.</summary>
    void ToggleFullscreen()
    {
        TrackWindow();
        Raylib.ToggleBorderlessWindowed();
        placement.fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        world.log.Line(placement.fullscreen ? "Full screen" : "Windowed");
        if (windowSettings != null) placement.Save(windowSettings);
    }

    void RememberWindow()
    {
        if (windowSettings == null || placement == null) return;
        TrackWindow();
        placement.Save(windowSettings);
    }

    /// <summary>Follows the windowed size and position, the ones to come back to and to remember.</summary>
    void TrackWindow()
    {
        if (placement == null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var position = Raylib.GetWindowPosition();
        placement.x = (int)position.X;
        placement.y = (int)position.Y;
        placement.width = Raylib.GetScreenWidth();
        placement.height = Raylib.GetScreenHeight();
    }

    bool Start(Action<World> install, string firstScene)
    {
        UpdateScreen();
        install(world);
        if (!world.HasScene(firstScene))
        {
            world.log.Error($"Scene \"{Log.Outside(firstScene)}\" is not registered; nothing to show");
            return false;
        }
        world.LoadSceneNow(firstScene);
        return true;
    }

    int Loop()
    {
        var clock = Stopwatch.StartNew();
        double previous = clock.Elapsed.TotalSeconds;
        bool focused = Raylib.IsWindowFocused();
        bool first = true, started = false, soundPaused = !focused;
        double ran = 0; // seconds of frames run, the game's own pause included (its frame clock stands still then)
        if (hooks.exitAfterSeconds is double seconds)
        {
            // Room for every frame the run can have at the frame-rate target, so recording one allocates nothing.
            double rate = steppedFrameSeconds is float step ? 1.0 / step : Math.Max(world.graphics.frameRate, 60);
            frameMilliseconds.EnsureCapacity((int)Math.Min(seconds * rate + 2, 1 << 24));
        }
        while (!closeRequested && !world.quitRequested && !Raylib.WindowShouldClose())
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            double frameStart = clock.Elapsed.TotalSeconds;
            int target = world.graphics.frameRate;
            float dt = steppedFrameSeconds ?? (first ? 1f / (target > 0 ? target : 60) : (float)Math.Min(frameStart - previous, MaxFrameSeconds));
            previous = frameStart;
            first = false;
            ApplyVsync();

            UpdateScreen();
            if (showRequested)
            {
                showRequested = false;
                world.log.Line("Another copy was started on this data folder; this window is brought to the front");
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (focused) input.IgnoreHeldPress();
                else input.ReleaseAll(world.input);
                world.log.Line(focused ? "Window regained focus: resuming" : "Window lost focus: pausing");
                world.SetApplicationPaused(!focused);
            }
            // The ball asks for the screen to stay awake; it does while a level is being played.
            screenSaver.KeepAwake(world.graphics.neverSleep && world.graphics.inPlay && !world.isGamePaused && !world.isPaused);
            notifier?.ShowDue(world.wallClock.Now);
            // Sound pauses with the window's focus and with the game's own pause menu.
            bool quiet = !focused || world.isGamePaused;
            if (quiet != soundPaused)
            {
                soundPaused = quiet;
                audio?.SetPaused(quiet);
            }
            if (world.isPaused)
            {
                // Like a phone app in the background, a paused game runs no frames: the window is only
                // redrawn (and its events read) a few times a second, and the frame clock stands still.
                // A minimized window is not drawn at all, only its events read.
                if (Raylib.IsWindowMinimized()) Raylib.PollInputEvents();
                else DrawFrame(capture: false);
                WaitForFrameTarget(clock, frameStart, PausedFrameRate);
                previous = clock.Elapsed.TotalSeconds;
                continue;
            }
            input.Read(world.input);
            if (input.TakeFullscreenToggle()) ToggleFullscreen();

            bool last = hooks.exitAfterSeconds is double limit && ran + dt >= limit - 1e-9;
            ran += dt;
            captureThisFrame = last && hooks.screenshotPath != null;
            world.RunFrame(dt, drawStep);
            ShowCursor(world.ui.pointerOverClickable);
            audio?.Update();
            scene.EndFrame();
            if (!started)
            {
                // How long a player waits for the window's first picture (the release bench reads it).
                started = true;
                double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                world.log.Line(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {sinceStart:0} ms after the program started"));
            }
            if (world.scenesLoaded != scenesCleared)
            {
                // A scene has just loaded, behind the fade: the old scene is garbage now. Frames allocate
                // nothing, so full collections come rarely, and earlier scenes, promoted while they lived,
                // would pile up in the managed heap until one does (2-14 ms here, once a load); then C's
                // heap gives back its free pages (see NativeHeap).
                scenesCleared = world.scenesLoaded;
                GC.Collect();
                NativeHeap.ReturnFreeMemory();
            }
            float ms = (float)((clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
            if (hooks.exitAfterSeconds != null) frameMilliseconds.Add(ms);
            if (!hooks.holdQuality) quality.Add(ms, dt, 1000f / (target > 0 ? target : 60));
            frameEnded?.Invoke(ms, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (last) break;
            if (steppedFrameSeconds == null) WaitForFrameTarget(clock, frameStart, world.graphics.frameRate);
        }
        loopSeconds = clock.Elapsed.TotalSeconds;
        return 0;
    }

    bool handCursor;

    /// <summary>The hand over what can be clicked, the arrow elsewhere.</summary>
    void ShowCursor(bool hand)
    {
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    double loopSeconds;
    bool? vsyncOn;

    /// <summary>Follows the player's vertical-sync choice; the frame-rate cap is kept by the wait at the end of each frame.</summary>
    void ApplyVsync()
    {
        bool wanted = world.graphics.vsync;
        if (vsyncOn == wanted) return;
        vsyncOn = wanted;
        if (wanted) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    void UpdateScreen()
    {
        world.screen.width = Math.Max(1, Raylib.GetScreenWidth());
        world.screen.height = Math.Max(1, Raylib.GetScreenHeight());
    }

    internal static void WaitForFrameTarget(Stopwatch clock, double frameStart, int targetFrameRate)
    {
        if (targetFrameRate <= 0) return;
        double until = frameStart + 1.0 / targetFrameRate;
        double remaining = until - clock.Elapsed.TotalSeconds;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (clock.Elapsed.TotalSeconds < until) Thread.Yield();
    }

    /// <summary>
    /// How a frame is put together on the GPU: the window's size, the scene's picture (its size, and
    /// whether it is anti-aliased or drawn offscreen at all) and the glow (strength 0 for none).
    /// </summary>
    internal readonly record struct FramePlan(int width, int height, bool offscreen, bool antialias, int sceneWidth, int sceneHeight,
        float glowStrength, float glowThreshold);

    readonly SceneRenderer.DrawList sceneList = new();
    readonly UiRenderer.DrawList uiList = new();
    /// <summary>When set and on, a copy of every frame's plan and draw lists is kept in it; for benchmarks.</summary>
    internal DrawRecording recording;

    /// <summary>
    /// Draws one frame: lays out the interface, plans the frame, lists the scene's and the
    /// interface's drawing, then submits them (the 3D scene, the glow of the high preset, the interface).
    /// </summary>
    void DrawFrame(bool capture)
    {
        if (hooks.crashAfterSeconds is double crashAt && world.clock.time >= crashAt)
            throw new InvalidOperationException($"A failure staged by RAVELO_CRASH_AFTER={crashAt}");
        world.ui.Layout();
        var plan = Plan(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Behind the pause panel the scene stands still; behind the main screen's menu little moves.
        int stillFrames = world.isGamePaused ? int.MaxValue : world.graphics.sceneBackdrop ? BackdropSceneFrames : 0;
        bool reuse = stillScene.Reusable(plan, world.scenesLoaded, stillFrames);
        if (!reuse) scene.Prepare(world, plan.sceneWidth, plan.sceneHeight, sceneList);
        ui.Prepare(world, uiList);
        // Behind the main screen's menu, with the player doing nothing, the interface's own motion (a
        // caption's pulse) is shown at half the rate; any input is answered at once.
        bool halfRate = world.graphics.sceneBackdrop && !world.isGamePaused && !input.acted;
        if (reuse && !capture && stillScene.Unchanged(uiList, halfRate))
        {
            Raylib.PollInputEvents(); // what presenting the frame would have done besides
            return;
        }
        if (recording is { on: true } && !reuse) recording.Keep(plan, sceneList, uiList);
        Raylib.BeginDrawing();
        if (reuse) stillScene.Draw();
        else
        {
            DrawScene(plan, sceneList);
            if (stillFrames > 0) stillScene.Keep(plan, world.scenesLoaded);
        }
        if (stillFrames > 0) stillScene.Presented(uiList);
        EndFrame(uiList, capture);
    }

    /// <summary>Draws a recorded frame again, exactly as it went to the GPU; for a benchmark's bare loop.</summary>
    internal void Replay(DrawRecording.Frame frame, bool capture) => Submit(frame.plan, frame.scene, frame.ui, capture);

    /// <summary>The scene renderer, for a benchmark's counts of what each frame draws.</summary>
    internal SceneRenderer sceneRenderer => scene;

    /// <summary>The last frame captured, while the window is open; for a benchmark's screenshots.</summary>
    internal Raylib_cs.Image? capturedFrame => lastFrame;

    void Submit(in FramePlan plan, SceneRenderer.DrawList sceneDraws, UiRenderer.DrawList uiDraws, bool capture)
    {
        Raylib.BeginDrawing();
        DrawScene(plan, sceneDraws);
        EndFrame(uiDraws, capture);
    }

    /// <summary>Draws the interface over the scene drawn, keeps the picture when asked and shows the frame.</summary>
    void EndFrame(UiRenderer.DrawList uiDraws, bool capture)
    {
        UiRenderer.Submit(uiDraws);
        if (capture)
        {
            Rlgl.DrawRenderBatchActive();
            if (lastFrame is { } old) Raylib.UnloadImage(old);
            lastFrame = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The frame's picture settings, as the setting and the frame budget allow. Plainly, at full scale,
    /// the scene is drawn straight into the window; anti-aliased or scaled down, it is drawn offscreen
    /// and then stretched over it.
    /// </summary>
    FramePlan Plan(int w, int h)
    {
        bool high = world.graphics.qualityLevel >= 1;
        if (high && fxaa == null)
        {
            fxaa = new Fxaa();
            if (!fxaa.isValid) world.log.Error("The anti-aliasing shader did not compile; the high preset draws without");
        }
        quality.SetCeiling(bloomAllowed: high, antialiasAllowed: high && fxaa.isValid);
        bool antialias = quality.antialias;
        bool offscreen = quality.renderScale < 1f || antialias;
        var (sw, sh) = offscreen ? SceneTarget.SizeFor(w, h, quality.renderScale) : (w, h);
        var rs = world.renderSettings;
        float glow = Glow() != null ? rs.bloom * world.graphics.glowIntensity : 0f;
        return new FramePlan(w, h, offscreen, antialias, sw, sh, glow, rs.bloomThreshold);
    }

    /// <summary>The 3D scene and its glow, into the window or through the offscreen picture the plan asks for.</summary>
    void DrawScene(in FramePlan plan, SceneRenderer.DrawList draws)
    {
        int w = plan.width, h = plan.height;
        bool glow = draws.camera && plan.glowStrength > 0f;
        if (!plan.offscreen)
        {
            scene.Submit(draws);
            if (glow) bloom.Apply(w, h, plan.glowStrength, plan.glowThreshold);
            return;
        }
        sceneTarget.Resize(plan.sceneWidth, plan.sceneHeight);
        sceneTarget.Begin();
        scene.Submit(draws);
        sceneTarget.End();
        if (plan.antialias) fxaa.DrawToWindow(sceneTarget, w, h);
        else sceneTarget.DrawToWindow(w, h);
        if (glow) bloom.Apply(sceneTarget.texture, plan.sceneWidth, plan.sceneHeight, w, h, plan.glowStrength, plan.glowThreshold);
    }

    /// <summary>The glow, when the setting and the frame budget allow it.</summary>
    Bloom Glow()
    {
        if (!quality.bloom || world.renderSettings.bloom <= 0f || world.graphics.glowIntensity <= 0f) return null;
        bloom ??= CreateBloom();
        return bloom.isValid ? bloom : null;
    }

    Bloom CreateBloom()
    {
        var b = new Bloom();
        if (!b.isValid) world.log.Error("The bloom shaders did not compile; the high preset draws without glow");
        return b;
    }

    /// <summary>Writes the last frame to <c>RAVELO_SCREENSHOT</c>, drawing one more if the loop ended otherwise.</summary>
    void WriteScreenshot()
    {
        var path = hooks.screenshotPath;
        if (path == null) return;
        if (lastFrame == null) DrawFrame(capture: true);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"Screenshot folder for {Log.Outside(path)} cannot be created: {e.Message}");
            return;
        }
        // Raylib's own screenshot call keeps only the file name; exporting the image keeps the whole path.
        if (Raylib.ExportImage(lastFrame!.Value, path)) world.log.Line($"Screenshot written to {Log.Outside(path)}");
        else world.log.Error($"Screenshot could not be written to {Log.Outside(path)}");
    }

    /// <summary>Writes the layout dump of the last frame's interface to <c>RAVELO_UI_DUMP</c>.</summary>
    void WriteUiDump()
    {
        var path = hooks.uiDumpPath;
        if (path == null) return;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            UiDump.Write(world, path);
            world.log.Line($"Interface layout written to {Log.Outside(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"Interface layout could not be written to {Log.Outside(path)}: {e.Message}");
        }
    }

    void LogFrameTimes()
    {
        if (hooks.exitAfterSeconds == null || frameMilliseconds.Count == 0) return;
        var sorted = frameMilliseconds.ToArray();
        Array.Sort(sorted);
        world.log.Line(string.Create(CultureInfo.InvariantCulture, $"frame_ms_median: {Percentile(sorted, 0.5):0.0}"));
        world.log.Line(string.Create(CultureInfo.InvariantCulture, $"frame_ms_p90: {Percentile(sorted, 0.9):0.0}"));
        world.log.Line($"frames: {sorted.Length}");
        if (loopSeconds > 0) world.log.Line(string.Create(CultureInfo.InvariantCulture, $"frames_per_s: {sorted.Length / loopSeconds:0.0}"));
    }

    /// <summary>The value below which the share <paramref name="q"/> of the sorted values lies, interpolated between neighbours.</summary>
    public static float Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0) return float.NaN;
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at), high = Math.Min(low + 1, sorted.Length - 1);
        return (float)(sorted[low] + (sorted[high] - sorted[low]) * (at - low));
    }

    /// <summary>Frees what the window holds, newest first, then closes it.</summary>
    void Shutdown()
    {
        if (lastFrame is { } image) Raylib.UnloadImage(image);
        lastFrame = null;
        audio?.Dispose();
        screenSaver?.Dispose();
        world.audio.device = null;
        ui?.Dispose();
        fonts?.Dispose();
        bloom?.Dispose();
        sceneTarget.Dispose();
        stillScene.Dispose();
        fxaa?.Dispose();
        scene?.Dispose();
        world.ui.textMeasurer = new EstimatedTextMeasurer();
        Raylib.CloseWindow();
    }
}
