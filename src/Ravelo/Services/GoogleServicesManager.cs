using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Ui;

namespace Ravelo.Services;

/// <summary>
/// The game-services client: signs the player in at start-up (asking for run seeds of the player's level with it), posts the highest unlocked level to the
/// global board, opens the client's own leaderboard screen, and loads a page of scores with the players'
/// display names for the main screen's leaderboard panel. Every answer of the client arrives later, on
/// the main thread. A failed sign-in leaves the manager signed out for the run, and everything that
/// needs sign-in then does nothing.
/// </summary>
public sealed class GoogleServicesManager : Component
{
    public static GoogleServicesManager googleServicesManagerRef;

    /// <summary>How many rows a page for the panel holds: the top four.</summary>
    public const int PanelRowCount = 4;

    /// <summary>True once sign-in has succeeded.</summary>
    public bool authenticated;
    /// <summary>The global board's identifier on the game-services side.</summary>
    public string globalLeaderboardID = "ravelo_max_level";
    /// <summary>The stored setting that holds the highest level whose post the client has kept.</summary>
    public const string PostedLevelKey = "posted_max_level";

    static IGameServices client => GamePlatform.platformRef?.gameServices;

    public override void Awake()
    {
        if (!Managers.Claim(this, ref googleServicesManagerRef)) return;
        SignIn();
    }

    void SignIn()
    {
        var services = client;
        if (services == null)
        {
            world.log.Line("Login with google: no game-services client on this platform");
            return;
        }
        // The server's seeds for the level the player is on are asked for with the sign-in, while the splash shows, so that
        // the session's first try already plays on one and its finish can count on the server's boards.
        var state = StateManager.stateManagerRef;
        if (state.Exists()) GamePlatform.platformRef?.runSeeds?.Want(state.levelUnlocked);
        services.Authenticate(true, status =>
        {
            if (status == SignInStatus.Success) authenticated = true;
            world.log.Line("Login with google: " + status);
            if (authenticated) PostLevelNotKept();
        });
    }

    /// <summary>
    /// Posts the highest unlocked level to the global board; only when signed in. Once the client has
    /// kept the post (on disk, to be sent), its level is remembered (<see cref="PostedLevelKey"/>).
    /// </summary>
    public void PostMaxLevel(int score)
    {
        if (!authenticated) return;
        client?.ReportScore(score, globalLeaderboardID, posted =>
        {
            world.log.Line("Score posted to leaderboard: " + (posted ? "True" : "False"));
            var store = GamePlatform.platformRef?.storedSettings;
            if (posted && store != null && score > store.GetInt(PostedLevelKey, 0)) store.SetInt(PostedLevelKey, score);
        });
    }

    /// <summary>
    /// The level is saved at once when it is completed, but its post is kept by the client a moment
    /// later: a game that ended in between saved a level the board never heard of. At each start the
    /// saved highest level is posted when it is above the last post kept. (On the first start with
    /// this record there is nothing to compare with: the saved level is taken as posted.)
    /// </summary>
    void PostLevelNotKept()
    {
        var store = GamePlatform.platformRef?.storedSettings;
        var state = StateManager.stateManagerRef;
        if (store == null || !state.Exists()) return;
        if (!store.HasKey(PostedLevelKey))
        {
            store.SetInt(PostedLevelKey, state.levelUnlocked);
            return;
        }
        if (state.levelUnlocked <= store.GetInt(PostedLevelKey, 0)) return;
        world.log.Line("Level " + state.levelUnlocked + " was saved before its score was kept for the leaderboard; posting it now");
        PostMaxLevel(state.levelUnlocked);
    }

    /// <summary>Opens the client's own leaderboard screen for the global board; only when signed in.</summary>
    public void OpenLeaderboard(string stringTimeSpan)
    {
        var span = TimeSpanFromString(stringTimeSpan);
        if (!authenticated) return;
        client?.ShowLeaderboardUI(globalLeaderboardID, span);
    }

    /// <summary>
    /// Loads the top rows of one board for the panel, then the players' names; the panel hears of it
    /// when both have arrived. An invalid page leaves the record neither ready nor processing, and the
    /// panel is not told.
    /// </summary>
    internal void LoadLeaderboardScores(LeaderboardPanel leaderboardPanel, InternalLeaderboardData leaderboardData)
    {
        world.log.Line("Requesting leaderboard with index: " + leaderboardData.index);
        leaderboardData.isProcessing = true;
        var services = client;
        if (services == null)
        {
            leaderboardData.isProcessing = false;
            return;
        }
        services.LoadScores(globalLeaderboardID, LeaderboardStart.TopScores, PanelRowCount, LeaderboardCollection.Public,
            TimeSpanFromString(leaderboardData.timeSpan), result =>
            {
                // A later page (the server's after the local copy) replaces the one before it.
                int page = ++leaderboardData.pages;
                if (result == null || !result.valid)
                {
                    if (leaderboardData.isReady) return; // a page already shows
                    leaderboardData.isProcessing = false;
                    return;
                }
                var own = result.playerScore;
                leaderboardData.playerInfo = own == null ? null : new ScoreInfo(own.userId, own.rank, own.value);
                leaderboardData.pending = result.pendingScore;
                leaderboardData.scores = result.scores.Select(score => new ScoreInfo(score.userId, score.rank, score.value)).ToList();
                LoadUsersFromLeaderboard(leaderboardPanel, leaderboardData, page);
            });
    }

    /// <summary>The second step of a load: the display names of every row and of the player's own row.</summary>
    /// <param name="page">the page these rows came with; names that come after a later page are not used</param>
    internal void LoadUsersFromLeaderboard(LeaderboardPanel leaderboardPanel, InternalLeaderboardData leaderboardData, int page)
    {
        var ids = leaderboardData.scores.Select(score => score.id).ToList();
        var own = leaderboardData.playerInfo;
        if (own != null && !ids.Contains(own.id)) ids.Add(own.id);
        client.LoadUsers(ids, users =>
        {
            if (page != leaderboardData.pages) return;
            users ??= Array.Empty<UserProfile>();
            foreach (var row in leaderboardData.scores) Name(row, users);
            if (own != null) Name(own, users);
            leaderboardData.isReady = true;
            leaderboardData.isProcessing = false;
            world.log.Line("Leaderboard with index: " + leaderboardData.index + " completed");
            if (leaderboardPanel.Exists()) leaderboardPanel.NotifyDataIsReady(leaderboardData);
        });
    }

    static void Name(ScoreInfo row, IReadOnlyList<UserProfile> users)
    {
        var user = FindUser(users, row.id);
        if (user != null) row.name = user.userName ?? "";
    }

    static UserProfile FindUser(IReadOnlyList<UserProfile> users, string id)
    {
        foreach (var user in users)
            if (user != null && user.id == id) return user;
        return null;
    }

    static LeaderboardTimeSpan TimeSpanFromString(string time) => time switch
    {
        "daily" => LeaderboardTimeSpan.Daily,
        "weekly" => LeaderboardTimeSpan.Weekly,
        _ => LeaderboardTimeSpan.AllTime,
    };
}
