/*
 * Checks which addresses DesktopUrlOpener passes to the system's opener, in what form, and what it
 * logs and reports. The process starter is a delegate, so most tests replace it by one that
 * records the request and answers with a chosen exit status. Results come back through the
 * main-thread queue, which Open drains before it returns. Only the last test starts real
 * processes.
 */
using System.ComponentModel;
using System.Diagnostics;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Platform;

public class DesktopUrlOpenerTests
{
    readonly List<ProcessStartInfo> started = new();
    readonly List<string> logLines = new();
    readonly List<bool> results = new();
    readonly Log log = new();
    readonly MainThreadQueue mainThread = new();

    public DesktopUrlOpenerTests() => log.AddSink((line, _) => logLines.Add(line));

    /// <summary>Opens the address with <paramref name="start"/> as the opener, then runs the main thread's queue.</summary>
    void Open(string url, Func<ProcessStartInfo, Task<int>> start)
    {
        new DesktopUrlOpener(log, mainThread, start).OpenURL(url, results.Add);
        mainThread.Drain();
    }

    /// <summary>
    /// The task is already completed when it is returned, so the result is in the queue by the time
    /// Open drains it.
    /// </summary>
    Task<int> Exits(ProcessStartInfo info, int exitStatus)
    {
        started.Add(info);
        return Task.FromResult(exitStatus);
    }

    /// <summary>
    /// The third row is one address with spaces and shell characters: the spaces become %20, while
    /// the semicolon and the tilde stay as they are.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/ravelo", "https://example.com/ravelo")]
    [InlineData("mailto:support@example.com?subject=Ravelo%20-%20Review&body=", "mailto:support@example.com?subject=Ravelo%20-%20Review&body=")]
    [InlineData("https://example.com/a b;rm -rf ~", "https://example.com/a%20b;rm%20-rf%20~")]
    public void AWebOrMailAddressGoesToTheOpenerAsItsOneArgument(string url, string expected)
    {
        Open(url, info => Exits(info, 0));

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // With one entry in the argument list and no shell in between, nothing in the address can
        // be split off or run as a command.
        Assert.Equal(expected, Assert.Single(info.ArgumentList));
        Assert.Equal(new[] { true }, results);
    }

    /// <summary>
    /// Besides foreign schemes this covers text that the opener would read as an option, and empty
    /// and null, which both appear as "" in the log line.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=com.ravelo.game")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void AnyOtherAddressIsRefusedAndLogged(string url)
    {
        Open(url, info => Exits(info, 0));

        Assert.Empty(started);
        Assert.Equal("Not opening \"" + url + "\": only http, https and mailto addresses are opened", Assert.Single(logLines));
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void AMissingOpenerOrOneThatGivesUpIsLoggedAndReportedAsNotOpened()
    {
        // Here the starter throws before there is a task at all; in the next line it runs and
        // exits with 3. Both have to end as a false result and not as an exception.
        Open("https://example.com/", _ => throw new Win32Exception("No such file or directory"));
        Open("https://example.com/", info => Exits(info, 3));
        Assert.Equal(new[]
        {
            "Opening https://example.com/", "Cannot open https://example.com/ (No such file or directory)",
            "Opening https://example.com/", "Cannot open https://example.com/ (xdg-open exited with 3)",
        }, logLines);
        Assert.Equal(new[] { false, false }, results);
    }

    [Fact]
    public async Task TheProgramsOpenerReportsTheExitStatusWithoutBlocking()
    {
        // The Unix commands false and true do nothing but exit with 1 and 0, which makes them
        // fixed answers for the exit status.
        Assert.Equal(1, await DesktopUrlOpener.StartProcess(new ProcessStartInfo("false")));
        Assert.Equal(0, await DesktopUrlOpener.StartProcess(new ProcessStartInfo("true")));
        await Assert.ThrowsAsync<Win32Exception>(() => DesktopUrlOpener.StartProcess(new ProcessStartInfo("/nonexistent/opener")));
    }
}
