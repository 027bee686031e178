using System.ComponentModel;
using System.Diagnostics;
using Ravelo.Desktop.Services;
using Ravelo.Engine;
using Xunit;

namespace Ravelo.Tests.Platform;

public class DesktopUrlOpenerTests
{
    readonly List<ProcessStartInfo> started = new();
    readonly List<string> logLines = new();
    readonly Log log = new();

    public DesktopUrlOpenerTests() => log.AddSink((line, _) => logLines.Add(line));

    [Theory]
    [InlineData("https://example.com/ravelo", "https://example.com/ravelo")]
    [InlineData("mailto:support@example.com?subject=Ravelo%20-%20Review&body=", "mailto:support@example.com?subject=Ravelo%20-%20Review&body=")]
    [InlineData("market://details?id=com.ravelo.game", "https://play.google.com/store/apps/details?id=com.ravelo.game")]
    [InlineData("market://details?id=a&b; rm -rf ~", "https://play.google.com/store/apps/details?id=a%26b%3B%20rm%20-rf%20~")]
    public void AWebOrMailAddressGoesToTheOpenerAsItsOneArgument(string url, string expected)
    {
        new DesktopUrlOpener(log, started.Add).OpenURL(url);

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(expected, Assert.Single(info.ArgumentList));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void AnyOtherAddressIsRefusedAndLogged(string url)
    {
        new DesktopUrlOpener(log, started.Add).OpenURL(url);

        Assert.Empty(started);
        Assert.Equal("Not opening \"" + url + "\": only http, https and mailto addresses are opened", Assert.Single(logLines));
    }

    [Fact]
    public void AMissingOpenerIsLogged()
    {
        new DesktopUrlOpener(log, _ => throw new Win32Exception("No such file or directory")).OpenURL("https://example.com/");
        Assert.Equal("Cannot open https://example.com/ (No such file or directory)", Assert.Single(logLines));
    }
}
