using System.Diagnostics;
using System.Text.RegularExpressions;
using Ravelo.Ball;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui;
using Xunit;
using Xunit.Abstractions;

namespace Ravelo.Tests.Desktop;

/// <summary>
/// Runs the built desktop program itself: once in a real window on a virtual display (skipped
/// where xvfb-run is missing), and once with no display at all.
/// </summary>
public sealed class DesktopProgramTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string temp = Path.Combine(Path.GetTempPath(), "ravelo-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopProgramTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(temp);
    }

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The largest share of near-white pixels a frame on the high setting may have, in any look. Chosen
    /// from the shipped looks: a glow judged by the brightest channel at 0.75 whitened 14 to 24% of the
    /// frame in the pale looks; tuned per look, none goes past about 7%.
    /// </summary>
    const double MaxNearWhiteShare = 0.10;

    static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Ravelo.Desktop.dll");

    [SkippableFact]
    public void OpensAWindowDrawsTheFirstSceneAndQuitsWithAScreenshot()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");

        var shot = Path.Combine(temp, "shots", "shot.png");
        // An ALSA configuration whose default device discards the sound lets the audio path run without a sound card.
        var alsaConfig = Path.Combine(temp, "asound.conf");
        File.WriteAllText(alsaConfig, "pcm.!default { type null }\n");
        var run = Run(xvfbRun, new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopDll }, new()
        {
            ["RAVELO_EXIT_AFTER"] = "4",
            ["RAVELO_SCREENSHOT"] = shot,
            ["RAVELO_DATA_DIR"] = temp,
            ["ALSA_CONFIG_PATH"] = alsaConfig,
            // A system whose numbers have a decimal comma: the log writes them with a point all the same.
            ["LANG"] = "de_DE.UTF-8",
            ["LC_ALL"] = null,
        });

        Assert.Equal(0, run.exitCode);
        var log = File.ReadAllLines(Path.Combine(temp, "ravelo.log"));
        Assert.Contains(log, line => Regex.IsMatch(line, @"^Real Speed: \d+\.\d+$"));
        Assert.Contains("Scene \"Splash\" loaded", log);
        Assert.Contains("Scene \"Main\" loaded", log);
        Assert.Contains(log, line => Regex.IsMatch(line, @"^frame_ms_median: \d+\.\d$"));
        Assert.Contains($"Screenshot written to {shot}", log);
        // Every variant of the scene shader is compiled in the first frames, those of the first-start setting too.
        Assert.DoesNotContain(log, line => line.StartsWith("The scene shader's variant"));
        Assert.DoesNotContain(log, line => line.StartsWith("Sound device failed"));
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _))
            Assert.Contains("Sound device ready", log);

        AssertShowsAScene(shot);
    }

    /// <summary>
    /// The installed package (<c>RAVELO_TEST_INSTALLED</c>: its command, as .ci/run sets it after
    /// <c>dpkg -i</c>) run as a player runs it: found on a PATH that holds no .NET, its data in the
    /// default folder under HOME, reaching the main screen.
    /// </summary>
    [SkippableFact]
    public void TheInstalledPackageRunsWithoutTheSdkAndShowsTheMainScreen()
    {
        var installed = Environment.GetEnvironmentVariable("RAVELO_TEST_INSTALLED");
        Skip.If(string.IsNullOrEmpty(installed), "RAVELO_TEST_INSTALLED is not set: no installed package to run");
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");

        var bin = Directory.CreateDirectory(Path.Combine(temp, "bin")).FullName;
        File.CreateSymbolicLink(Path.Combine(bin, "ravelo"), installed);
        var home = Directory.CreateDirectory(Path.Combine(temp, "home")).FullName;
        var shot = Path.Combine(temp, "shot.png");
        var alsaConfig = Path.Combine(temp, "asound.conf");
        File.WriteAllText(alsaConfig, "pcm.!default { type null }\n");
        // Inside the virtual display, a clean environment: the display, HOME, and a PATH of the program alone.
        var run = Run(xvfbRun, new[] { "-a", "-s", "-screen 0 1280x1024x24", "/bin/sh", "-c",
            "exec /usr/bin/env -i DISPLAY=\"$DISPLAY\" XAUTHORITY=\"$XAUTHORITY\" HOME=\"$1\" PATH=\"$2\" ALSA_CONFIG_PATH=\"$3\" " +
            "ravelo --exit-after 4 --screenshot \"$4\"", "sh", home, bin, alsaConfig, shot }, new());

        Assert.Equal(0, run.exitCode);
        var log = File.ReadAllLines(Path.Combine(home, ".local", "share", "Ravelo", "ravelo.log"));
        Assert.Contains("Scene \"Main\" loaded", log);
        Assert.Contains($"Screenshot written to {shot}", log);
        AssertShowsAScene(shot);
    }

    /// <summary>A frame with a picture in it: many colours, none of them covering nearly all of it.</summary>
    static void AssertShowsAScene(string shot)
    {
        var (width, height, pixels) = PngPixels.Read(shot);
        Assert.True(width >= 100 && height >= 100, $"screenshot is {width}x{height}");
        var counts = pixels.GroupBy(p => p).Select(g => g.Count()).OrderByDescending(n => n).ToArray();
        Assert.True(counts.Length > 500, $"only {counts.Length} distinct colours: the frame looks blank");
        Assert.True(counts[0] < pixels.Length * 0.9, "one colour covers nine tenths of the frame");
    }

    [SkippableFact]
    public void AnExceptionThatEscapesTheGameLeavesACrashReportAndNoLaterSave()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");

        var alsaConfig = Path.Combine(temp, "asound.conf");
        File.WriteAllText(alsaConfig, "pcm.!default { type null }\n");
        // The autopilot is playing a level when the host fails; the save must stay as the game last wrote it.
        var run = Run(xvfbRun, new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopDll,
            "--data-dir", temp, "--autoplay", "--crash-after", "4" }, new() { ["ALSA_CONFIG_PATH"] = alsaConfig });

        Assert.Equal(1, run.exitCode);
        var report = Assert.Single(Directory.GetFiles(temp, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.Equal(new[] { $"Ravelo stopped on an error; the crash report is {report}" },
            run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var text = File.ReadAllText(report);
        Assert.StartsWith($"Ravelo {Ravelo.Desktop.Services.DesktopDevice.AppVersion} stopped on an error at ", text);
        Assert.Matches(@"\nSystem: .+\(X64\), \.NET ", text);
        Assert.Matches(@"\nGraphics: OpenGL \d\.\d", text);
        Assert.Contains("System.InvalidOperationException: A failure staged by RAVELO_CRASH_AFTER=4", text);
        Assert.Contains("Scene \"Main\" loaded", text);
        // The next start tells the player, once.
        Assert.Equal(report, Ravelo.Desktop.Hosting.CrashReport.TakeUnseen(temp, new Ravelo.Engine.Core.Log()));
        Assert.Null(Ravelo.Desktop.Hosting.CrashReport.TakeUnseen(temp, new Ravelo.Engine.Core.Log()));

        // Nothing wrote the save once the exception was thrown: its last write came before the report,
        // and it still reads back whole.
        var save = Path.Combine(temp, "player.dat");
        Assert.True(File.GetLastWriteTimeUtc(save) < File.GetLastWriteTimeUtc(report), "player.dat was written after the crash");
        Assert.Equal(SaveFileStatus.Loaded, new SaveFile(save, new Ravelo.Engine.Core.Log(), () => DateTime.Now).Load(out _));
    }

    [SkippableFact]
    public void WithPipesAtItsDatabasesAndASilentServerSigtermStillEndsTheGameWithoutWaitingOnThem()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");
        Ravelo.Tests.Platform.NamedPipe.Make(Path.Combine(temp, "settings.db"));
        Ravelo.Tests.Platform.NamedPipe.Make(Path.Combine(temp, "server_outbox.db"));
        // Takes connections into its backlog and never answers them.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            using var game = StartOnMainScreen(xvfbRun, new() { ["RAVELO_SERVER_URL"] = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/" });
            // It ends in well under a second here, the services' closing being bounded (DesktopPlatform.ClosingBound); the
            // bound leaves room for a loaded machine and stays under the 10 s a wait on the silent server's answer would take.
            var took = game.Terminate();
            Assert.True(took < TimeSpan.FromSeconds(7), $"the game took {took.TotalSeconds:0.00} s to end after SIGTERM");
            Assert.Equal(0, game.process.ExitCode);
            var lines = File.ReadAllLines(game.log);
            Assert.Contains(lines, l => l.StartsWith("Stored settings: " + Path.Combine(temp, "settings.db") + " is not a plain file (a pipe); kept as "));
            Assert.Contains(lines, l => l.StartsWith("Server outbox: " + Path.Combine(temp, "server_outbox.db") + " is not a plain file (a pipe); kept as "));
        }
        finally
        {
            silent.Stop();
        }
    }

    [SkippableFact]
    public void ASecondCopyRefusesOnStandardErrorAndBringsTheFirstCopysWindowToTheFront()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");
        using var first = StartOnMainScreen(xvfbRun, new());

        var second = Run("dotnet", new[] { DesktopDll, "--data-dir", temp }, new());

        Assert.Equal(1, second.exitCode);
        Assert.StartsWith("Ravelo is already running on the data folder ", second.stderr);
        Assert.Equal("", second.stdout);
        const string Raised = "Another copy was started on this data folder; this window is brought to the front";
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.ReadAllText(first.log).Contains(Raised) && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Contains(Raised, File.ReadAllLines(first.log));
        first.Terminate();
        Assert.Equal(0, first.process.ExitCode);
    }

    /// <summary>The game in a window on a virtual display, its data in this test's folder, once its main screen has loaded.</summary>
    WindowedGame StartOnMainScreen(string xvfbRun, Dictionary<string, string> environment)
    {
        var process = Process.Start(StartInfo(xvfbRun, new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopDll, "--data-dir", temp }, environment))!;
        var game = new WindowedGame(process, Path.Combine(temp, "ravelo.log"), output);
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!(File.Exists(game.log) && File.ReadAllText(game.log).Contains("Scene \"Main\" loaded")) && DateTime.UtcNow < until && !process.HasExited)
            Thread.Sleep(100);
        Assert.Contains("Scene \"Main\" loaded", File.ReadAllText(game.log));
        game.pid = GameProcess(process.Id);
        return game;
    }

    sealed class WindowedGame(Process process, string log, ITestOutputHelper output) : IDisposable
    {
        public readonly Process process = process;
        public readonly string log = log;
        public int pid;
        readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync(), stderr = process.StandardError.ReadToEndAsync();

        /// <summary>Sends SIGTERM to the game; how long it took to end.</summary>
        public TimeSpan Terminate()
        {
            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(pid, 15));
            while (Directory.Exists("/proc/" + pid) && !File.ReadAllText("/proc/" + pid + "/stat").Contains(") Z ") && clock.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            var took = clock.Elapsed;
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "xvfb-run did not end after the game");
            output.WriteLine("stdout:\n" + stdout.Result + "\nstderr:\n" + stderr.Result);
            return took;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    /// <summary>The game's own process under xvfb-run: the descendant running the desktop program.</summary>
    static int GameProcess(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
            }
            catch (IOException) { }
        }
        bool Under(int pid) { for (int p = pid; p > 1; p = parents.GetValueOrDefault(p)) if (p == root) return true; return false; }
        return parents.Keys.First(pid => Under(pid) && ReadCommandLine(pid).StartsWith("dotnet\0") && ReadCommandLine(pid).Contains("Ravelo.Desktop.dll"));
    }

    static string ReadCommandLine(int pid)
    {
        try { return File.ReadAllText("/proc/" + pid + "/cmdline"); }
        catch (IOException) { return ""; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [SkippableFact]
    public void ThreeInstantClicksOnTheMainScreenStartALevel()
    {
        // Each click presses and releases with no pause, so both land between two frames.
        var log = RunDriven(12, "xdotool mousemove --window \"$W\" 270 600",
            "for i in 1 2 3; do xdotool mousedown 1 mouseup 1; sleep 0.3; done");

        Assert.Contains("Mouse buttons read from the window's events", log);
        Assert.Contains("Sending BI Event: level start 1", log);
    }

    [SkippableFact]
    public void TheKeyboardAloneSwitchesTheMusicOffStartsALevelFromTheSelectorAndPausesIt()
    {
        // A player at the fifth level, today's reward claimed: the main screen has the level selector and no prompt.
        var save = new SaveData
        {
            levelUnlocked = 4, installDate = DateTime.Today.AddDays(-3), lastDRClaimedId = 0, lastDRClaimedDay = DateTime.Today,
            winLoseHistoric = new(), unlockedSkins = new(), generatedDailyRewards = new(),
        };
        Assert.True(new SaveFile(Path.Combine(temp, "player.dat"), new Ravelo.Engine.Core.Log(), () => DateTime.Now).Save(save));

        static string Keys(params string[] keys) => string.Join("; ", keys.Select(k => $"xdotool key {k}; sleep 0.4"));
        var log = RunDriven(30,
            Keys("Up", "Up", "Up", "Up", "Up", "Up", "Up", "Up", "Right"), // the ring, up the left column (the challenge) to Quit, Settings beside it
            Keys("Return", "Down", "Return", "Escape"),          // open Settings, down from its first tab, the music off, close
            Keys("Left", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Return"), // to Quit in the corner, down to Levels, open the selector
            Keys("Return"),                                      // the level about to be played
            Keys("space"), "sleep 2",                            // start it
            Keys("Escape"), "sleep 1", Keys("Return"), "sleep 4"); // pause, resume after the count

        Assert.Equal(0, Ravelo.Desktop.Services.SqliteStoredSettings.Peek(temp, AudioManager.MusicKey));
        int start = Array.IndexOf(log, "Sending BI Event: level start 5");
        Assert.True(start > 0, "no level started");
        int paused = Array.IndexOf(log, "Game paused", start);
        Assert.True(paused > start, "no pause");
        int resumed = Array.IndexOf(log, "Game resumed", paused);
        Assert.True(resumed > paused && resumed < Array.FindIndex(log, line => line.StartsWith("frames: ")), "no resume before the end");
        Assert.Contains("Screen saver held off", log);
        Assert.DoesNotContain(log, line => line.StartsWith("Sending BI Event: level fail"));
    }

    [SkippableFact]
    public void InTheWindowSettingsActAtOnceTheCapHoldsAndQuitEndsTheGameWithTheSaveWritten()
    {
        using (var stored = new Ravelo.Desktop.Services.SqliteStoredSettings(temp, new Ravelo.Engine.Core.Log()))
            stored.SetInt(SettingsManager.FrameCapKey, 30);
        var started = DateTime.UtcNow;
        static string Keys(params string[] keys) => string.Join("; ", keys.Select(k => $"xdotool key {k}; sleep 0.4"));
        var dump = Path.Combine(temp, "dump.json");
        var log = RunDriven(40, new Dictionary<string, string> { ["RAVELO_UI_DUMP"] = dump },
            Keys("Up", "Up", "Up", "Up", "Up", "Up", "Up", "Up", "Right", "Return"), // up the left column to Quit, Settings beside it, open it on its first tab
            Keys("Down", "Down", "Down", "Right"),                        // to the master volume, a tenth up
            Keys("Up", "Up", "Up", "Right", "Return"),                   // back up to the tab over the column (Comfort), right to General
            Keys("Down", "Return"),                                       // down to the last language, Deutsch
            Keys("Escape", "Escape", "Left", "Return"), "sleep 2");       // close, Escape asks (Cancel has the focus), left to Quit

        Assert.Contains("Volume master_volume 90 % (-1.8 dB)", log);
        Assert.Equal(90, Ravelo.Desktop.Services.SqliteStoredSettings.Peek(temp, AudioManager.MasterVolumeKey));
        Assert.Contains("Language de", log);
        Assert.Contains("Ravelo beenden?", File.ReadAllText(dump)); // the question asked in the language just chosen
        int quit = Array.IndexOf(log, "Quit by the player");
        Assert.True(quit > 0, "no quit");
        // Quitting ended the run well before its 40 seconds, after the save; the cap held the frame rate down (a loaded
        // machine can only bring it lower: how near the cap it comes is the bench's to say).
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(35), "the game did not end on Quit");
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(temp, "player.dat")) > started, "no save on quitting");
        var fps = double.Parse(log.First(l => l.StartsWith("frames_per_s: "))["frames_per_s: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(fps, 1, 32);
    }

    [SkippableFact]
    public void AReboundKeySteers()
    {
        // The first level teaches steering: its hint goes once the ball has turned far enough.
        using (var stored = new Ravelo.Desktop.Services.SqliteStoredSettings(temp, new Ravelo.Engine.Core.Log()))
            stored.SetString(InputBindings.KeySetting(GameAction.SteerLeft), "Q");
        var dump = Path.Combine(temp, "dump.json");
        var log = RunDriven(16, new Dictionary<string, string> { ["RAVELO_UI_DUMP"] = dump },
            "xdotool key space", "sleep 1.5", "xdotool keydown q", "sleep 9", "xdotool keyup q");

        Assert.Contains("Sending BI Event: level start 1", log);
        Assert.DoesNotContain(log, line => line.StartsWith("Sending BI Event: level fail"));
        Assert.DoesNotContain("GameplayPannel/Hint/Text", File.ReadAllText(dump));
    }

    [SkippableFact]
    public void TheTextSizeChangesTheSizesInTheLayoutDump()
    {
        float PromptPixels(int scale)
        {
            using (var stored = new Ravelo.Desktop.Services.SqliteStoredSettings(temp, new Ravelo.Engine.Core.Log()))
                stored.SetInt(SettingsManager.InterfaceScaleKey, scale);
            var dump = Path.Combine(temp, $"dump-{scale}.json");
            RunDriven(4, new Dictionary<string, string> { ["RAVELO_UI_DUMP"] = dump, ["RAVELO_WINDOW"] = "1280x800" });
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
            return json.RootElement.EnumerateArray().First(e => e.GetProperty("path").GetString()!.EndsWith("TapToStart/Caption"))
                .GetProperty("fontPx").GetSingle();
        }
        float normal = PromptPixels(100), large = PromptPixels(150);
        Assert.True(large > normal * 1.1f, $"the start prompt is {normal} px at 100 % and {large} px at 150 %");
    }

    [SkippableFact]
    public void F11GoesFullScreenAndTheWindowIsRememberedAsItWasLeft()
    {
        var log = RunDriven(6, new Dictionary<string, string> { ["RAVELO_WINDOW"] = "600x800" },
            "xdotool windowmove --sync \"$W\" 100 50", "sleep 0.5", "xdotool key F11", "sleep 1");

        Assert.Contains(log, line => line.StartsWith("Window 600x800 at "));
        Assert.Contains("Full screen", log);
        int? Stored(string key) => Ravelo.Desktop.Services.SqliteStoredSettings.Peek(temp, key);
        Assert.Equal(new int?[] { 600, 800, 100, 50, 1 },
            new[] { "window_width", "window_height", "window_x", "window_y", "window_fullscreen" }.Select(Stored));
    }

    [SkippableFact]
    public void SigtermEndsAMinimizedGame()
    {
        // Minimizing needs a window manager; Openbox is small and asks for no session.
        Skip.If(FindOnPath("openbox") == null, "openbox is not installed (apt-get install openbox): nothing to minimize the window");
        var ended = Path.Combine(temp, "ended_ms");
        var log = RunDriven(120,
            "openbox --sm-disable & wm=$!", "sleep 1",
            "xdotool windowminimize --sync \"$W\"", "sleep 1",
            "start=$(date +%s%N); kill -TERM $program",
            "ms() { echo $(( ($(date +%s%N) - start) / 1000000 )); }",
            "while kill -0 $program 2>/dev/null && [ $(ms) -lt 20000 ]; do sleep 0.02; done",
            $"ms > '{ended}'",
            "kill -KILL $program 2>/dev/null; kill $wm");

        Assert.Contains("Window lost focus: pausing", log);
        // Well under a second here; a game that waits for its window to come back is still running when the wait gives up.
        Assert.InRange(int.Parse(File.ReadAllText(ended).Trim()), 0, 10_000);
    }

    [SkippableFact]
    public void AFirstStartOnALandscapeScreenOpensALandscapeWindowCentred()
    {
        var log = RunDrivenOn("1920x1080", 2, new());
        Assert.Contains("Window 1440x810 at 240,155", log);
    }

    [SkippableFact]
    public void AltEnterSwitchesFullScreenAndPressesNothing()
    {
        // The ring on the tap-to-start: a plain Enter would start the level.
        var log = RunDrivenOn("1280x1024", 6, new() { ["RAVELO_WINDOW"] = "960x540" },
            "xdotool key Down", "sleep 0.5", "xdotool key alt+Return", "sleep 1.5", "xdotool key alt+Return", "sleep 1");

        int full = Array.IndexOf(log, "Full screen");
        Assert.True(full > 0, "no full screen");
        Assert.True(Array.IndexOf(log, "Windowed", full) > full, "not back to the window");
        Assert.DoesNotContain(log, line => line.StartsWith("Sending BI Event: level start"));
    }

    [SkippableFact]
    public void TheCursorOverAButtonChangesItsPixels()
    {
        // The first button in the top left corner of a 1280x720 window (Quit).
        var button = (x: 24, y: 30, w: 178, h: 56);
        uint[] ButtonPixels(string pointAt, string name)
        {
            var shot = Path.Combine(temp, name + ".png");
            RunDrivenOn("1280x1024", 4, new() { ["RAVELO_WINDOW"] = "1280x720", ["RAVELO_SCREENSHOT"] = shot },
                $"xdotool mousemove --window \"$W\" {pointAt}", "sleep 1");
            var (width, _, pixels) = PngPixels.Read(shot);
            return Enumerable.Range(button.y, button.h).SelectMany(y => Enumerable.Range(button.x, button.w).Select(x => pixels[y * width + x])).ToArray();
        }
        var away = ButtonPixels("640 600", "away");
        var over = ButtonPixels("113 58", "over");
        int changed = away.Zip(over).Count(p => p.First != p.Second);
        Assert.True(changed > away.Length / 2, $"{changed} of the button's {away.Length} pixels changed under the cursor");
    }

    /// <summary>
    /// Runs the program on a virtual display for <paramref name="seconds"/> of frame clock and, once the
    /// main screen is up, drives its window with the shell lines given (<c>$W</c> is the window); returns
    /// the log. Skipped where xvfb-run or xdotool is missing. The window is the portrait one these steps
    /// were written for, unless a size is given.
    /// </summary>
    string[] RunDriven(int seconds, params string[] steps) => RunDriven(seconds, new(), steps);

    string[] RunDriven(int seconds, Dictionary<string, string> environment, params string[] steps)
    {
        environment.TryAdd("RAVELO_WINDOW", "540x960");
        return RunDrivenOn("1280x1024", seconds, environment, steps);
    }

    string[] RunDrivenOn(string screen, int seconds, Dictionary<string, string> environment, params string[] steps)
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null || FindOnPath("xdotool") == null, "xvfb-run or xdotool is not installed: no window to drive");
        var logPath = Path.Combine(temp, "ravelo.log");
        var script = Path.Combine(temp, "drive.sh");
        File.WriteAllText(script, string.Join("\n", new[]
        {
            "#!/bin/bash",
            $"dotnet '{DesktopDll}' & program=$!",
            $"for i in $(seq 200); do grep -q 'Scene \"Main\" loaded' '{logPath}' 2>/dev/null && break; sleep 0.1; done",
            "sleep 1.5",
            "W=$(xdotool search --name '^Ravelo$' | head -1)",
            "xdotool windowfocus --sync \"$W\" 2>/dev/null || true",
        }.Concat(steps).Append("wait $program")) + "\n");
        environment["RAVELO_EXIT_AFTER"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        environment["RAVELO_DATA_DIR"] = temp;
        environment["RAVELO_SEED"] = "7";
        var run = Run(xvfbRun, new[] { "-a", "-s", $"-screen 0 {screen}x24", "bash", script }, environment);
        Assert.Equal(0, run.exitCode);
        return File.ReadAllLines(logPath);
    }

    /// <summary>
    /// Every shipped look played on the high setting at its full quality (the frame budget held): the
    /// glow never turns a large part of the picture white. The ten runs go in five virtual displays, one
    /// window after the other in each (a window without focus pauses).
    /// </summary>
    [SkippableFact]
    public void OnTheHighSettingNoLookTurnsALargePartOfThePictureWhite()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");
        const int Looks = 10, Displays = 5;
        var scripts = new List<string>[Displays];
        for (int d = 0; d < Displays; d++) scripts[d] = new() { "#!/bin/bash", "status=0" };
        for (int look = 0; look < Looks; look++)
        {
            // Level index 90 + k is played in look k (the looks repeat every ten levels).
            var folder = Path.Combine(temp, $"look{look}");
            Directory.CreateDirectory(folder);
            new SaveFile(Path.Combine(folder, "player.dat"), new Ravelo.Engine.Core.Log(), () => DateTime.Now).Save(new SaveData
            {
                levelUnlocked = 90 + look, installDate = DateTime.Now, winLoseHistoric = new(), unlockedSkins = new(),
            });
            using (var settings = new Ravelo.Desktop.Services.SqliteStoredSettings(folder, new Ravelo.Engine.Core.Log()))
                settings.SetInt(SettingsManager.QualityKey, 1);
            scripts[look % Displays].Add($"RAVELO_DATA_DIR='{folder}' RAVELO_SCREENSHOT='{folder}/shot.png' RAVELO_SEED={look} dotnet '{DesktopDll}' >/dev/null 2>&1 || status=1");
        }
        var environment = new Dictionary<string, string>
        {
            ["RAVELO_EXIT_AFTER"] = "4.5",
            ["RAVELO_AUTOPLAY"] = "1",
            ["RAVELO_FRAME_BUDGET"] = "off",
        };
        // A small screen keeps the windows small, so software drawing keeps up.
        var runs = Enumerable.Range(0, Displays).Select(d =>
        {
            var script = Path.Combine(temp, $"looks{d}.sh");
            File.WriteAllText(script, string.Join("\n", scripts[d].Append("exit $status")) + "\n");
            // xvfb-run -a takes the first free display from its -n on; started together from one number,
            // two could take the same one and one's games would find their display gone.
            var from = (200 + 20 * d).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Task.Run(() => Run(xvfbRun, new[] { "-a", "-n", from, "-s", "-screen 0 800x600x24", "bash", script }, environment));
        }).ToArray();
        Assert.All(runs, run => Assert.Equal(0, run.Result.exitCode));

        // Near-white: every channel at 235 or more. The interface's white text alone covers well under 1%.
        static bool NearWhite(uint p) => (p >> 24) >= 235 && ((p >> 16) & 0xFF) >= 235 && ((p >> 8) & 0xFF) >= 235;
        var shares = Enumerable.Range(0, Looks).Select(look =>
        {
            var folder = Path.Combine(temp, $"look{look}");
            Assert.Contains(File.ReadAllLines(Path.Combine(folder, "ravelo.log")), line => line.StartsWith("Sending BI Event: level start", StringComparison.Ordinal));
            var (_, _, pixels) = PngPixels.Read(Path.Combine(folder, "shot.png"));
            return pixels.Count(NearWhite) / (double)pixels.Length;
        }).ToArray();
        var listed = string.Join(", ", shares.Select(s => s.ToString("P1", System.Globalization.CultureInfo.InvariantCulture)));
        output.WriteLine("near-white shares by look: " + listed);
        Assert.True(shares.Max() < MaxNearWhiteShare, $"near-white shares by look: {listed}");
    }

    [Fact]
    public void WithoutADisplayItSaysSoInOneLineAndExitsWithStatus1()
    {
        var run = Run("dotnet", new[] { DesktopDll }, new()
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["RAVELO_DATA_DIR"] = temp,
        });

        Assert.Equal(1, run.exitCode);
        var lines = run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Ravelo needs a graphical display (none found: DISPLAY is not set)" }, lines);

        // Both streams to one place, as a launcher's journal or 2>&1 has them: still said once.
        var together = Run("sh", new[] { "-c", $"exec dotnet '{DesktopDll}' 2>&1" }, new()
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["RAVELO_DATA_DIR"] = temp,
        });
        Assert.Equal(new[] { "Ravelo needs a graphical display (none found: DISPLAY is not set)" },
            together.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableFact]
    public void OnADisplayWithoutGlxItSaysItCannotOpenItsWindowAndExitsWithStatus1()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth): no virtual display for the window test");

        // The window library crashes in its first call on such a display; the program must never get there.
        var run = Run(xvfbRun, new[] { "-a", "-s", "-extension GLX -screen 0 1280x1024x24", "dotnet", DesktopDll }, new()
        {
            ["RAVELO_DATA_DIR"] = temp,
        });

        Assert.Equal(1, run.exitCode);
        Assert.Equal(new[] { "Ravelo could not open its window (OpenGL 3.3 is needed)" },
            run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"(?m)^No OpenGL on this display: the X display "":\d+"" has no GLX extension$", run.stdout);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndLeavesTheFirstOnesFilesAlone()
    {
        // This test process stands in for the first copy: it holds the folder's lock.
        using var firstCopy = Ravelo.Desktop.Hosting.DataFolderLock.Take(temp, out _, out _);
        var files = new[] { "ravelo.log", "player.dat", "settings.db" };
        foreach (var name in files) File.WriteAllText(Path.Combine(temp, name), "the first copy's " + name);
        var before = Directory.GetFiles(temp).Order().ToArray();

        var run = Run("dotnet", new[] { DesktopDll, "--data-dir", temp }, new());

        Assert.Equal(1, run.exitCode);
        Assert.Equal(new[] { $"Ravelo is already running on the data folder {temp}; close that copy first, or start this one with another folder (--data-dir DIR)" },
            run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.stdout);
        Assert.Equal(before, Directory.GetFiles(temp).Order().ToArray());
        foreach (var name in files) Assert.Equal("the first copy's " + name, File.ReadAllText(Path.Combine(temp, name)));
    }

    (int exitCode, string stdout, string stderr) Run(string program, string[] args, Dictionary<string, string> environment)
    {
        using var process = Process.Start(StartInfo(program, args, environment))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not exit within two minutes");
        }
        process.WaitForExit();
        output.WriteLine("stdout:\n" + stdout.Result);
        output.WriteLine("stderr:\n" + stderr.Result);
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    ProcessStartInfo StartInfo(string program, string[] args, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = temp,
        };
        // xvfb-run keeps its X authority in a folder of its own and, when it cannot remove that folder
        // at the end, exits with status 5 without stopping its Xvfb. An authority file in this test's own
        // folder leaves it nothing to remove, so the virtual display always stops with the run.
        if (Path.GetFileName(program) == "xvfb-run")
        {
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(Path.Combine(temp, "xauthority-" + Guid.NewGuid().ToString("N")));
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return start;
    }

    static string FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}
