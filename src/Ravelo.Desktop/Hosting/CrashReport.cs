using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;
using Ravelo.Shared;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// What the program leaves behind when an exception escapes the game: "crash-yyyyMMdd-HHmmss.txt" in
/// the data folder with the version, the system, the graphics device, the exception, the last
/// <see cref="KeptLines"/> lines of the log, which it keeps from the moment it is made, and the log of
/// the run being played (as far as it went, for <c>ravelo --replay</c>).
/// </summary>
public sealed class CrashReport
{
    public const int KeptLines = 200;
    /// <summary>
    /// Left beside a report, naming it, until the next start has told the player: one who started the
    /// game from a menu sees no terminal, so the next main screen says the game stopped and where the
    /// report is.
    /// </summary>
    public const string UnseenFile = "crash_unseen.txt";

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
        try
        {
            AtomicFile.Replace(Path.Combine(dataFolder, UnseenFile), s => s.Write(Encoding.UTF8.GetBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"The next start will not mention the crash ({e.Message})");
        }
        return path;
    }

    /// <summary>
    /// The report a crashed run left and no start has mentioned yet, or null; the note is removed, so
    /// it is told once. A note that is not a plain file, or names no report in this folder that still
    /// exists, is dropped with a line.
    /// </summary>
    public static string TakeUnseen(string dataFolder, Log log)
    {
        var note = Path.Combine(dataFolder, UnseenFile);
        if (!File.Exists(note) && !Directory.Exists(note)) return null;
        string report = null;
        try
        {
            var bytes = AtomicFile.ReadWhole(note, 4096, out string refusal);
            string named = bytes != null ? Encoding.UTF8.GetString(bytes).Trim() : null;
            bool ours = named != null && Path.GetDirectoryName(named) == Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar)
                        && Path.GetFileName(named).StartsWith("crash-", StringComparison.Ordinal) && File.Exists(named);
            if (ours) report = named;
            else log.Line("Crash note " + LogText.Outside(named ?? refusal ?? "") + " names no report here; dropped");
            File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"Crash note {note} cannot be read or removed ({e.Message})");
        }
        return report;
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
        var run = RunRecorder.runRecorderRef.Exists() ? RunRecorder.runRecorderRef.SoFar() : null;
        if (run != null)
        {
            text.AppendLine();
            text.AppendLine("Run being played, as far as it went (ravelo --replay plays it from a file of this object):");
            text.AppendLine(run.ToJson());
        }
        return text.ToString();
    }
}
