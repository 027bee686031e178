using System.Text.Json;
using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The player's identity on the server, as the game keeps it in the data folder.</summary>
public sealed class ServerIdentityFileTests : IAsyncLifetime
{
    readonly TempFolder folder = new();
    readonly MainThreadQueue mainThread = new();
    readonly Log log = new();
    readonly List<string> logLines = new();
    LiveServer server;

    public ServerIdentityFileTests() => log.AddSink((line, _) => logLines.Add(line));

    public async Task InitializeAsync() => server = await LiveServer.Start();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        folder.Dispose();
    }

    string IdentityFile => folder.File(ServerClient.IdentityFileName);

    /// <summary>Made off the main thread and waited for a bounded time: reading a pipe would wait for ever.</summary>
    async Task<ServerClient> Client() =>
        await Task.Run(() => new ServerClient(server.address, folder.path, log, mainThread)).WaitAsync(TimeSpan.FromSeconds(10));

    [Fact]
    public async Task TheIdentityIsPrivateToTheUserNeverWrittenThroughALinkAndItsTokenIsNeverLogged()
    {
        string victim = folder.File("victim");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(IdentityFile + ".tmp", victim);

        using (var client = await Client())
        {
            Assert.True(await client.EnsureRegistered("Tester"));
            var (_, renamed) = await client.Rename("Tester Two");
            Assert.Equal("Tester Two", renamed);
            mainThread.Drain();

            var identity = client.Identity;
            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Null(new FileInfo(IdentityFile).LinkTarget);
            Assert.False(File.Exists(IdentityFile + ".tmp"));
            Assert.Equal(AtomicFile.PrivateMode, File.GetUnixFileMode(IdentityFile));
            Assert.Equal(identity, JsonSerializer.Deserialize<ServerIdentity>(File.ReadAllText(IdentityFile), JsonSerializerOptions.Web));
            string secret = identity.token[(identity.token.IndexOf('.') + 1)..];
            Assert.DoesNotContain(secret, identity.ToString());
            Assert.Equal(new[] { "Game server: registered as \"Tester\"" }, logLines);
        }

        using var nextRun = await Client();
        Assert.Equal("Tester Two", nextRun.Identity.name);
    }

    [Fact]
    public async Task APipeAtTheIdentityNameIsRefusedUnopenedKeptAsideAndThePlayerRegistersAfresh()
    {
        NamedPipe.Make(IdentityFile);
        LoggedErrors.Expect("Game server: " + IdentityFile + " is damaged (not a plain file (a pipe)); kept as ");

        using var client = await Client();

        Assert.Null(client.Identity);
        Assert.Single(Directory.GetFiles(folder.path, ServerClient.IdentityFileName + ".damaged-*"));
        Assert.True(await client.EnsureRegistered("Tester"));
        Assert.True(File.Exists(IdentityFile));
    }
}
