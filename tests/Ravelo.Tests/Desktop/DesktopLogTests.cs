/*
 * Checks where DesktopLog sends a plain line and an error. When output and errors share one
 * terminal, the error goes to the error stream only; otherwise the output also carries it. The log
 * file receives both lines in order either way.
 */
using Ravelo.Desktop.Hosting;
using Ravelo.Engine.Core;
using Ravelo.Tests.Platform;
using Xunit;

namespace Ravelo.Tests.Desktop;

public sealed class DesktopLogTests : IDisposable
{
    const string Plain = "New player starting!";
    const string Failure = "Stored settings: cannot write settings.db (the database is read-only); kept in memory for this run";

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(true, Plain + "\n", Failure + "\n")]
    [InlineData(false, Plain + "\n" + Failure + "\n", Failure + "\n")]
    public void AnErrorIsReadOnceOnATerminalAndARedirectedOutputKeepsTheWholeLog(bool oneTerminal, string expectedOutput, string expectedErrors)
    {
        var log = new Log();
        // A fixed line ending lets the expected strings match on every platform.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        LoggedErrors.Expect(Failure);
        // The block disposes the DesktopLog before the results are read, so the file is checked
        // only after logging has ended.
        using (new DesktopLog(log, folder.path, output, errors, oneTerminal))
        {
            log.Line(Plain);
            log.Error(Failure);
        }

        Assert.Equal(expectedOutput, output.ToString());
        Assert.Equal(expectedErrors, errors.ToString());
        Assert.Equal(new[] { Plain, Failure }, File.ReadAllLines(folder.File(DesktopLog.FileName)));
    }
}
