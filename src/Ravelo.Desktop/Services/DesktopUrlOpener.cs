using System.ComponentModel;
using System.Diagnostics;
using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Opens web pages and e-mail addresses with the desktop's opener (<c>xdg-open</c>), started directly
/// with the address as its one argument, never through a shell. Only http, https and mailto addresses
/// are opened. Anything else, a failure to start the opener and an opener that gives up (no browser, say) are logged and
/// reported as not opened. The frame never waits: the opener's end is watched off the main thread and
/// the result comes back through the main-thread queue.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>An opener still running after this long has handed the address to a program that stays open.</summary>
    static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(15);

    readonly Log log;
    readonly MainThreadQueue mainThread;
    readonly Func<ProcessStartInfo, Task<int>> start;

    /// <param name="start">starts the opener and gives its exit status; the program passes <see cref="StartProcess"/></param>
    public DesktopUrlOpener(Log log, MainThreadQueue mainThread, Func<ProcessStartInfo, Task<int>> start)
    {
        this.log = log;
        this.mainThread = mainThread;
        this.start = start;
    }

    /// <summary>Starts the process; its exit status, or 0 when it is still running after a while.</summary>
    public static async Task<int> StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the opener did not start");
        using var patience = new CancellationTokenSource(OpenerPatience);
        try
        {
            await process.WaitForExitAsync(patience.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return 0;
        }
    }

    public void OpenURL(string url, Action<bool> onOpened = null)
    {
        if (!Uri.TryCreate(url ?? "", UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            log.Line("Not opening \"" + url + "\": only http, https and mailto addresses are opened");
            mainThread.Post(() => onOpened?.Invoke(false));
            return;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        Task<int> run;
        try
        {
            run = start(info);
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            run = Task.FromException<int>(e);
        }
        log.Line("Opening " + uri.AbsoluteUri);
        if (run.IsCompleted) mainThread.Post(() => Report(uri.AbsoluteUri, run, onOpened));
        else run.ContinueWith(done => mainThread.Post(() => Report(uri.AbsoluteUri, done, onOpened)), TaskScheduler.Default);
    }

    void Report(string address, Task<int> done, Action<bool> onOpened)
    {
        string problem = !done.IsCompletedSuccessfully ? done.Exception?.GetBaseException().Message ?? "cancelled"
            : done.Result != 0 ? "xdg-open exited with " + done.Result
            : null;
        if (problem != null) log.Line("Cannot open " + address + " (" + problem + ")");
        onOpened?.Invoke(problem == null);
    }

    static bool IsStartFailure(Exception e) => e is Win32Exception or InvalidOperationException or IOException;
}
