/*
 * Tests the all-time leaderboard page end to end, from the score API to a real browser. The test
 * starts a server on a temporary SQLite store, registers players and posts scores, then writes a
 * markup-laden name straight into the database. It checks the response headers over HTTP, then has
 * Chromium dump the parsed page and take screenshots at two window sizes. A chromium command must
 * be on the path. The store and the browser profile belong to the test instance and are removed in
 * DisposeAsync.
 */
using System.Diagnostics;
using System.Net;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>The public leaderboard page as a browser shows it: Debian's chromium, headless, on the real server.</summary>
public sealed class BoardPageTests : IAsyncLifetime
{
    /// <summary>
    /// Holds both a tag and a ready-made entity: the page must encode the ampersand again, giving
    /// &amp;amp;amp;, or the browser would show a bare &amp; instead of the stored text.
    /// </summary>
    const string Hostile = "<img src=x onerror=alert(1)>&amp;";
    readonly SqliteTestStore store = new();
    /// <summary>
    /// A fresh name per instance keeps runs from sharing a browser profile, which Chromium locks
    /// while in use.
    /// </summary>
    readonly string profile = Path.Combine(Path.GetTempPath(), "ravelo-chromium-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await store.DisposeAsync();
        // The folder exists only if the browser got as far as creating it; a test that fails
        // earlier has nothing to delete.
        if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
    }

    /// <summary>Runs chromium headless on <paramref name="address"/> with <paramref name="arguments"/>; its standard output.</summary>
    async Task<string> Chromium(string address, params string[] arguments)
    {
        var start = new ProcessStartInfo("chromium") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[]
                 {
                     "--headless", "--disable-gpu", "--user-data-dir=" + profile, "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
                     "--metrics-recording-only", "--no-default-browser-check", "--hide-scrollbars",
                 })
            start.ArgumentList.Add(argument);
        // Chromium refuses to start as root with its sandbox on, as is common in containers.
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        start.ArgumentList.Add(address);
        using var chromium = Process.Start(start);
        // Both streams are read while the process runs; if one were left until after the exit, a
        // full pipe could block Chromium and the wait would never end.
        var output = chromium.StandardOutput.ReadToEndAsync();
        var errors = chromium.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await chromium.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Chromium runs several processes, so the whole tree is stopped; this also closes the
            // error stream, letting the await below finish.
            chromium.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish: " + await errors);
        }
        Assert.True(chromium.ExitCode == 0, "chromium failed: " + await errors);
        return await output;
    }

    [Fact]
    public async Task ThePageShowsTheRowsAndAHostileNameAsTextUnderAStrictPolicyOnPhoneAndDesktop()
    {
        await using var server = await TestServer.Start(await store.Settings());
        var names = new[] { "Ann", "Bob O'Neil", "Chloé", "Dmitri", "Eve-7", "Fatima", "Gus", "Hana" };
        for (int i = 0; i < names.Length; i++)
        {
            var player = await server.Register(names[i]);
            // Scores fall with the index, 40, 37, 34 down to 19, so the order of the array is the
            // expected order on the page.
            Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(player, 40 - 3 * i)).StatusCode);
        }
        // A name the server would refuse today, as an older store may hold: the page must show it as text.
        var hostile = await server.Register("Mallory");
        // 50 beats the best of the others, 40, which puts this player at rank 1 as the row pattern
        // below expects.
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(hostile, 50)).StatusCode);
        await using (var connection = await server.database.Connect())
            await Database.Execute(connection, null, "UPDATE players SET name = @name WHERE id = @id", ("name", Hostile), ("id", long.Parse(hostile.id)));

        using (var response = await server.http.GetAsync("/board/alltime"))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(BoardPages.ContentSecurityPolicy, string.Join(";", response.Headers.GetValues("Content-Security-Policy")));
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        }

        string address = server.http.BaseAddress + "board/alltime";
        string dom = await Chromium(address, "--dump-dom");
        // The rows, in rank order, with the hostile name as text: encoded in the markup, no element made of it.
        Assert.Matches("<td class=\"n\">1</td><td><a href=\"/board/player/" + hostile.id + "\">&lt;img src=x onerror=alert\\(1\\)&gt;&amp;amp;</a></td><td class=\"n\">50</td>", dom);
        int at = 0;
        foreach (string name in new[] { "Ann", "Bob O'Neil", "Chloé", "Hana" })
        {
            // The search starts at the previous match, so a name that stands too early is not
            // found; IndexOf then gives -1 and the assertion fails.
            int next = dom.IndexOf(">" + name + "</a>", at, StringComparison.Ordinal);
            Assert.True(next > at, name + " is not in its place on the page");
            at = next;
        }
        // This forbids image elements on the whole page, so adding a genuine one to the layout
        // would fail the test.
        Assert.DoesNotContain("<img", dom);
        Assert.DoesNotContain("onerror=alert(1)>", dom.Replace("onerror=alert(1)&gt;", ""));

        // The screenshots go beside the test binaries and are kept after the run for viewing.
        string screens = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(screens);
        foreach (var (file, size) in new[] { ("board-phone.png", "390,844"), ("board-desktop.png", "1280,800") })
        {
            string path = Path.Combine(screens, file);
            await Chromium(address, "--screenshot=" + path, "--window-size=" + size);
            byte[] png = await File.ReadAllBytesAsync(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // A PNG has 8 signature bytes, then a 4-byte length and a 4-byte chunk type, so the
            // width starts at byte 16, highest byte first. For 390 the bytes are 0, 0, 1, 134: 256
            // + 134. The height is not checked.
            int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
            Assert.Equal(int.Parse(size.Split(',')[0]), width);
        }
    }
}
