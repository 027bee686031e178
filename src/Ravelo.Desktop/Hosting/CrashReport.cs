using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ravelo.Desktop.Services;
using Ravelo.Engine;

namespace Ravelo.Desktop;

/// <summary>
/// What the program leaves behind when an exception escapes the game: "crash-yyyyMMdd-HHmmss.txt" in
/// the data folder with the version, the system, the graphics device, the exception, the last
/// <see cref="KeptLines"/> lines of the log, which it keeps from the moment it is made, and the log of
/// the run being played (as far as it went, for <c>ravelo --replay</c>).
/// </summary>
public sealed class CrashReport
{
    public const int KeptLines = 200;

    readonly Queue<string> recent = new();
    readonly string dataFolder;
    /// <summary>The graphics device as the window found it; unknown until the window opens.</summary>
    public string graphics = "unknown (no window yet)";

    public CrashReport(Log log, string dataFolder)
    {
        this.dataFolder = dataFolder;
        log.AddSink(Keep);
    }

    void Keep(string line, bool isError)
    {
        lock (recent)
        {
            recent.Enqueue(line);
            if (recent.Count > KeptLines) recent.Dequeue();
        }
    }

    /// <summary>Writes the report and logs the one error line that names it; returns the report's path, or null when it could not be written.</summary>
    public string Write(Exception exception, DateTime now, Log log)
    {
        var path = Path.Combine(dataFolder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt");
        string text = Text(exception, now);
        try
        {
            // Created new: a file put at the name beforehand (a pipe, a link) is never opened or written through.
            using var file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write));
            file.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line(exception.ToString());
            log.Error($"Ravelo stopped on an error ({exception.GetType().Name}); the crash report could not be written to {path} ({e.Message})");
            return null;
        }
        log.Error($"Ravelo stopped on an error; the crash report is {path}");
        return path;
    }

    string Text(Exception exception, DateTime now)
    {
        var text = new StringBuilder();
        text.AppendLine($"Ravelo {DesktopDevice.AppVersion} stopped on an error at {now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        text.AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}");
        text.AppendLine($"Graphics: {graphics}");
        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(exception.ToString());
        text.AppendLine();
        lock (recent)
        {
            text.AppendLine($"Last {recent.Count} log lines:");
            foreach (var line in recent) text.AppendLine(line);
        }
        var run = RunRecorder.runRecorderRef?.current;
        if (run != null)
        {
            text.AppendLine();
            text.AppendLine("Run being played (its result not yet known):");
            text.AppendLine(run.ToJson());
        }
        return text.ToString();
    }
}
