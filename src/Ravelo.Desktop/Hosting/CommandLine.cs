using Ravelo.Shared;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// The program's command line. Every environment hook has an option of the same meaning
/// (<c>--data-dir DIR</c> is <c>RAVELO_DATA_DIR=DIR</c>, <c>--autoplay</c> is <c>RAVELO_AUTOPLAY=1</c>),
/// and <see cref="Environment"/> lays the options over the real environment, so the rest of the
/// program reads its settings one way whichever way they were given. <c>--windowed</c> and
/// <c>--fullscreen</c> choose the window mode; <c>--help</c> and <c>--version</c> answer and quit.
/// Options take their value as the next argument or after '=' (<c>--seed=7</c>).
/// </summary>
public sealed class CommandLine
{
    /// <summary>One option: its name, the environment variable it stands for (none for the program's own), its value's name (none for a switch).</summary>
    sealed record Option(string name, string variable, string valueName, string help);

    static readonly Option[] Options =
    {
        new("--help", null, null, "print this help and quit"),
        new("--version", null, null, "print the version and quit"),
        new("--windowed", null, null, "play in a window"),
        new("--fullscreen", null, null, "play full screen"),
        new("--window", "RAVELO_WINDOW", "WIDTHxHEIGHT", "open a window of that size, centred"),
        new("--data-dir", "RAVELO_DATA_DIR", "DIR", "keep progress, settings and logs in DIR"),
        new("--seed", "RAVELO_SEED", "N", "seed the random generator with the whole number N"),
        new("--exit-after", "RAVELO_EXIT_AFTER", "SECONDS", "quit after SECONDS of game time"),
        new("--screenshot", "RAVELO_SCREENSHOT", "FILE", "write a PNG of the last frame to FILE on quitting"),
        new("--autoplay", "RAVELO_AUTOPLAY", null, "let the autopilot play"),
        new("--cheats", "RAVELO_CHEATS", null, "let the Tab key show the developer cheats"),
        new("--first-scene", "RAVELO_FIRST_SCENE", "NAME", "open the scene NAME instead of the splash (Marketing: the showcase)"),
        new("--remote-settings-url", "RAVELO_REMOTE_SETTINGS_URL", "URL", "read the remote tuning values from URL"),
        new("--server-url", "RAVELO_SERVER_URL", "URL", "play online with the game's server at URL (leaderboards, tuning, analytics)"),
        new("--ui-dump", "RAVELO_UI_DUMP", "FILE", "write the interface's layout as JSON to FILE on quitting"),
        new("--crash-after", "RAVELO_CRASH_AFTER", "SECONDS", "fail on purpose after SECONDS of game time (checks the crash report)"),
        new("--verify", "RAVELO_VERIFY", "RUN", "play the run log RUN again without a window and say whether every hash matches (status 0 yes, 1 no, 2 not a run log)"),
        new("--replay", "RAVELO_REPLAY", "RUN", "show the run log RUN played again in the window; nothing is saved"),
    };

    public bool help, version;
    /// <summary>True for <c>--fullscreen</c>, false for <c>--windowed</c>, null when neither was given (the last one given wins).</summary>
    public bool? fullscreen;
    /// <summary>The one line that says what was wrong with the arguments; null when they were all understood.</summary>
    public string error;
    readonly Dictionary<string, string> variables = new();

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Count && line.error == null; i++)
        {
            string arg = args[i], inlineValue = null;
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--") && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            var option = Array.Find(Options, o => o.name == arg);
            if (option == null)
            {
                line.error = $"ravelo: unknown option \"{LogText.Outside(args[i])}\" (ravelo --help lists the options)";
            }
            else if (option.valueName == null)
            {
                if (inlineValue != null) line.error = $"ravelo: {option.name} takes no value";
                else line.Switch(option);
            }
            else
            {
                string value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                if (string.IsNullOrEmpty(value)) line.error = $"ravelo: {option.name} needs a value ({option.valueName})";
                else line.variables[option.variable] = value;
            }
        }
        return line;
    }

    void Switch(Option option)
    {
        switch (option.name)
        {
            case "--help": help = true; break;
            case "--version": version = true; break;
            case "--windowed": fullscreen = false; break;
            case "--fullscreen": fullscreen = true; break;
            default: variables[option.variable] = "1"; break;
        }
    }

    /// <summary>Reads a setting: the option's value when one was given, else <paramref name="outer"/>'s (the process environment).</summary>
    public Func<string, string> Environment(Func<string, string> outer) =>
        name => variables.TryGetValue(name, out var value) ? value : outer(name);

    /// <summary>How a setting was given, for a message about its value: the option's name when it came from the command line, else the variable's.</summary>
    public string NameOf(string variable) =>
        variables.ContainsKey(variable) ? Array.Find(Options, o => o.variable == variable)?.name ?? variable : variable;

    /// <summary>The text of <c>--help</c>: usage, then one line per option with the variable it stands for.</summary>
    public static string HelpText()
    {
        var lines = new List<string> { "Usage: ravelo [OPTION]...", "Ravelo, a ball rolling through a twisting tube.", "", "Options:" };
        foreach (var o in Options)
        {
            var name = o.valueName == null ? o.name : $"{o.name} {o.valueName}";
            var variable = o.variable == null ? "" : $" [{o.variable}]";
            lines.Add($"  {name,-28}{o.help}{variable}");
        }
        lines.Add("");
        lines.Add("Each variable in brackets, set in the environment, does the same as its option.");
        return string.Join('\n', lines);
    }
}
