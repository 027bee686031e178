using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Ravelo.Ball;
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Rendering;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Bench;

/// <summary>
/// The figures of the real window: the desktop program at 1280x720 playing level index 99 with the
/// autopilot, each setting in a process of its own (a process opens one window). Steady gameplay
/// frames are those with the ball alive at top speed and track ahead; the first second of them is left
/// out (meshes upload then). Their allocations are the main thread's whole frame (input to the
/// frame-rate wait) in those of them with no contact and no log line (a pick-up or touch is logged, and
/// a log line is a string), and the other threads' over all of them. The bare loop draws the same frames again in the same window, each one
/// right after the game's, so both see the machine alike: what the frame sent to the GPU (the plan of
/// targets, anti-aliasing and glow, the scene's meshes with their shader values, the effects' quads,
/// the interface's shapes, pictures and text), recorded where the desktop layer calls Raylib, with no
/// game, engine or layout work. Each side starts a frame after a whole frame slot of the other.
/// The frame drawn for the screenshot after the game's last is recorded too and drawn once more by
/// the bare loop: <c>window_bare_picture_difference</c> counts the pixels where the two pictures
/// differ and the largest difference (the software rasteriser now and then rounds a blended pixel
/// one level apart). With RAVELO_BENCH_SHOTS set to a folder, both are kept there (game-MODE-SIZE.png, bare-MODE-SIZE.png),
/// and the independent peer's last frame (peer-MODE-SIZE.png; see <see cref="PeerFrame"/>).
/// </summary>
static class WindowBench
{
    const int Width = 1280, Height = 720, Level = 99;
    const int WarmUpFrames = 60, MeasuredFrames = 600, ReplayedFrames = 300;

