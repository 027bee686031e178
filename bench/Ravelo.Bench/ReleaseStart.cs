using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ravelo.Bench;

/// <summary>
/// How soon a player sees the window: the release (the published linux-x64 program, as tools/release
/// makes it) and the plain build beside the bench, started in turn on a fresh data folder each, read
/// from the "First frame drawn N ms after the program started" line. RAVELO_BENCH_RELEASE names a
/// release folder already made; without it the bench publishes one into a temporary folder.
/// </summary>
static partial class ReleaseStart
{
    const int Runs = 7;

    public static void PrintFigures()
    {
        string made = null, program = Environment.GetEnvironmentVariable("RAVELO_BENCH_RELEASE") is { Length: > 0 } given
            ? Path.Combine(given, "ravelo") : Publish(out made);
        if (program == null || !File.Exists(program))
        {
            Console.WriteLine($"release_first_frame_failed: no release program ({program ?? "tools/release failed"})");
            return;
        }
        var release = new List<double>();
        var plain = new List<double>();
        // In turn, so both see the machine alike.
        for (int i = 0; i < Runs; i++)
        {
            release.Add(FirstFrameMs(program));
            plain.Add(FirstFrameMs("dotnet", Path.Combine(AppContext.BaseDirectory, "Ravelo.Desktop.dll")));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"release_first_frame_ms: {Median(release):0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain_build_first_frame_ms: {Median(plain):0} ms"));
        if (made != null) Directory.Delete(made, recursive: true);
    }

    /// <summary>Publishes the linux-x64 release with tools/release; the program's path, or null when that failed.</summary>
    static string Publish(out string folder)
    {
        folder = null;
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "tools", "release"))) root = root.Parent;
        if (root == null) return null;
        folder = Directory.CreateTempSubdirectory("ravelo-bench-release-").FullName;
        var start = new ProcessStartInfo(Path.Combine(root.FullName, "tools", "release"), ["--rid", "linux-x64", "--out", folder])
            { RedirectStandardOutput = true, WorkingDirectory = root.FullName };
        using var publish = Process.Start(start)!;
        publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0) return null;
        return Directory.GetFiles(Path.Combine(folder, "build"), "ravelo", SearchOption.AllDirectories).FirstOrDefault();
    }

    static double FirstFrameMs(string program, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("ravelo-bench-start-").FullName;
        try
        {
            var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["RAVELO_DATA_DIR"] = data;
            start.Environment["RAVELO_EXIT_AFTER"] = "0.5";
            start.Environment.Remove("RAVELO_AUTOPLAY");
            start.Environment.Remove("RAVELO_SCREENSHOT");
            using var run = Process.Start(start)!;
            var stderr = run.StandardError.ReadToEndAsync();
            var stdout = run.StandardOutput.ReadToEnd();
            run.WaitForExit();
            var found = FirstFrameLine().Match(stdout);
            return found.Success ? double.Parse(found.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    [GeneratedRegex(@"First frame drawn (\d+) ms after the program started")]
    private static partial Regex FirstFrameLine();
}
