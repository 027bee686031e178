using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Ravelo.Shared;
using Ravelo.Tests.Doubles;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The server's address, read from the environment or the stored settings, as the log shows it.</summary>
public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("env", "ftp://ann:secret@files.example/board", "\"ftp://files.example/board\" is not an http or https address")]
    [InlineData("stored", "gopher://ann:secret@host.example/\u001B[31m", "\"gopher://host.example/%1B[31m\" is not an http or https address")]
    [InlineData("env", "no address\n2026 forged line", "\"no address\\n2026 forged line\" is not an http or https address")]
    public void AnAddressThatIsNotHttpIsLoggedWithoutItsUserInfoAndEscaped(string where, string text, string expected)
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((line, _) => lines.Add(line));
        var stored = new MemoryStoredSettings();
        if (where == "stored") stored.SetString(ServerClient.AddressKey, text);

        Assert.Null(ServerClient.ResolveAddress(name => where == "env" && name == ServerClient.AddressVariable ? text : null, stored, log));

        var line = Assert.Single(lines);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("secret", line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001B', line);
    }

    [Fact]
    public void AnHttpAddressIsShownWithoutItsUserInfoAndCutLikeAnyOutsideText()
    {
        string path = new('a', 300);
        var uri = ServerClient.ResolveAddress(_ => " http://ann:secret@127.0.0.1:5080/" + path + " ", new MemoryStoredSettings(), new Log());
        Assert.Equal("ann:secret", uri.UserInfo);
        string shown = ServerClient.Shown(uri);
        Assert.Equal(LogText.Outside("http://127.0.0.1:5080/" + path), shown);
        Assert.EndsWith("more characters)", shown);
    }
}
