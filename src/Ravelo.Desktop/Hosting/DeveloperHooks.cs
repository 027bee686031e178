using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Engine.Ui;
using Ravelo.Shared;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// The environment variables for tests, benchmarks and demos: <c>RAVELO_SEED</c> seeds the global
/// random generator, <c>RAVELO_EXIT_AFTER</c> quits after that many seconds of frames run (the pause menu's too),
/// <c>RAVELO_SCREENSHOT</c> writes a PNG of the last frame to that path, <c>RAVELO_AUTOPLAY</c> (any value
/// but empty or "0") lets the autopilot play, <c>RAVELO_CHEATS</c> (likewise) lets the Tab key show the
/// cheats button, <c>RAVELO_UI_DUMP</c> writes the layout dump (<see cref="UiDump"/>) to that path on exit,
/// <c>RAVELO_CRASH_AFTER</c> makes the host fail on purpose after that many seconds of frame clock, so
/// that a player or a test can see the crash report work, <c>RAVELO_FRAME_BUDGET=off</c> holds the
/// graphics setting's full quality however slow the frames (for pictures and figures of that quality). (<c>RAVELO_DATA_DIR</c> is read
/// by <see cref="DataFolder"/>.) A value that does not parse is reported and ignored.
/// </summary>
public sealed class DeveloperHooks
{
    public int? seed;
    public double? exitAfterSeconds;
    public double? crashAfterSeconds;
    public string screenshotPath;
    public string uiDumpPath;
    public bool autoplay;
    public bool cheats;
    public bool holdQuality;
    public readonly List<string> problems = new();

    public static DeveloperHooks FromEnvironment(Func<string, string> environment)
    {
        var hooks = new DeveloperHooks();
        var seedText = environment("RAVELO_SEED");
        if (!string.IsNullOrEmpty(seedText))
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) hooks.seed = s;
            else hooks.problems.Add($"RAVELO_SEED \"{LogText.Outside(seedText)}\" is not a whole number; the generator stays unseeded");
        }
        hooks.exitAfterSeconds = hooks.Seconds(environment, "RAVELO_EXIT_AFTER", "the game runs until closed");
        hooks.crashAfterSeconds = hooks.Seconds(environment, "RAVELO_CRASH_AFTER", "no failure is staged");
        var shot = environment("RAVELO_SCREENSHOT");
        if (!string.IsNullOrEmpty(shot)) hooks.screenshotPath = Path.GetFullPath(shot);
        var dump = environment("RAVELO_UI_DUMP");
        if (!string.IsNullOrEmpty(dump)) hooks.uiDumpPath = Path.GetFullPath(dump);
        hooks.autoplay = IsOn(environment("RAVELO_AUTOPLAY"));
        hooks.cheats = IsOn(environment("RAVELO_CHEATS"));
        hooks.holdQuality = environment("RAVELO_FRAME_BUDGET") == "off";
        return hooks;
    }

    double? Seconds(Func<string, string> environment, string name, string otherwise)
    {
        var text = environment(name);
        if (string.IsNullOrEmpty(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0 && double.IsFinite(t)) return t;
        problems.Add($"{name} \"{LogText.Outside(text)}\" is not a number of seconds; {otherwise}");
        return null;
    }

    static bool IsOn(string value) => !string.IsNullOrEmpty(value) && value != "0";
}
