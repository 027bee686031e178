using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Platform;
using Ravelo.Services;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Desktop.Services;

/// <summary>
/// The desktop's own leaderboard screen, the one the game opens with "see all": a full-window canvas
/// above the game with a tab per time span, the top rows of the board with their names, the player's
/// own row (marked, and added below when it is not among them), a line for a board without scores (or
/// for the player's level still being checked by the server, or asking to update the game when the
/// server checks no runs of this version), and
/// a close button (the back key presses it), and with a game server a button that opens the server's
/// public page of the board on show in the browser. It reads the board through the game-services client as the
/// game does, so its rows arrive a frame later. A watcher that survives scene loads opens it whenever
/// the game asks for the screen.
/// </summary>
public sealed class LeaderboardScreen : FocusScope, ITranslated
{
    public const int SortOrder = 900;
    public const int RowCount = 10;
    const float RowHeight = 84f, RowSpacing = 10f, RowWidth = 880f;
    /// <summary>From the top of the title to below the last row and the player's own, and the offline note under them.</summary>
    const float ContentHeight = 530f + (RowHeight + RowSpacing) * (RowCount + 1) + 200f;
    /// <summary>
    /// On a wide window the board stands in a right-hand column and the title, the tabs and the
    /// offline note in a left-hand one, so a short board does not leave a page of empty sides.
    /// </summary>
    const float WideWidth = 1700f, WideHeight = 190f + (RowHeight + RowSpacing) * (RowCount + 1) + 40f, WideLeft = 380f, WideRight = 1240f;
    /// <summary>Says, with no game server, that the board is this computer's alone and how to go online.</summary>
    public Node localOnlyNote;

    static readonly (LeaderboardTimeSpan span, string key)[] Tabs =
    {
        (LeaderboardTimeSpan.Daily, "TITLE_daily"),
        (LeaderboardTimeSpan.Weekly, "TITLE_weekly"),
        (LeaderboardTimeSpan.AllTime, "TITLE_alltime"),
    };

    public IGameServices services;
    /// <summary>The game server's address, whose public pages the web button opens; null offline (no button).</summary>
    public Uri webBoards;
    public IUrlOpener urlOpener;
    public Button webButton;
    /// <summary>Gives the page's address to a player whose browser could not be opened.</summary>
    public AddressNotice addressNotice;
    public string leaderboardId;
    public LeaderboardTimeSpan timeSpan;
    public Button closeButton;
    public readonly List<Button> tabButtons = new();
    public VerticalLayout rows;
    public Label statusText;
    /// <summary>Counts the loads, so the answer to a tab left behind is dropped.</summary>
    int request;
    /// <summary>The page on show with its players' names, drawn again after a change of language; null while none is.</summary>
    LeaderboardScoreData shownPage;
    IReadOnlyList<UserProfile> shownProfiles;
    /// <summary>The key of the line shown while no page is (loading, or no board).</summary>
    string waitingKey;

    /// <summary>Keeps watching <paramref name="requests"/> for screen requests, across scene loads; the screen reads its boards from <paramref name="services"/>.</summary>
    public static void Watch(World world, LocalGameServices requests, IGameServices services, Uri webBoards = null, IUrlOpener urlOpener = null)
    {
        var node = new Node("LeaderboardScreenWatcher");
        var watcher = node.AddComponent<Watcher>();
        watcher.requests = requests;
        watcher.services = services;
        watcher.webBoards = webBoards;
        watcher.urlOpener = urlOpener;
        world.Add(node);
        world.DontDestroyOnLoad(node);
    }

    sealed class Watcher : Component
    {
        public LocalGameServices requests;
        public IGameServices services;
        public Uri webBoards;
        public IUrlOpener urlOpener;
        LeaderboardScreen open;

        public override void Update()
        {
            var wanted = requests.TakeScreenRequest();
            if (wanted == null) return;
            if (open.Exists()) open.Show(wanted.Value.timeSpan);
            else open = Open(world, services, wanted.Value.leaderboardId, wanted.Value.timeSpan, webBoards, urlOpener);
        }
    }