    /// <summary>Runs the window figures in child processes and prints them; skipped without a display.</summary>
    public static void PrintFigures()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window figures skipped: no display (run the bench under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var worstPeerRatio = new Dictionary<string, double>();
        foreach (var (mode, size, label) in new[]
                 {
                     ("first", "1280x720", "first-start setting"), ("high", "1280x720", "high"), ("high-held", "1280x720", "high, frame budget held"),
                     ("first", "1920x1080", "first-start setting, 1920x1080"), ("high-held", "1920x1080", "high, frame budget held, 1920x1080"),
                 })
            foreach (var line in Child("window", mode, size))
            {
                Console.WriteLine($"{line} ({label})");
                foreach (var setting in new[] { "fast", "high" })
                    if (line.StartsWith($"window_vs_peer_ratio_{setting}_", StringComparison.Ordinal) && mode != "high")
                        worstPeerRatio[setting] = Math.Max(worstPeerRatio.GetValueOrDefault(setting), double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            }
        // Of the two sizes, the larger ratio.
        foreach (var (setting, ratio) in worstPeerRatio) Print($"window_vs_peer_ratio_{setting}", ratio, "x");
        foreach (var line in Child("soak", "first")) Console.WriteLine(line);
        foreach (var screen in new[] { "play", "main", "pause" })
            foreach (var line in Child("idle", screen)) Console.WriteLine($"{line} (first-start setting)");
        ReleaseStart.PrintFigures();
    }

    static IEnumerable<string> Child(string what, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!Environment.ProcessPath!.EndsWith("Ravelo.Bench", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        start.ArgumentList.Add(what);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var figures = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("window_", StringComparison.Ordinal) || line.StartsWith("rss_", StringComparison.Ordinal)
                || line.StartsWith("idle_", StringComparison.Ordinal)) figures.Add(line);
        child.WaitForExit();
        if (child.ExitCode != 0) figures.Add($"window_{what}_failed: exit {child.ExitCode}: {stderr.Result.Trim()}");
        return figures;
    }

    /// <summary>A data folder holding a save at level index 99 with the gems given, and the stored high quality when asked for.</summary>
    internal static string PrepareDataFolder(bool high, int gems = 0)
    {
        var folder = Directory.CreateTempSubdirectory("ravelo-window-bench-").FullName;
        var save = new SaveFile(Path.Combine(folder, "player.dat"), new Log(), () => DateTime.Now);
        save.Save(new SaveData { levelUnlocked = Level, gems = gems, installDate = DateTime.Now, winLoseHistoric = new(), unlockedSkins = new() });
        if (high)
        {
            using var settings = new SqliteStoredSettings(folder, new Log());
            settings.SetInt(SettingsManager.QualityKey, 1);
        }
        Environment.SetEnvironmentVariable("RAVELO_DATA_DIR", folder);
        Environment.SetEnvironmentVariable("RAVELO_AUTOPLAY", "1");
        Environment.SetEnvironmentVariable("RAVELO_SEED", "99");
        return folder;
    }

    static bool SteadyGameplay()
    {
        var ball = Player.playerRef;
        if (!ball.Exists()) return false;
        ball.isInmortal = true; // a rare touch must not end the run
        return ball.isAlive && ball.speed == ball.GetMaxSpeed() && ball.roadSegment.Exists() && ball.roadSegment.nextSegment.Exists();
    }

    /// <summary>The child's run of one setting: prints its frame times, allocations and the ratio to the bare loop.</summary>
    public static int RunWindow(string mode, string size = "1280x720")
    {
        var (width, height) = ParseSize(size);
        bool high = mode.StartsWith("high", StringComparison.Ordinal);
        var folder = PrepareDataFolder(high);
        // Held: the high setting drawn in full however slow, as it looks on a machine that keeps up.
        Environment.SetEnvironmentVariable("RAVELO_FRAME_BUDGET", mode == "high-held" ? "off" : null);
        Environment.SetEnvironmentVariable("RAVELO_EXIT_AFTER", "240");
        var shots = Environment.GetEnvironmentVariable("RAVELO_BENCH_SHOTS") ?? folder;
        string gameShot = Path.Combine(shots, $"game-{mode}-{size}.png"), bareShot = Path.Combine(shots, $"bare-{mode}-{size}.png");
        Environment.SetEnvironmentVariable("RAVELO_SCREENSHOT", gameShot);
        var host = new DesktopHost { windowWidth = width, windowHeight = height };
        long lines = 0, contacts = 0;
        host.world.log.AddSink((_, _) => lines++);
        int steady = 0;
        var measured = new List<float>();
        long bytes = 0, quietFrames = 0, otherThreads = 0;
        var recording = new DrawRecording();
        var replayedGame = new List<float>();
        var bare = new List<float>();
        var independent = new List<float>();
        var workloads = new List<Workload>();
        PeerFrame peerFrame = null;
        Overdraw overdraw = null;
        var clock = Stopwatch.StartNew();
        long linesBefore = 0;
        int kept = 0;
        host.frameEnded = (ms, allocated) =>
        {
            host.frame.recording ??= recording;
            bool quiet = lines == linesBefore && host.world.physics.contactsReported == contacts;
            linesBefore = lines;
            contacts = host.world.physics.contactsReported;
            bool steadyNow = SteadyGameplay();
            if (recording.frames.Count > kept)
            {
                // The frame just drawn was recorded: kept with its time when it was steady gameplay, and
                // drawn again by the bare loop once the game frame's slot is over.
                if (steadyNow)
                {
                    replayedGame.Add(ms);
                    var frame = recording.frames[kept];
                    bare.Add(Replay(host, frame, clock, clock.Elapsed.TotalSeconds - ms / 1000.0));
                    peerFrame ??= new PeerFrame();
                    overdraw ??= new Overdraw();
                    workloads.Add(Workload.Of(frame, overdraw));
                    peerFrame.Fit(workloads[^1]);
                    independent.Add(Peer(host, peerFrame, workloads[^1], clock));
                    kept++;
                }
                else recording.frames.RemoveAt(kept);
            }
            recording.on = false;
            if (!steadyNow || ++steady <= WarmUpFrames) return;
            if (measured.Count < MeasuredFrames)
            {
                // What the other threads (the database queue, say) allocate from the first measured frame to the last.
                if (measured.Count == 0) otherThreads = -OtherThreadsSoFar();
                else if (measured.Count == MeasuredFrames - 1) otherThreads += OtherThreadsSoFar();
                measured.Add(ms);
                if (quiet)
                {
                    bytes += allocated;
                    quietFrames++;
                }
            }
            else if (kept >= ReplayedFrames)
            {
                host.RequestClose();
                recording.on = true; // for the screenshot frame drawn after the loop
                return;
            }
            // Recording allocates, so it starts after the frames whose allocations are counted.
            recording.on = measured.Count == MeasuredFrames && kept < ReplayedFrames;
        };
        (int pixels, int levels)? difference = null;
        Overdraw.Depth peerDepth = default;
        host.afterLastFrame = () =>
        {
            difference = ReplayScreenshot(host, recording, kept, gameShot, bareShot);
            if (Environment.GetEnvironmentVariable("RAVELO_BENCH_BREAKDOWN") != null) Breakdown(host, recording.frames.Take(kept).ToList(), peerFrame, overdraw);
            if (Environment.GetEnvironmentVariable("RAVELO_BENCH_SHOTS") != null && workloads.Count > 0)
                peerFrame?.Draw(workloads[^1], Path.Combine(shots, $"peer-{mode}-{size}.png"));
            if (peerFrame != null && workloads.Count > 0) peerDepth = peerFrame.DepthOf(workloads[workloads.Count / 2]);
            peerFrame?.Dispose();
            overdraw?.Dispose();
        };
        int status = Ravelo.Desktop.Program.Run(host, Environment.GetEnvironmentVariable);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        if (status != 0 || measured.Count < MeasuredFrames)
        {
            Console.Error.WriteLine($"the window run ended after {measured.Count} of {MeasuredFrames} steady frames (status {status})");
            return 1;
        }
        var sorted = measured.ToArray();
        Array.Sort(sorted);
        Print("window_frame_ms_p50", FrameStatistics.Percentile(sorted, 0.5), "ms");
        // The setting's own figure at this size: the first start's (fast here) and high in full.
        if (mode != "high") Print($"window_{(high ? "high" : "fast")}_{size}_p50_ms", FrameStatistics.Percentile(sorted, 0.5), "ms");
        Print("window_frame_ms_p90", FrameStatistics.Percentile(sorted, 0.9), "ms");
        Print("window_alloc_bytes_per_frame", quietFrames > 0 ? bytes / (double)quietFrames : double.NaN, "bytes");
        Print("window_alloc_bytes_per_frame_other_threads", otherThreads / (double)(MeasuredFrames - 1), "bytes");
        if (bare.Count > 0)
        {
            var game = replayedGame.ToArray();
            var peer = bare.ToArray();
            Array.Sort(game);
            Array.Sort(peer);
            float gameP50 = FrameStatistics.Percentile(game, 0.5), bareP50 = FrameStatistics.Percentile(peer, 0.5);
            Print("window_vs_bare_ratio", gameP50 / bareP50, "x");
            Print("window_vs_bare_game_ms_p50", gameP50, "ms");
            Print("window_vs_bare_bare_ms_p50", bareP50, "ms");
            var peerMs = independent.ToArray();
            Array.Sort(peerMs);
            float peerP50 = FrameStatistics.Percentile(peerMs, 0.5);
            Print($"window_vs_peer_ratio_{(high ? "high" : "fast")}_{size}", gameP50 / peerP50, "x");
            Print("window_vs_peer_peer_ms_p50", peerP50, "ms");
            var work = workloads[workloads.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window_peer_depth: the game's meshes cover {work.covered:0.00} of the picture, {work.layers:0.00} faces deep; the peer's {peerDepth.covered:0.00}, {peerDepth.layers:0.00} (the middle frame)"));
            Console.WriteLine($"window_peer_workload: {work.draws} draws, {work.triangles} triangles, {work.quads} effect quads, " +
                              $"{work.shapes} interface shapes, {work.lines} text lines, {work.glyphs} glyphs" +
                              $"{(work.offscreen ? ", offscreen" : "")}{(work.antialias ? ", anti-aliased" : "")}{(work.glow ? ", glow" : "")}");
        }
        if (difference is var (pixels, levels)) Console.WriteLine($"window_bare_picture_difference: {pixels} pixels, at most {levels} levels");
        Console.WriteLine($"window_quality: {host.world.graphics.qualityLevel}");
        return 0;
    }

    /// <summary>
    /// The child's CPU figure of one screen at rest, the whole process over 5 s of frames as a share of one
    /// core (llvmpipe's threads included): "main" (the main screen, no input), "pause" (the pause panel
    /// open over level index 99) and, for the scale on this machine, "play" (level index 99 played).
    /// </summary>
    public static int RunIdle(string screen)
    {
        const double settle = 2, measure = 5;
        var folder = PrepareDataFolder(high: false);
        if (screen == "main") Environment.SetEnvironmentVariable("RAVELO_AUTOPLAY", null);
        var host = new DesktopHost { windowWidth = Width, windowHeight = Height };
        var clock = Stopwatch.StartNew();
        double since = double.NaN, startedAt = 0;
        TimeSpan cpuBefore = default;
        double? share = null;
        host.frameEnded = (_, _) =>
        {
            bool ready = screen switch
            {
                "main" => UIManager.uiManagerRef.Exists() && host.world.graphics.sceneBackdrop,
                _ => SteadyGameplay() || host.world.isGamePaused,
            };
            if (!ready) return;
            double now = clock.Elapsed.TotalSeconds;
            if (double.IsNaN(since))
            {
                since = now;
                if (screen == "pause") UIManager.uiManagerRef.Back();
                return;
            }
            if (startedAt == 0 && now - since >= settle)
            {
                startedAt = now;
                cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            }
            else if (startedAt > 0 && now - startedAt >= measure && share == null)
            {
                share = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / (now - startedAt);
                host.RequestClose();
            }
        };
        int status = Ravelo.Desktop.Program.Run(host, Environment.GetEnvironmentVariable);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        if (status != 0 || share == null) return 1;
        Print($"idle_cpu_{screen}_pct", share.Value * 100, "%");
        return 0;
    }

    static (int width, int height) ParseSize(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    static long OtherThreadsSoFar() => GC.GetTotalAllocatedBytes(precise: true) - GC.GetAllocatedBytesForCurrentThread();

    /// <summary>
    /// Draws a recorded frame again once the frame slot begun at <paramref name="gameStart"/> is over,
    /// waits out its own slot, and returns its time in milliseconds.
    /// </summary>
    static float Replay(DesktopHost host, DrawRecording.Frame frame, Stopwatch clock, double gameStart)
    {
        int target = host.world.graphics.frameRate;
        DesktopHost.WaitForFrameTarget(clock, gameStart, target);
        double start = clock.Elapsed.TotalSeconds;
        host.frame.Replay(frame, capture: false);
        float ms = (float)((clock.Elapsed.TotalSeconds - start) * 1000.0);
        DesktopHost.WaitForFrameTarget(clock, start, target);
        return ms;
    }

    /// <summary>
    /// Where a frame's GPU time goes (RAVELO_BENCH_BREAKDOWN set): the recorded frames drawn again whole
    /// and with a part left out, and the peer's frame of each, every variant of a frame right after the
    /// others; the p50 of each, in wall time and in the drawing thread's CPU time. With LP_NUM_THREADS=0
    /// llvmpipe rasterises on that thread, and its CPU time holds steady on a machine too busy for wall
    /// times to. "geometry_only" keeps every draw and vertex but no pixel (all of it projected to a point).
    /// </summary>
    static void Breakdown(DesktopHost host, List<DrawRecording.Frame> frames, PeerFrame peer, Overdraw overdraw)
    {
        var variants = new (string name, Action<DrawRecording.Frame> cut)[]
        {
            ("whole", _ => { }),
            ("no_interface", f => f.ui.primitives.Clear()),
            ("no_effects", f => { f.scene.effects.particles.Clear(); f.scene.effects.trails.Clear(); }),
            ("no_transparent", f => f.scene.meshes.RemoveRange(f.scene.opaqueCount, f.scene.meshes.Count - f.scene.opaqueCount)),
            ("nearest_half_opaque", f =>
            {
                f.scene.meshes.RemoveRange(f.scene.opaqueCount / 2, f.scene.meshes.Count - f.scene.opaqueCount / 2);
                f.scene.opaqueCount /= 2;
            }),
            ("opaque_back_to_front", f => f.scene.meshes.Reverse(0, f.scene.opaqueCount)),
            ("geometry_only", f => f.scene.projection = new System.Numerics.Matrix4x4()),
            ("no_meshes", f => { f.scene.meshes.Clear(); f.scene.opaqueCount = 0; }),
            ("nothing", f => { f.scene.camera = false; f.ui.primitives.Clear(); }),
        };
        int sides = variants.Length + (peer != null ? 1 : 0);
        var wall = Enumerable.Range(0, sides).Select(_ => new List<float>()).ToArray();
        var cpu = Enumerable.Range(0, sides).Select(_ => new List<float>()).ToArray();
        var copy = new DrawRecording.Frame();
        var clock = Stopwatch.StartNew();
        foreach (var frame in frames)
        {
            var work = peer != null ? Workload.Of(frame, overdraw) : default;
            peer?.Fit(work);
            for (int v = 0; v < sides; v++)
            {
                if (v < variants.Length)
                {
                    copy.plan = frame.plan;
                    frame.scene.CopyTo(copy.scene);
                    frame.ui.CopyTo(copy.ui);
                    variants[v].cut(copy);
                }
                double start = clock.Elapsed.TotalSeconds, cpuStart = ThreadCpuSeconds();
                if (v < variants.Length) host.frame.Replay(copy, capture: false);
                else peer!.Draw(work);
                wall[v].Add((float)((clock.Elapsed.TotalSeconds - start) * 1000.0));
                cpu[v].Add((float)((ThreadCpuSeconds() - cpuStart) * 1000.0));
            }
        }
        for (int v = 0; v < sides; v++)
        {
            string name = v < variants.Length ? variants[v].name : "peer";
            var w = wall[v].ToArray();
            var c = cpu[v].ToArray();
            Array.Sort(w);
            Array.Sort(c);
            Print($"window_breakdown_{name}_ms_p50", FrameStatistics.Percentile(w, 0.5), "ms");
            Print($"window_breakdown_{name}_cpu_ms_p50", FrameStatistics.Percentile(c, 0.5), "ms");
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Timespec
    {
        public long seconds, nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>The calling thread's CPU time (CLOCK_THREAD_CPUTIME_ID), in seconds.</summary>
    static double ThreadCpuSeconds() => ClockGetTime(3, out var t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : double.NaN;

    /// <summary>Draws the peer's frame of <paramref name="work"/> in a frame slot of its own, after the bare loop's; its time in milliseconds.</summary>
    static float Peer(DesktopHost host, PeerFrame peer, in Workload work, Stopwatch clock)
    {
        double start = clock.Elapsed.TotalSeconds;
        peer.Draw(work);
        float ms = (float)((clock.Elapsed.TotalSeconds - start) * 1000.0);
        DesktopHost.WaitForFrameTarget(clock, start, host.world.graphics.targetFrameRate);
        return ms;
    }

    /// <summary>
    /// Draws the screenshot frame (recorded after the timed ones) again, writes it to
    /// <paramref name="bareShot"/> and compares it with the game's picture <paramref name="gameShot"/>:
    /// how many pixels differ and by how much at most (levels of 255 in any channel); null when either is missing.
    /// </summary>
    static (int pixels, int levels)? ReplayScreenshot(DesktopHost host, DrawRecording recording, int timed, string gameShot, string bareShot)
    {
        if (recording.frames.Count <= timed || !File.Exists(gameShot)) return null;
        host.frame.Replay(recording.frames[timed], capture: true);
        var bare = host.frame.capturedFrame!.Value;
        if (!Raylib.ExportImage(bare, bareShot)) return null;
        var game = Raylib.LoadImage(gameShot);
        try
        {
            if (game.Width != bare.Width || game.Height != bare.Height) return (game.Width * game.Height, 255);
            int pixels = 0, levels = 0;
            for (int y = 0; y < game.Height; y++)
                for (int x = 0; x < game.Width; x++)
                {
                    Raylib_cs.Color a = Raylib.GetImageColor(game, x, y), b = Raylib.GetImageColor(bare, x, y);
                    int most = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
                    if (most == 0) continue;
                    pixels++;
                    levels = Math.Max(levels, most);
                }
            return (pixels, levels);
        }
        finally
        {
            Raylib.UnloadImage(game);
        }
    }

    /// <summary>
    /// The child's long session, shortened: 30 minutes of game clock in frames of 0.1 s each (no waiting),
    /// on the first-start setting, played from level index 99 on as <see cref="SoakSession"/> plays; the
    /// resident memory after the first three minutes and at the end, how its growth splits between the
    /// managed heap, C's allocator and the rest, and its curve and the managed heap's (a sample every
    /// three minutes), which show whether what grows levels off.
    /// </summary>
    public static int RunSoak()
    {
        const double minutes = 30, sampleMinutes = 3;
        var folder = PrepareDataFolder(high: false, gems: 1_000_000); // the gems pay for the revives
        Environment.SetEnvironmentVariable("RAVELO_EXIT_AFTER", (minutes * 60).ToString(CultureInfo.InvariantCulture));
        var host = new DesktopHost { windowWidth = Width, windowHeight = Height, steppedFrameSeconds = 0.1f };
        var samples = new List<MemorySample>();
        var session = new SoakSession(host.world);
        host.frameEnded = (_, _) =>
        {
            session.Step();
            // The last sample is taken after the last frame.
            int next = samples.Count + 1;
            if (next < minutes / sampleMinutes && host.world.clock.time >= next * sampleMinutes * 60) samples.Add(MemorySample.Now());
        };
        host.afterLastFrame = () => samples.Add(MemorySample.Now());
        int status = Ravelo.Desktop.Program.Run(host, Environment.GetEnvironmentVariable);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        if (status != 0) return status;
        MemorySample settled = samples[0], end = samples[^1], growth = end.Minus(settled);
        Console.WriteLine($"rss_session: {session.mainScreens} main screens, {session.levelsCompleted} levels completed, {session.revives} revives");
        Print("rss_mb_after_3min", settled.rss, "MB");
        Print("rss_mb_after_30min", end.rss, "MB");
        Print("rss_growth_mb_30min", growth.rss, "MB");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rss_growth_split_mb_30min: managed heap {growth.managed:+0.0;-0.0} (at its last collection {growth.managedAtCollection:+0.0;-0.0}), C allocator in use {growth.mallocInUse:+0.0;-0.0}, " +
            $"other anonymous {growth.otherAnon:+0.0;-0.0}, shared (JIT code) {growth.shmem:+0.0;-0.0}, files {growth.file:+0.0;-0.0}"));
        Console.WriteLine("rss_curve_mb: " + Curve(samples, sampleMinutes, s => s.rss));
        Console.WriteLine("rss_curve_managed_heap_mb: " + Curve(samples, sampleMinutes, s => s.managed));
        return 0;
    }

    static string Curve(List<MemorySample> samples, double sampleMinutes, Func<MemorySample, double> part) =>
        string.Join(", ", samples.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{(i + 1) * sampleMinutes:0} min {part(s):0.0}")));

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.00} {unit}"));
}
