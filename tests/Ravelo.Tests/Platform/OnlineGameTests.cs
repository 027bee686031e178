using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Ravelo.Desktop.Services;
using Ravelo.Desktop.Services.Online;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Server.Api;
using Ravelo.Server.Data;
using Ravelo.Services;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Ravelo.Verifier;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>The desktop game against the real server on a loopback port.</summary>
public sealed partial class OnlineGameTests : IAsyncLifetime
{
    LiveServer server;
    GameHarness h;
    DesktopPlatform desktop;

    public async Task InitializeAsync() => server = await LiveServer.Start();

    public async Task DisposeAsync()
    {
        desktop?.Dispose();
        h?.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>The game on the headless host with the desktop's services, the server's address set as RAVELO_SERVER_URL.</summary>
    /// <param name="prepare">writes into the data folder before the services start</param>
    /// <param name="serverTuning">the tuning comes from the server too, as in the program</param>
    /// <param name="restarted">the game started again on an earlier one's data folder (<see cref="GameHarness.Restart"/>)</param>
    /// <param name="splash">starts with the splash, as the program does, instead of the game scene</param>
    void Boot(Action<string> prepare = null, bool serverTuning = false, GameHarness restarted = null, bool splash = false)
    {
        h = restarted ?? new GameHarness();
        prepare?.Invoke(h.dataFolder);
        var variables = new Dictionary<string, string> { [ServerClient.AddressVariable] = server.address.ToString() };
        desktop = new DesktopPlatform(h.world.log, h.world.mainThread, () => h.host.wallClock.Now, variables.GetValueOrDefault, h.dataFolder);
        var platform = h.platform.platform;
        platform.gameServices = desktop.gameServices;
        platform.analytics = desktop.platform.analytics;
        platform.storedSettings = desktop.storedSettings;
        platform.displayName = desktop.platform.displayName;
        platform.runSeeds = desktop.platform.runSeeds;
        platform.challenge = desktop.platform.challenge;
        if (serverTuning) platform.remoteSettings = desktop.platform.remoteSettings;
        if (!splash)
        {
            h.BootMain();
            return;
        }
        h.world.LoadSceneNow(GameScenes.Splash);
        h.host.Step();
    }

    /// <summary>Waits for the sender to finish its round, then runs a frame so its answers are applied.</summary>
    async Task Sent()
    {
        await desktop.online.Send().WaitAsync(TimeSpan.FromSeconds(20));
        h.host.Step();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (the answers of the server come on the thread pool), for at most ten seconds.</summary>
    async Task StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            await Task.Delay(10);
            h.host.Step();
        }
        Assert.True(done());
    }

    /// <summary>A player with a verified finish of <paramref name="level"/>, raised on the boards as the verifier raises them.</summary>
    static async Task<string> RegisterRival(LiveServer server, string name, int level)
    {
        using var http = new HttpClient { BaseAddress = server.address };
        using var registered = await http.PostAsJsonAsync("/v1/players", new { name });
        var rival = await registered.Content.ReadFromJsonAsync<ServerIdentity>();
        await using var connection = await server.database.Connect();
        await Boards.Raise(connection, null, long.Parse(rival.id), level, DateTimeOffset.UtcNow);
        return rival.id;
    }

