using System.Globalization;
using System.Reflection;
using Ravelo.Desktop.Hosting;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// The desktop's answers to the device queries. The graphics figures are unknown until the window has
/// a graphics context; the window fills <see cref="shaderLevel"/>, <see cref="supportsHDR"/> and
/// <see cref="graphicsMemoryMB"/> then, and until it does they describe a device that only runs fast
/// graphics.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    public const string PackageIdentifier = "com.ravelo.game";

    public int shaderLevel;
    public bool supportsHDR;
    public int graphicsMemoryMB;
    /// <summary>The report the previous run left when it stopped on an error (<see cref="CrashReport.TakeUnseen"/>).</summary>
    public string lastCrashReport;

    public string GetLastCrashReport() => lastCrashReport;

    readonly Func<string, string> environment;

    public DesktopDevice(Func<string, string> environment)
    {
        this.environment = environment;
    }

    public int GetShaderLevel() => shaderLevel;

    public bool SupportsHDR() => supportsHDR;

    public int GetGraphicsMemoryMB() => graphicsMemoryMB;

    public int GetProcessorCount() => Environment.ProcessorCount;

    /// <summary>
    /// The two-letter language of the first locale set in LANGUAGE, LC_ALL, LC_MESSAGES or LANG (the
    /// order in which the desktop looks them up), else of the user interface culture; English when
    /// nothing names a language.
    /// </summary>
    public string GetLanguageCode()
    {
        string languages = environment("LANGUAGE");
        if (!string.IsNullOrEmpty(languages))
        {
            foreach (string locale in languages.Split(':'))
            {
                string code = LanguageOf(locale);
                if (code != null) return code;
            }
        }
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string value = environment(variable);
            if (string.IsNullOrEmpty(value)) continue;
            // The first variable that is set decides, as it does for every other program.
            return LanguageOf(value) ?? "en";
        }
        string culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return culture.Length == 2 && culture != "iv" ? culture : "en";
    }

    public string GetAppVersion() => AppVersion;

    /// <summary>The game's version (the repository's VERSION file, built into the program), without any build suffix.</summary>
    public static string AppVersion { get; } = ReadAppVersion();

    static string ReadAppVersion()
    {
        var assembly = typeof(DesktopDevice).Assembly;
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                         ?? assembly.GetName().Version?.ToString() ?? "0";
        int build = version.IndexOf('+');
        return build >= 0 ? version[..build] : version;
    }

    public string GetPackageIdentifier() => PackageIdentifier;

    /// <summary>"de" for "de_DE.UTF-8@euro"; null for "C", "POSIX" or anything that is no language.</summary>
    static string LanguageOf(string locale)
    {
        int end = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        string language = (end >= 0 ? locale[..end] : locale).ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower)) return null;
        return language;
    }
}