    public static LeaderboardScreen Open(World world, IGameServices services, string leaderboardId, LeaderboardTimeSpan timeSpan,
        Uri webBoards = null, IUrlOpener urlOpener = null)
    {
        var root = UiFactory.Canvas("LeaderboardScreen", SortOrder);
        var screen = root.AddComponent<LeaderboardScreen>();
        screen.services = services;
        screen.webBoards = webBoards;
        screen.urlOpener = urlOpener;
        screen.leaderboardId = leaderboardId;
        Build(root, screen);
        world.Add(root);
        world.DontDestroyOnLoad(root);
        screen.Show(timeSpan);
        return screen;
    }

    static void Build(Node root, LeaderboardScreen screen)
    {
        // The backdrop is opaque, a screen of its own (the main screen's title does not show through),
        // and stops every pointer: the game under the screen cannot be pressed.
        UiFactory.Image(root, "Backdrop", Color.FromHex("#0B0618")).GetComponent<Image>().Stretch();

        screen.closeButton = UiFactory.Button(root, "Close", "×", new Vector2(120, 120), UiFactory.PanelLight, 80f);
        screen.closeButton.node.GetComponent<Image>().shape = ImageShape.Circle;
        screen.closeButton.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(120, 120), new Vector2(1f, 0f));
        screen.closeButton.onClick += screen.Close;
        screen.backButton = screen.closeButton;

        if (screen.webBoards != null)
        {
            var webSize = new Vector2(380, 120);
            screen.webButton = UiFactory.LocButton(root, "Web", "LEADERBOARD_WEB", webSize, UiFactory.PanelLight, 40f);
            // Bottom left, clear of the title and the tabs in a tall window and a wide one.
            screen.webButton.node.GetComponent<Widget>().Place(new Vector2(0f, 1f), new Vector2(40, -40), webSize, new Vector2(0f, 1f));
            screen.webButton.onClick += screen.OpenWebPage;
        }

