using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// The log's desktop sinks: every line to standard output and to "ravelo.log" in the data folder
/// (the previous run's log is kept as "ravelo.1.log"), errors also to standard error. When both
/// streams end in the same place (neither redirected, on one terminal, or both sent to one file or
/// pipe, as `2>&1` or a desktop's journal does) an error goes to standard error alone, so it is read
/// once; sent apart, standard output still holds the whole log. Raylib's own warnings and
/// errors are routed into the same log.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    public const string FileName = "ravelo.log";

    readonly object gate = new();
    readonly TextWriter output, errors;
    readonly bool oneTerminal;
    StreamWriter file;
    static Log raylibTarget;

    /// <summary>
    /// Attaches the sinks to <paramref name="log"/>; a log file that cannot be opened is reported and
    /// skipped. With no <paramref name="dataFolder"/> the log goes to the console only.
    /// </summary>
    public DesktopLog(Log log, string dataFolder)
        : this(log, dataFolder, Console.Out, Console.Error, OneDestination())
    {
    }

    /// <summary>Whether standard output and standard error end in the same terminal, file or pipe.</summary>
    static bool OneDestination()
    {
        if (!Console.IsOutputRedirected && !Console.IsErrorRedirected) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // The links name the terminal, the file or "pipe:[inode]" each stream is open on.
            var output = new FileInfo("/proc/self/fd/1").LinkTarget;
            return output != null && output == new FileInfo("/proc/self/fd/2").LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <param name="oneTerminal">whether <paramref name="output"/> and <paramref name="errors"/> show on the same terminal</param>
    public DesktopLog(Log log, string dataFolder, TextWriter output, TextWriter errors, bool oneTerminal)
    {
        this.output = output;
        this.errors = errors;
        this.oneTerminal = oneTerminal;
        string problem = null;
        if (dataFolder != null) file = OpenFile(dataFolder, out problem);
        log.AddSink(Write);
        if (problem != null) log.Line(problem);
    }

    static StreamWriter OpenFile(string dataFolder, out string problem)
    {
        problem = null;
        try
        {
            var path = Path.Combine(dataFolder, FileName);
            // Renamed, never opened: a pipe left at the name goes aside with the previous run's log.
            if (File.Exists(path)) File.Move(path, Path.Combine(dataFolder, "ravelo.1.log"), overwrite: true);
            // Created new, so nothing put at the name since (a pipe, a link) is opened or written through.
            return new StreamWriter(Create(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Log file in {dataFolder} cannot be written ({e.Message}); logging to the console only";
            return null;
        }
    }

    /// <summary>Room kept for the log on the disk from the start, so a disk that fills during play still takes its lines (the failed saves among them).</summary>
    public const long ReservedBytes = 256 * 1024;

    /// <summary>The log file, with <see cref="ReservedBytes"/> set aside for it when the disk has them (its length stays 0).</summary>
    static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read, PreallocationSize = ReservedBytes };
        try
        {
            return new FileStream(path, options);
        }
        catch (IOException) when (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            // No room to set aside (the disk is already full): the log is made without.
            if (File.Exists(path)) File.Delete(path);
            options.PreallocationSize = 0;
            return new FileStream(path, options);
        }
    }

    void Write(string line, bool isError)
    {
        lock (gate)
        {
            if (!isError || !oneTerminal) output.WriteLine(line);
            if (isError) errors.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; } // disk full or gone: keep the console
        }
    }

    /// <summary>Sends Raylib's warnings and errors to <paramref name="log"/> instead of its own console lines.</summary>
    public static unsafe void RouteRaylib(Log log)
    {
        raylibTarget = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnRaylibMessage(int level, sbyte* format, sbyte* args)
    {
        var text = "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        if (level >= (int)TraceLogLevel.Error) raylibTarget?.Error(text);
        else raylibTarget?.Line(text);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
