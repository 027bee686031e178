/*
 * Checks how the desktop host turns environment values, arguments, pixels and geometry into
 * decisions, calling each part directly instead of starting the program. Parts that read the
 * environment take a lookup function, so the tests pass a small lambda or dictionary and leave the
 * real process variables alone. The folder tests do touch the disk: they work under one scratch
 * folder that the constructor makes and Dispose removes. No test depends on another or on their
 * order. Those that set or read Unix file modes need a Unix system.
 */
using System.Numerics;
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Input;
using Ravelo.Desktop.Rendering;
using Ravelo.Desktop.Ui;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Xunit;

namespace Ravelo.Tests.Desktop;

/// <summary>The desktop host's parts that need no window: folders, hooks, text layout, input, mesh chunks, the view.</summary>
public sealed class DesktopPartsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each case gets its
    /// own folder; the GUID also keeps parallel runs apart.
    /// </summary>
    readonly string temp = Path.Combine(Path.GetTempPath(), "ravelo-parts-" + Guid.NewGuid().ToString("N"));

    public DesktopPartsTests() => Directory.CreateDirectory(temp);

    /// <summary>
    /// Recursive, because the tests leave files, folders and links behind. A link is removed as a
    /// link, and its target is not followed.
    /// </summary>
    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData("RAVELO_WINDOW")]
    [InlineData("RAVELO_SEED")]
    [InlineData("RAVELO_EXIT_AFTER")]
    [InlineData("RAVELO_DATA_DIR")]
    public void AnEnvironmentValueWithALineBreakCannotForgeOrFloodALogLine(string variable)
    {
        // One value tries both harms: the line break would start a second log line, and the
        // 600,000 letters would swamp the log if copied in full.
        string value = "1\nForged line " + new string('a', 600_000);
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((line, _) => lines.Add(line));
        // Only the variable under test gets the bad value. HOME points into the scratch folder, so
        // the default data folder is not created in the real home.
        string Env(string name) => name == variable ? value : name == "HOME" ? temp : null;
        foreach (var problem in DeveloperHooks.FromEnvironment(Env).problems) log.Line(problem);
        // The same log collects from three readers: the hooks above, the window placement here and
        // the data folder below. Whichever of them reads the variable has to report it.
        WindowPlacement.Choose(null, Env("RAVELO_WINDOW"), "RAVELO_WINDOW", null, new[] { new ScreenRect(0, 0, 1920, 1080) }, null, null, 540, log);
        string folder = DataFolder.Resolve(Env, out var note);
        if (note != null) log.Line(note);

        // Single proves two things at once: the bad value is reported, and the other two readers
        // add nothing of their own.
        var line = Assert.Single(lines);
        // The expected text holds a backslash followed by the letter n, not a line break: the
        // value is quoted with its control character escaped.
        Assert.StartsWith(variable + " \"1\\nForged line aaa", line);
        Assert.DoesNotContain('\n', line);
        Assert.True(line.Length < 400, line);
        // Holds for all four variables. With RAVELO_DATA_DIR as the bad one, it shows that the
        // value is passed over in favour of the default under HOME.
        Assert.Equal(Path.Combine(temp, ".local", "share", "Ravelo"), folder);
    }

    [Fact]
    public void DataFolderFollowsTheVariablesInOrderAndFallsBackWhenUnusable()
    {
        // GetValueOrDefault gives null for a name not in the dictionary, which is how an unset
        // variable looks to Resolve.
        string Resolve(Dictionary<string, string> env, out string note) =>
            DataFolder.Resolve(name => env.GetValueOrDefault(name), out note);

        var home = Path.Combine(temp, "home");
        var xdg = Path.Combine(temp, "xdg");
        var explicitDir = Path.Combine(temp, "explicit");
        // RAVELO_DATA_DIR wins over the other two and is used exactly as given; the folder name
        // Ravelo is added only under XDG_DATA_HOME and under HOME's .local/share.
        Assert.Equal(explicitDir, Resolve(new() { ["RAVELO_DATA_DIR"] = explicitDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home }, out _));
        Assert.Equal(Path.Combine(xdg, "Ravelo"), Resolve(new() { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home }, out _));
        // A relative XDG_DATA_HOME is invalid and ignored.
        Assert.Equal(Path.Combine(home, ".local", "share", "Ravelo"), Resolve(new() { ["XDG_DATA_HOME"] = "rel", ["HOME"] = home }, out var none));
        // Passing over the relative path is silent: no note comes back, unlike the unwritable
        // folder below.
        Assert.Null(none);
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "Ravelo")));

        // A folder that cannot be written is still used, read only; the services refuse to write there.
        var readOnly = Path.Combine(temp, "read-only");
        // A directory occupies the path where the probe wants to create its file. Permission bits
        // would not stop root, but this does. The name has to match the probe's own, process id
        // included, or the folder would pass as writable.
        Directory.CreateDirectory(Path.Combine(readOnly, $".write-test-{Environment.ProcessId}")); // fails the write probe for any user
        Assert.Equal(readOnly, Resolve(new() { ["RAVELO_DATA_DIR"] = readOnly }, out var readOnlyNote));
        Assert.StartsWith($"Data folder {readOnly} cannot be written (", readOnlyNote);
        Assert.EndsWith("what it holds is read and this session's progress is kept in memory only", readOnlyNote);
        Assert.False(DataFolder.IsWritable(readOnly, out _));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedFallsBackToOnePrivateToTheUserNeverASharedName()
    {
        var blocked = Path.Combine(temp, "blocked");
        File.WriteAllText(blocked, ""); // a file where the folder should be
        var runtime = Path.Combine(temp, "runtime");
        // Owner-only access (0700) is what lets this runtime folder be accepted; the shared folder
        // further down differs by being open to others.
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string Resolve(string runtimeDir, out string note) =>
            DataFolder.Resolve(name => name switch { "RAVELO_DATA_DIR" => blocked, "XDG_RUNTIME_DIR" => runtimeDir, _ => null }, out note);

        Assert.Equal(Path.Combine(runtime, "Ravelo"), Resolve(runtime, out var note));
        Assert.StartsWith($"Data folder {blocked} cannot be used (", note);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(runtime, "Ravelo")));

        // A link in the runtime folder's place, or a runtime folder others can enter, is passed over
        // for a new folder of a random name that only this user can enter.
        var shared = Path.Combine(temp, "shared");
        Directory.CreateDirectory(shared);
        // Nine set bits are mode 0777. It is set in a separate call because a mode given at
        // creation is cut down by the process's umask.
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_111_111);
        var linked = Path.Combine(temp, "linked");
        Directory.CreateDirectory(linked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateSymbolicLink(Path.Combine(linked, "Ravelo"), shared);
        // Three reasons to reject the runtime folder: others can enter it, its Ravelo entry is a
        // link to elsewhere, or the variable is not set.
        foreach (var runtimeDir in new[] { shared, linked, null })
        {
            var used = Resolve(runtimeDir, out _);
            try
            {
                Assert.StartsWith(Path.Combine(Path.GetTempPath(), "Ravelo-"), used);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(used));
            }
            finally
            {
                // This fallback lies directly in the system's temporary folder, outside the
                // scratch folder, so Dispose would not remove it. The finally clears it even when
                // an assertion fails.
                Directory.Delete(used, recursive: true);
            }
        }
        // Catches a write made straight into the open folder as well as one that went through the
        // link.
        Assert.Empty(Directory.GetFileSystemEntries(shared));
    }

    [Fact]
    public void TheDataFolderLockIsHeldByOneAtATimeAndFreedWithItsHolder()
    {
        // Take has three outcomes: a lock; null with held true, when someone else has it; or null
        // with held false and a problem text, when the lock could not be tried.
        var first = DataFolderLock.Take(temp, out bool held, out string problem);
        Assert.NotNull(first);
        Assert.False(held);
        Assert.Null(problem);
        // The second attempt comes from the same process, so the lock has to exclude by holder and
        // not merely by process.
        Assert.Null(DataFolderLock.Take(temp, out held, out problem));
        Assert.True(held);
        Assert.Null(problem);

        first.Dispose(); // what the system does when the holder's process ends, crash or not
        using var next = DataFolderLock.Take(temp, out held, out _);
        Assert.NotNull(next);
        Assert.False(held);

        // Take does not create a missing folder. The answer must be a problem and not "held", or
        // the player would be told that another copy is running.
        Assert.Null(DataFolderLock.Take(Path.Combine(temp, "missing"), out held, out problem));
        Assert.False(held);
        Assert.NotNull(problem);
    }

    [Fact]
    public void HooksParseTheirValuesAndReportTheOnesThatDoNot()
    {
        var good = DeveloperHooks.FromEnvironment(name => name switch
        {
            "RAVELO_SEED" => "42", "RAVELO_EXIT_AFTER" => "2.5", "RAVELO_SCREENSHOT" => "out/s.png", _ => null,
        });
        Assert.Equal(42, good.seed);
        Assert.Equal(2.5, good.exitAfterSeconds);
        // A relative path is made absolute against the current directory at parse time.
        Assert.Equal(Path.GetFullPath("out/s.png"), good.screenshotPath);
        Assert.Empty(good.problems);

        // One value is not a number, the other is a number but negative. Each leaves its hook null
        // and adds one problem, so a bad value does not stop the rest from being read.
        var bad = DeveloperHooks.FromEnvironment(name => name switch { "RAVELO_SEED" => "x", "RAVELO_EXIT_AFTER" => "-1", _ => null });
        Assert.Null(bad.seed);
        Assert.Null(bad.exitAfterSeconds);
        Assert.Equal(2, bad.problems.Count);
    }

    /// <summary>
    /// The rows cover both spellings, "--name value" and "--name=value". A flag without a value
    /// reads as "1", the later of --windowed and --fullscreen wins, and null means neither was
    /// given.
    /// </summary>
    public static TheoryData<string[], string, string, bool?> CommandLines => new()
    {
        // arguments, the variable asked about, its value, fullscreen
        { new[] { "--data-dir", "/tmp/x" }, "RAVELO_DATA_DIR", "/tmp/x", null },
        { new[] { "--seed=7", "--windowed" }, "RAVELO_SEED", "7", false },
        { new[] { "--autoplay", "--windowed", "--fullscreen" }, "RAVELO_AUTOPLAY", "1", true },
        { new[] { "--first-scene", "Marketing" }, "RAVELO_FIRST_SCENE", "Marketing", null },
        { new[] { "--ui-dump=/tmp/d.json", "--server-url", "http://127.0.0.1:5080" }, "RAVELO_SERVER_URL", "http://127.0.0.1:5080", null },
        { new string[0], "RAVELO_SEED", "from the environment", null },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void OptionsStandInForTheirVariablesOverTheEnvironment(string[] args, string variable, string value, bool? fullscreen)
    {
        var line = CommandLine.Parse(args);
        Assert.Null(line.error);
        // The lookup underneath answers every name with the same text, so any other answer can
        // only have come from the arguments.
        Assert.Equal(value, line.Environment(_ => "from the environment")(variable));
        Assert.Equal("from the environment", line.Environment(_ => "from the environment")("HOME"));
        Assert.Equal(fullscreen, line.fullscreen);
    }

    [Theory]
    [InlineData("--bogus", "ravelo: unknown option \"--bogus\" (ravelo --help lists the options)")]
    [InlineData("extra", "ravelo: unknown option \"extra\" (ravelo --help lists the options)")]
    [InlineData("--seed", "ravelo: --seed needs a value (N)")]
    [InlineData("--autoplay=yes", "ravelo: --autoplay takes no value")]
    public void AnArgumentNotUnderstoodIsOneLine(string arg, string error)
    {
        // With --help in front, the row also shows that asking for help does not hide a bad
        // argument after it.
        var line = CommandLine.Parse(new[] { "--help", arg });
        Assert.Equal(error, line.error);
    }

    /// <summary>
    /// The expected numbers fit a dead zone of 0.25 with the remaining travel stretched to the full
    /// range: (0.625 - 0.25) / 0.75 = 0.5 and (0.8 - 0.25) / 0.75 = 0.7333. Both d-pad sides
    /// pressed together cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false, false, 0f)]    // inside the dead zone
    [InlineData(1f, false, false, 1f)]
    [InlineData(-0.625f, false, false, -0.5f)] // rescaled past the dead zone
    [InlineData(0.1f, true, false, -1f)]   // the d-pad when the stick rests
    [InlineData(0f, true, true, 0f)]
    [InlineData(0.8f, true, false, 0.7333f)] // the stick wins over the d-pad
    public void GamepadSteeringAxis(float stick, bool left, bool right, float expected) =>
        Assert.Equal(expected, DesktopInput.SteeringAxis(stick, left, right), 3);

    /// <summary>
    /// No single word settles it. The virgl row names an NVIDIA card yet counts as virtual, and the
    /// radeonsi row mentions LLVM yet is a real GPU, so a match on "LLVM" alone would be wrong.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("virgl (NVIDIA GeForce RTX 3060)", true)]
    [InlineData("SVGA3D; build: RELEASE;  LLVM;", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void SoftwareAndVirtualRenderersAreKnownByName(string renderer, bool belowRealGpu) =>
        Assert.Equal(belowRealGpu, GraphicsInfo.IsBelowRealGpu(renderer));

    [Fact]
    public void LargeMeshesSplitIntoChunksThatRebuildEveryTriangle()
    {
        // A strip of 40 triangles over 42 vertices, split into chunks of at most 7 vertices.
        var tris = new List<int>();
        // Odd triangles swap their first two corners so that all wind the same way: 0,1,2 then
        // 2,1,3. The last one, i = 39, uses vertex 41, hence 42 vertices.
        for (int i = 0; i < 40; i++) tris.AddRange(i % 2 == 0 ? new[] { i, i + 1, i + 2 } : new[] { i + 1, i, i + 2 });
        var chunks = GpuMeshCache.Split(tris.ToArray(), 42, maxVertices: 7);

        Assert.True(chunks.Count > 1);
        var rebuilt = new List<int>();
        foreach (var chunk in chunks)
        {
            Assert.True(chunk.vertices.Length <= 7);
            // A chunk's indices count within its own vertex list, and that list holds the source
            // vertex numbers. Looking one up in the other gives back the source triangle.
            Assert.All(chunk.indices, i => Assert.True(i < chunk.vertices.Length));
            rebuilt.AddRange(chunk.indices.Select(i => chunk.vertices[i]));
        }
        // Compares the sequence, so triangle order and winding must survive the split too.
        Assert.Equal(tris, rebuilt);

        var whole = Assert.Single(GpuMeshCache.Split(tris.ToArray(), 42, maxVertices: 65535));
        // When everything fits in one chunk, the indices stay equal to the source numbers.
        Assert.Equal(tris, whole.indices.Select(i => (int)i));
    }

    [Fact]
    public void AGlyphOutlineIsRoundAndStaysInItsRegion()
    {
        // A 5x5 glyph (10..14 both ways) in the region x 4..16, y 3..22 of a 30-pixel-wide image, and a dot outside the region.
        const int stride = 30, r = 4;
        // Two bytes per pixel, grey first and alpha second, which is why the helpers below add 1.
        var pixels = new byte[stride * 30 * 2];
        void Set(int x, int y, byte alpha) => pixels[(y * stride + x) * 2 + 1] = alpha;
        byte Alpha(int x, int y) => pixels[(y * stride + x) * 2 + 1];
        for (int y = 10; y < 15; y++)
            for (int x = 10; x < 15; x++) Set(x, y, 255);
        Set(27, 27, 255);
        pixels[(12 * stride + 12) * 2] = 77; // a grey value, which the spread leaves alone

        // The region is given as left, top, width and height: 4 + 13 - 1 = 16 and 3 + 20 - 1 = 22
        // are its last column and row.
        new GlyphOutline(r).Spread(pixels, stride, 4, 3, 13, 20);

        Assert.Equal(255, Alpha(12, 12));
        Assert.Equal(77, pixels[(12 * stride + 12) * 2]);
        // Along an axis the outline is r pixels wide, with nothing past it.
        Assert.Equal(255, Alpha(12, 14 + r));
        Assert.Equal(0, Alpha(12, 14 + r + 1));
        Assert.Equal(255, Alpha(10 - r, 12));
        // Off a corner it is round: r pixels out diagonally is clear, where a square spread would cover.
        Assert.Equal(0, Alpha(10 - r, 14 + r));
        // Distances from the corner pixel with r = 4: 4 steps diagonally is 5.66, clear; 3 steps
        // is 4.24, the soft edge with partial alpha; 2 steps is 2.83, fully covered.
        Assert.InRange(Alpha(10 - 3, 14 + 3), 1, 254);
        Assert.Equal(255, Alpha(10 - 2, 14 + 2));
        // Nothing outside the region changes: the region's edge is not crossed, the dot keeps no outline.
        Assert.Equal(255, Alpha(16, 12));
        // Column 17 is only 3 pixels from the glyph's last column, 14, so the radius would reach
        // it; the region's end at 16 is what keeps it clear.
        Assert.Equal(0, Alpha(17, 12));
        Assert.Equal(0, Alpha(26, 27));
    }

    [Fact]
    public void TheViewKeepsTheWorldLeftHandedOnScreen()
    {
        var world = new World();
        // The size is set before the view is built because the aspect, 540 / 960 = 0.5625, is
        // handed to its constructor.
        world.screen.width = 540;
        world.screen.height = 960;
        var node = new Node("Camera");
        var camera = node.AddComponent<Ravelo.Engine.Rendering.Camera>();
        world.Add(node);
        var view = new CameraView(camera, world.screen.aspect);

        // The projection the window draws with is Raylib's own perspective.
        var raylib = Raylib_cs.Raymath.MatrixPerspective(camera.fieldOfView * MathUtil.Deg2Rad, world.screen.aspect, camera.nearClip, camera.farClip);
        var ours = view.projection.ToRaylib();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(raylib[i, j], ours[i, j], 4);
        Vector3 Ndc(Vector3 p)
        {
            // Dividing by W turns clip coordinates into normalized ones, where the visible range
            // of X and Y is -1 to 1.
            var c = view.ToClip(p);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        Assert.True(Ndc(new Vector3(1f, 0f, 5f)).X > 0f, "+x shows on the right");
        Assert.True(Ndc(new Vector3(0f, 1f, 5f)).Y > 0f, "+y shows at the top");
        Assert.True(Ndc(new Vector3(0f, 0f, 10f)).Z > Ndc(new Vector3(0f, 0f, 5f)).Z, "farther along +z is deeper");
        // A front face in the engine (Cross(b - a, c - a) towards the viewer) lands clockwise in OpenGL's
        // y-up window space, which OpenGL takes for a back face: the renderer culls OpenGL's front faces.
        Vector3 a = Ndc(new Vector3(0f, 0f, 5f)), b = Ndc(new Vector3(0f, 1f, 5f)), c = Ndc(new Vector3(1f, 0f, 5f));
        // The cross product is (0, 0, -1), pointing back along -z to a camera that looks along +z.
        Assert.True(Vector3.Cross(new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f)).Z < 0f, "the triangle faces the camera");
        // Twice the signed area of the projected triangle. Here b lies straight above a and c to
        // its right, so the result is minus height times width: negative means clockwise with y
        // up.
        Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0f, "clockwise on screen");
        // The engine's own projection of screen points agrees with the one drawn.
        var p = new Vector3(1.5f, -0.7f, 6f);
        var screen = camera.WorldToScreenPoint(p);
        var ndc = Ndc(p);
        // X maps from -1..1 to 0..540. Y is flipped as well, because screen points count down from
        // the top: normalized 1 becomes 0 and -1 becomes 960.
        Assert.Equal((ndc.X * 0.5f + 0.5f) * 540f, screen.X, 1);
        Assert.Equal((0.5f - ndc.Y * 0.5f) * 960f, screen.Y, 1);

        Assert.True(view.SphereVisible(new Vector3(0, 0, 5), 0.5f));
        Assert.False(view.SphereVisible(new Vector3(0, 0, -5), 0.5f), "behind the camera");
        Assert.False(view.SphereVisible(new Vector3(30, 0, 5), 0.5f), "far to the right");
        Assert.True(view.SphereVisible(new Vector3(2.2f, 0, 5), 1f), "overlapping the edge");
    }
}