        // The board is laid out for a tall window and shrinks whole into a wide or small one.
        var content = UiFactory.Group(root, "Content");
        content.GetComponent<Widget>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, ContentHeight))
            .WhenWide(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WideWidth, WideHeight));
        content.AddComponent<FitInside>().margin = 0f;

        var title = UiFactory.LocLabel(content, "Title", "LEADERBOARD_TITLE", UiFactory.TitleSize, Color.white, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(860, 130), new Vector2(0.5f, 0f));
        title.WhenWide(Vector2.Zero, new Vector2(WideLeft, 60), new Vector2(720, 130), new Vector2(0.5f, 0f));

        // Side by side in a tall window (a long caption takes two lines); stacked in the wide window's
        // left-hand column, as wide as the longest caption ("Meilleurs de tous les temps") on one line.
        var tabSize = new Vector2(300, 96);
        var wideTabSize = new Vector2(560, 96);
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (span, key) = Tabs[i];
            var tab = UiFactory.LocButton(content, "Tab_" + span, key, tabSize, UiFactory.PanelLight, 36f);
            tab.node.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2((i - 1) * 320, 320), tabSize, new Vector2(0.5f, 0f))
                .WhenWide(Vector2.Zero, new Vector2(WideLeft, 250 + i * 120), wideTabSize, new Vector2(0.5f, 0f));
            tab.onClick += () => screen.Show(span);
            screen.tabButtons.Add(tab);
        }

        var header = UiFactory.Group(content, "Columns").GetComponent<Widget>();
        header.Place(new Vector2(0.5f, 0f), new Vector2(0, 450), new Vector2(RowWidth, 60), new Vector2(0.5f, 0f))
            .WhenWide(Vector2.Zero, new Vector2(WideRight, 110), new Vector2(RowWidth, 60), new Vector2(0.5f, 0f));
        HeaderCell(header.node, "Rank", "LEADERBOARD_RANK", TextAlign.Left, 24, 160, UiFactory.CaptionSize, UiFactory.TextDim);
        HeaderCell(header.node, "Player", "LEADERBOARD_PLAYER", TextAlign.Left, 190, 480, UiFactory.CaptionSize, UiFactory.TextDim);
        HeaderCell(header.node, "Score", "LEADERBOARD_SCORE", TextAlign.Right, 680, 176, UiFactory.CaptionSize, UiFactory.TextDim);

        var list = UiFactory.Group(content, "Rows").GetComponent<Widget>();
        var listSize = new Vector2(RowWidth, (RowHeight + RowSpacing) * (RowCount + 1));
        list.Place(new Vector2(0.5f, 0f), new Vector2(0, 530), listSize, new Vector2(0.5f, 0f))
            .WhenWide(Vector2.Zero, new Vector2(WideRight, 190), listSize, new Vector2(0.5f, 0f));
        screen.rows = list.node.AddComponent<VerticalLayout>();
        screen.rows.spacing = RowSpacing;

        screen.statusText = UiFactory.Label(content, "Status", "", UiFactory.BodySize, UiFactory.TextDim);
        screen.statusText.Place(new Vector2(0.5f, 0f), new Vector2(0, 560), new Vector2(RowWidth, 90), new Vector2(0.5f, 0f))
            .WhenWide(Vector2.Zero, new Vector2(WideRight, 220), new Vector2(RowWidth, 90), new Vector2(0.5f, 0f));

        if (screen.webBoards == null)
        {
            // Below the rows of a tall window (a full board still leaves room under its own row).
            var note = UiFactory.LocLabel(content, "LocalOnly", "LEADERBOARD_LOCAL_ONLY", UiFactory.CaptionSize, UiFactory.TextDim);
            note.wrap = true;
            note.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(RowWidth + 120, 130), new Vector2(0.5f, 1f))
                .WhenWide(Vector2.Zero, new Vector2(WideLeft, 650), new Vector2(720, 300), new Vector2(0.5f, 0f));
            screen.localOnlyNote = note.node;
        }
        else screen.addressNotice = AddressNotice.Build(root, "LEADERBOARD_WEB");
    }

    static Label Cell(Node row, string name, string text, TextAlign align, float left, float width, float size, Color color, bool bold = false) =>
        UiFactory.Label(row, name, text, size, color, align, bold).InColumn(left, width);

    /// <summary>A column's heading: the translation of <paramref name="key"/>.</summary>
    static Label HeaderCell(Node row, string name, string key, TextAlign align, float left, float width, float size, Color color) =>
        UiFactory.LocLabel(row, name, key, size, color, align).InColumn(left, width);

    /// <summary>Switches to a time span and loads its board.</summary>
    public void Show(LeaderboardTimeSpan span)
    {
        timeSpan = span;
        for (int i = 0; i < tabButtons.Count; i++)
        {
            bool selected = Tabs[i].span == span;
            tabButtons[i].node.GetComponent<Image>().color = selected ? UiFactory.Accent : UiFactory.PanelLight;
            tabButtons[i].node.Find("Label").GetComponent<Label>().color = selected ? UiFactory.Ink : Color.white;
        }
        ClearRows();
        shownPage = null;
        ShowWaiting("COMMON_LOADING");
        int mine = ++request;
        bool filled = false;
        int pages = 0;
        services.LoadScores(leaderboardId, LeaderboardStart.TopScores, RowCount, LeaderboardCollection.Public, span, page =>
        {
            if (mine != request || isDestroyed) return;
            // A later page (the server's after the local copy) replaces the one before it.
            int thisPage = ++pages;
            if (page == null || !page.valid)
            {
                if (!filled) ShowWaiting("LEADERBOARD_EMPTY");
                return;
            }
            var ids = page.scores.Select(s => s.userId).ToList();
            if (page.playerScore != null && !ids.Contains(page.playerScore.userId)) ids.Add(page.playerScore.userId);
            services.LoadUsers(ids, profiles =>
            {
                if (mine != request || thisPage != pages || isDestroyed) return;
                filled = true;
                Fill(page, profiles);
            });
        });
    }

    void ShowWaiting(string key)
    {
        waitingKey = key;
        statusText.text = LocManager.Text(key);
    }

    /// <summary>After a change of language the rows on show are built again (the player's "(you)" and the status line are translations).</summary>
    public void Retranslate()
    {
        if (shownPage != null) Fill(shownPage, shownProfiles);
        else ShowWaiting(waitingKey);
    }

    void Fill(LeaderboardScoreData page, IReadOnlyList<UserProfile> profiles)
    {
        shownPage = page;
        shownProfiles = profiles;
        ClearRows();
        string self = page.playerScore?.userId;
        string NameOf(string id) => profiles.FirstOrDefault(p => p.id == id)?.userName ?? "";
        bool ownBelow = page.playerScore != null && !page.scores.Any(s => s.userId == self);
        bool empty = page.scores.Count == 0 && page.playerScore == null;
        string status = services is Online.OnlineGameServices { client.updateRequired: true } ? LocManager.Text("LEADERBOARD_UPDATE")
            : InternalLeaderboardData.StatusLine(page.pendingScore, empty);
        bool statusBelow = !empty && status != null;
        // The list holds a row more than the top ones: the player's own below them, or the status line;
        // with both, the top gives up its last row.
        int top = Math.Min(page.scores.Count, RowCount + 1 - (ownBelow ? 1 : 0) - (statusBelow ? 1 : 0));
        foreach (var score in page.scores.Take(top)) AddRow(score, NameOf(score.userId), score.userId == self);
        if (ownBelow) AddRow(page.playerScore, NameOf(self), true);
        // Under the rows when there are some, in their place when there are none: as the main screen's panel has it.
        statusText.text = empty ? status ?? "" : "";
        if (statusBelow) UiFactory.Label(rows.node, "Status", status, UiFactory.BodySize, UiFactory.TextDim).size = new Vector2(RowWidth, RowHeight);
    }

    void AddRow(LeaderboardScore score, string name, bool self)
    {
        var row = UiFactory.RoundedPanel(rows.node, "Row", self ? UiFactory.Accent.WithAlpha(0.35f) : UiFactory.PanelLight.WithAlpha(0.8f), 0.5f);
        row.size = new Vector2(RowWidth, RowHeight);
        var badge = RankBadge.Add(row.node, 24, RowHeight - 14, 34f, first: score.rank == 1);
        badge.text = score.rank.ToString(CultureInfo.InvariantCulture);
        float nameLeft = RankBadge.NameLeft(190, RankBadge.Fit(badge));
        string shown = self ? name + " " + LocManager.Text("PLAYER_YOU") : name;
        Cell(row.node, "Name", shown, TextAlign.Left, nameLeft, 670 - nameLeft, 44f, Color.white);
        Cell(row.node, "Score", score.value.ToString(CultureInfo.InvariantCulture), TextAlign.Right, 680, 176, 48f, Color.white, bold: true);
    }

    /// <summary>The server's public page of the board on show: the address a player can share.</summary>
    public string WebPage() => new Uri(webBoards, "board/" + timeSpan switch
    {
        LeaderboardTimeSpan.Daily => "daily",
        LeaderboardTimeSpan.Weekly => "weekly",
        _ => "alltime",
    }).AbsoluteUri;

    public void OpenWebPage()
    {
        string page = WebPage();
        urlOpener?.OpenURL(page, opened =>
        {
            if (!opened && !isDestroyed) addressNotice.Show(page, "COMMON_PAGE_COPIED");
        });
    }

    void ClearRows()
    {
        foreach (var child in rows.node.Children.ToList()) world.Destroy(child);
    }

    public void Close() => world.Destroy(node);
}