    [Fact]
    public async Task TheGameRegistersAndTheServersVerifiedRowsShowOnTheLeaderboardPanel()
    {
        await RegisterRival(server, "Rival", 9);
        Boot();
        await Sent();
        var identity = desktop.online.client.Identity;
        Assert.NotNull(identity);
        Assert.Equal(OnlineGameServices.FirstDisplayName(Environment.UserName), identity.name);
        string secret = identity.token[(identity.token.IndexOf('.') + 1)..];
        Assert.DoesNotContain(h.platform.logLines, line => line.Contains(secret));
        string identityFile = Path.Combine(h.dataFolder, ServerClient.IdentityFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(identityFile));

        // The server's boards count only runs it has played again: a score without its run stays on the local board.
        GoogleServicesManager.googleServicesManagerRef.PostMaxLevel(5);
        await Sent();
        Assert.Contains("Game server: the score 5 (a score carries the run of its finish) refused with status 422; dropped", h.platform.logLines);
        Assert.Equal(0, await server.Count("SELECT COUNT(*) FROM scores WHERE player_id = " + long.Parse(identity.id)));

        h.state.levelUnlocked = 5;
        h.ReloadMain();
        var panel = UIManager.uiManagerRef.mainMenuPannel.Find("LeaderboardPanel").GetComponent<LeaderboardPanel>();
        List<ScoreCard> Rows() => panel.layoutGroup.node.Children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<ScoreCard>()).ToList();
        await StepUntil(() => Rows().Count == 1 && Rows()[0].playerNameText.text == "Rival");
        Assert.Equal(("01", "Rival", "9"), Rows().Select(r => (r.positionText.text, r.playerNameText.text, r.scoreText.text)).Single());
    }

    [Fact]
    public async Task ScoresAndEventsMadeWhileTheServerIsDownArriveOnceWhenItIsBack()
    {
        Boot();
        await Sent();
        long id = long.Parse(desktop.online.client.Identity.id);
        await server.Stop();

        GoogleServicesManager.googleServicesManagerRef.PostMaxLevel(3);
        desktop.platform.analytics.CustomEvent("offline_test", new EventData());
        await Sent();
        Assert.Contains(h.platform.logLines, line => line.StartsWith("Game server: " + server.address + " does not answer"));
        // Offline the board is the local one, as without a server.
        LeaderboardScoreData local = null;
        desktop.gameServices.LoadScores("ravelo_max_level", LeaderboardStart.TopScores, 4, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, data => local = data);
        await StepUntil(() => local != null);
        Assert.Equal(3, Assert.Single(local.scores).value);

        await server.Resume();
        await desktop.online.Send();
        await desktop.online.Send();
        h.host.Step();
        // The score reached the server once (and was refused there, as it carries no run).
        Assert.Single(h.platform.logLines, line => line == "Game server: the score 3 (a score carries the run of its finish) refused with status 422; dropped");
        Assert.Equal(1, await server.Count("SELECT COUNT(*) FROM events WHERE name = 'offline_test'"));
        Assert.Empty(desktop.online.outbox.Scores());
        Assert.Equal((null, null), desktop.online.outbox.NextBatch(100));
    }

    [Fact]
    public async Task ADocumentAnAdministratorStoredHasTheVersionTheGamePlayingItGivesIt()
    {
        // Keys left out (the game's own values stand), a number a float cannot hold exactly, factors of the first levels.
        using (var http = new HttpClient { BaseAddress = server.address })
        using (var put = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/remote-settings")
               { Content = new StringContent("{\"hard_max_speed\": 30.3, \"meta_speed_easy\": 0.9, \"tutorial_overrides\": \"0.5,1.25\"}") })
        {
            put.Headers.Add(Admin.Header, LiveServer.AdminKey);
            Assert.Equal(System.Net.HttpStatusCode.NoContent, (await http.SendAsync(put)).StatusCode);
        }
        Boot(serverTuning: true);
        await Sent();
        await StepUntil(() => RemoteSettingsMan.remoteSettingsRef.isReady);
        var remote = RemoteSettingsMan.remoteSettingsRef;
        Assert.Equal((30.3f, 0.9f, 2), (remote.hardMaxSpeed, remote.metaSpeedEasy, remote.speed_per_level.Length));
        string token = desktop.online.client.Identity.token;
        using var asking = new HttpClient { BaseAddress = server.address };
        asking.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var seeds = await asking.GetFromJsonAsync<SeedsAnswer>("/v1/seeds?level=1");
        Assert.Equal(remote.tuningVersion, seeds.tuning);
    }

    [Fact]
    public async Task TheSessionsFirstLevelPlaysOnASeedAskedForWhileTheSplashShows()
    {
        Boot(splash: true);
        await Sent(); // within the splash's two seconds, as a server nearby answers
        Assert.Equal(GameScenes.Splash, h.world.activeSceneName);
        await StepUntil(() => h.world.activeSceneName == GameScenes.Main && GameManager.gameManagerRef.Exists() && GameManager.gameManagerRef.setup != null);
        var setup = GameManager.gameManagerRef.setup;
        Assert.NotNull(desktop.online.seeds.TokenOf(setup.level, setup.seed));
    }

    [Fact]
    public async Task ALevelFinishedOnASeedFromTheSupplyIsPostedWithItsRunAndCountsOnceTheVerifierHasPlayedItAgain()
    {
        Boot(serverTuning: true); // the first level prepared finds the supply empty and asks for seeds of its level and the next
        await Sent();
        await StepUntil(() => RemoteSettingsMan.remoteSettingsRef.isReady); // runs are checked against the tuning the server serves
        long id = long.Parse(desktop.online.client.Identity.id);
        Assert.Empty(desktop.online.seeds.Missing());
        h.DailyRewardTaken().ReloadMain();
        uint seed = GameManager.gameManagerRef.setup.seed;
        var pilot = Pilot.In(h.world);
        var run = Runs.RunLogTests.PlayWithKeys(h, _ => pilot.Steer());
        Assert.Equal((RunResult.Finish, seed), (run.result.end, run.setup.seed));
        await Sent();
        await StepUntil(() => h.platform.logLines.Any(l => l.StartsWith("Score posted to leaderboard")));
        await Sent();
        Assert.True(1 == await server.Count("SELECT COUNT(*) FROM runs WHERE state = 'pending' AND level = 1 AND player_id = " + id), string.Join("\n", h.platform.logLines.Where(l => l.Contains("Game server") || l.Contains("Score"))));
        // The seed names the served tuning by the version the game gives it.
        Assert.Equal(run.setup.tuningVersion, await server.Text("SELECT tuning FROM runs WHERE player_id = " + id));

        // The verifier plays the game's own log again (after the game is gone: one game a process at a time).
        desktop.Dispose();
        desktop = null;
        h.Dispose();
        h = null;
        var worker = new VerifierWorker(server.database, new GameRunSimulator(), "test", TimeProvider.System, NullLogger.Instance);
        Assert.True(await worker.CheckOne());
        Assert.Equal("verified", await server.Text("SELECT state FROM runs WHERE player_id = " + id));
        Assert.Equal(1, await server.Count("SELECT level FROM scores WHERE board = 'alltime:all' AND player_id = " + id));
    }

    [Fact]
    public async Task TheLeaderboardScreenShowsALevelBeingCheckedAndAsksForAnUpdateWhenTheServerChecksNoRunsOfThisGame()
    {
        Boot();
        await Sent();
        long id = long.Parse(desktop.online.client.Identity.id);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var connection = await server.database.Connect())
            await Database.Execute(connection, null,
                "INSERT INTO runs (player_id, level, seed, tuning, simulation, log, posted_at) VALUES (@player, 7, 1, 'v', 1, @log, @now)",
                ("player", id), ("log", new byte[] { 1 }), ("now", now));
        var screen = LeaderboardScreen.Open(h.world, desktop.gameServices, "ravelo_max_level", LeaderboardTimeSpan.AllTime);
        await StepUntil(() => screen.statusText.text == LocManager.Text("LEADERBOARD_PENDING") + " 7");
        // The main screen's small board says the same, not that it has no scores.
        screen.Close();
        h.state.levelUnlocked = 5;
        h.ReloadMain();
        var panel = UIManager.uiManagerRef.mainMenuPannel.Find("LeaderboardPanel").GetComponent<LeaderboardPanel>();
        await StepUntil(() => panel.emptyText.activeInHierarchy && panel.emptyText.GetComponent<Label>().text == LocManager.Text("LEADERBOARD_PENDING") + " 7");
        screen = LeaderboardScreen.Open(h.world, desktop.gameServices, "ravelo_max_level", LeaderboardTimeSpan.AllTime);

        // A verifier of a later simulation than this game's runs on the server: the game's posts are refused with "update the game".
        await using (var connection = await server.database.Connect())
            await Database.Execute(connection, null, "INSERT INTO verifiers (worker, simulation, seen_at) VALUES ('v', @simulation, @now)",
                ("simulation", RunLog.SimulationVersion + 1), ("now", now));
        GoogleServicesManager.googleServicesManagerRef.PostMaxLevel(5);
        await Sent();
        Assert.Single(h.platform.logLines, line => line.Contains("update the game for them to count"));
        screen.Show(LeaderboardTimeSpan.Weekly);
        await StepUntil(() => screen.statusText.text == LocManager.Text("LEADERBOARD_UPDATE"));
    }

    [Fact]
    public async Task TheNameTypedInSettingsIsKeptAndTheServerRenamesThePlayer()
    {
        await RegisterRival(server, "Anna S.", 1);
        Boot();
        await Sent();
        h.host.StepSeconds(1); // the scene's fade-in
        var dialog = UIManager.uiManagerRef.mainMenuPannel.parent.Find("SettingsDialog").GetComponent<SettingsDialog>();
        dialog.Open();
        dialog.ShowPage(SettingsDialog.PageOf("SETTINGS_TAB_GENERAL"));
        h.host.Step();
        var field = dialog.nameField;
        Assert.Equal(desktop.online.client.Identity.name, field.text);

        void Type(string text)
        {
            foreach (char c in text) h.world.input.Type(c);
            h.host.Step();
        }
        void Press(Key key)
        {
            h.world.input.SetKey(key, true);
            h.host.Step();
            h.world.input.SetKey(key, false);
            h.host.Step();
        }
        h.host.Tap(field.node.GetComponent<Widget>());
        Assert.True(field.editing);
        for (int i = 0; i < 30; i++) Press(Key.Backspace);
        Type("Ana;");       // ';' cannot be in a name
        Press(Key.Backspace);
        Type("na  S.");
        Assert.Equal("Anna  S." + TextField.Caret, field.label.text);
        Press(Key.Enter);
        Assert.False(field.editing);
        Assert.True(dialog.node.activeInHierarchy); // Backspace, the back key, edited the name instead of closing the dialog
        Assert.Equal("Anna S.", field.text);
        Assert.Equal("Anna S.", desktop.storedSettings.GetString(OnlineGameServices.DisplayNameKey, ""));

        // Escape gives up an edit.
        h.host.Tap(field.node.GetComponent<Widget>());
        Type("zz");
        Press(Key.Escape);
        Assert.Equal("Anna S.", field.text);
        Assert.True(dialog.node.activeInHierarchy);

        // The name is taken: the server adds a number, which the game keeps and shows.
        await Sent();
        string stored = desktop.online.client.Identity.name;
        Assert.Matches(@"^Anna S\. \d+$", stored);
        Assert.Equal(stored, desktop.storedSettings.GetString(OnlineGameServices.DisplayNameKey, ""));
        dialog.Close();
        dialog.Open();
        h.host.Step();
        Assert.Equal(stored, field.text);
        await Sent();
        Assert.Equal(1, await server.Count("SELECT COUNT(*) FROM players WHERE name LIKE 'Anna S. %'"));
    }

    [Fact]
    public async Task ADamagedIdentityIsKeptAsideAndThePlayerRegistersAfresh()
    {
        LoggedErrors.Expect(ServerClient.IdentityFileName + " is damaged");
        Boot(folder => File.WriteAllText(Path.Combine(folder, ServerClient.IdentityFileName), "{\"id\": \"7\", \"tok"));
        await Sent();
        Assert.NotNull(desktop.online.client.Identity);
        var aside = Assert.Single(Directory.GetFiles(h.dataFolder, ServerClient.IdentityFileName + ".damaged-*"));
        Assert.Equal("{\"id\": \"7\", \"tok", File.ReadAllText(aside));
        Assert.Equal(1, await server.Count("SELECT COUNT(*) FROM players"));
    }

    [Fact]
    public async Task TheTuningIsReadFromTheServerAndAnUnchangedDocumentCostsA304()
    {
        using (var admin = new HttpClient { BaseAddress = server.address })
        {
            using var put = new HttpRequestMessage(HttpMethod.Put, "/v1/admin/remote-settings") { Content = new StringContent("{\"easy_max_speed\": 18.5}") };
            put.Headers.Add("X-Admin-Key", LiveServer.AdminKey);
            (await admin.SendAsync(put)).EnsureSuccessStatusCode();
        }
        using var folder = new TempFolder();
        var log = new Log();
        var mainThread = new MainThreadQueue();
        var completions = new List<(bool, bool, int)>();
        string address = HttpRemoteSettings.ResolveAddress(_ => null, new Doubles.MemoryStoredSettings(), server.address);
        using (var first = new HttpRemoteSettings(folder.path, address, log, mainThread))
        {
            first.Completed += (updated, changed, status) => completions.Add((updated, changed, status));
            await first.Fetch();
            mainThread.Drain();
            Assert.Equal(18.5f, first.GetFloat("easy_max_speed", 16));
        }
        Assert.StartsWith("\"", File.ReadAllText(folder.File(HttpRemoteSettings.ETagFileName)));

        // The cache is changed behind the server's back: a 304 keeps it, a full answer would replace it.
        File.WriteAllText(folder.File(HttpRemoteSettings.CacheFileName), "{\"easy_max_speed\": 17}");
        using var next = new HttpRemoteSettings(folder.path, address, log, mainThread);
        next.Completed += (updated, changed, status) => completions.Add((updated, changed, status));
        await next.Fetch();
        mainThread.Drain();
        Assert.Equal(new[] { (true, true, 200), (true, false, 200) }, completions);
        Assert.Equal(17f, next.GetFloat("easy_max_speed", 16));
    }
}
