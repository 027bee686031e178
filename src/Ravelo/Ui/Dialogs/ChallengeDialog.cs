using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The daily challenge's own screen, opened by the main screen's "Daily challenge" button: today's
/// board (its top rows, the player's own row and best run when it is not among them, and the player's
/// runs the server has not counted yet, of this session or left by an earlier one, marked so), the
/// player's streak, and Play. After each challenge
/// run it opens on that run's result instead: distance, gems, whether it finished, and where it stands
/// with the server (waiting to be sent, being checked, the rank it reached, or not counted), with Play
/// again and Back (back to the board). It redraws whenever the server's answers change what it shows.
/// </summary>
public sealed class ChallengeDialog : Dialog, ITranslated
{
    /// <summary>The board's top rows the server is asked for, and the runs being checked shown under them at most.</summary>
    public const int BoardRows = 5, PendingRowsShown = 2;
    const float RowWidth = 900f, RowHeight = 86f, RowSpacing = 10f;

    public Node boardPanel, resultPanel;
    public Label dayText;
    public LocLabel streakText, statusText;
    public VerticalLayout rows;
    public Button playButton, boardBackButton, playAgainButton, resultBackButton;
    public LocLabel resultTitle, gemsText, checkText;
    public Label distanceText;
    /// <summary>The run whose result shows; null while the board shows.</summary>
    public ChallengeAttempt result { get; private set; }
    int shownChanges = -1;

    static IDailyChallenge challenge => GamePlatform.platformRef?.challenge;

    /// <summary>Opens on today's board and asks the server for it afresh.</summary>
    public override void Open()
    {
        base.Open();
        ShowPanel(null);
        challenge?.Refresh();
    }

    /// <summary>Opens on the result of <paramref name="attempt"/>, a run just ended.</summary>
    public void OpenResult(ChallengeAttempt attempt)
    {
        base.Open();
        ShowPanel(attempt);
    }

    /// <summary>Back from the result to the board; back from the board closes the dialog.</summary>
    public void BackToBoard()
    {
        ShowPanel(null);
        challenge?.Refresh();
    }

    void ShowPanel(ChallengeAttempt attempt)
    {
        result = attempt;
        boardPanel.SetActive(attempt == null);
        resultPanel.SetActive(attempt != null);
        backButton = attempt == null ? boardBackButton : resultBackButton;
        Button first = attempt == null ? playButton : playAgainButton;
        firstFocus = first;
        FocusOnReturn(first);
        if (world.ui.focus.visible) world.ui.focus.Focus(first);
        shownChanges = -1;
        Redraw();
    }

    public override void Update()
    {
        if (challenge is { } c && c.changes != shownChanges) Redraw();
    }

    /// <summary>Prepares today's challenge with its ghosts in place of the selected level; the main screen's start plays it.</summary>
    public void Play()
    {
        var c = challenge;
        var today = c?.today;
        var game = GameManager.gameManagerRef;
        if (today == null || !game.Exists() || RunReplayer.replaying) return;
        Close();
        game.PlayChallenge(today, c.ghosts);
        var ui = UIManager.uiManagerRef;
        if (ui.Exists() && ui.tapToStart.Exists()) ui.FocusOnReturn(ui.tapToStart);
    }

    /// <summary>After a change of language the panel on show is drawn again: its rows' texts are translations.</summary>
    public void Retranslate()
    {
        if (node.activeSelfFlag) Redraw();
    }

    void Redraw()
    {
        var c = challenge;
        shownChanges = c?.changes ?? 0;
        if (result != null) ShowResult(result);
        else ShowBoard(c);
    }

    void ShowBoard(IDailyChallenge c)
    {
        foreach (var child in rows.node.Children.ToList()) world.Destroy(child);
        var board = c?.board;
        var today = c?.today;
        dayText.text = today?.day ?? "";
        bool fresh = board != null && today != null && board.day == today.day;
        streakText.ApplyDynText((fresh ? board.streak : 0).ToString(CultureInfo.InvariantCulture));
        int shown = 0;
        if (fresh)
        {
            foreach (var row in board.top) shown += AddRow(Rank(row.rank), row.name, row.own, row.finished, row.distance, row.gems, false);
            if (board.own != null && !board.top.Any(r => r.own))
                shown += AddRow(Rank(board.own.rank), board.own.name, true, board.own.finished, board.own.distance, board.own.gems, false);
        }
        // The player's runs the server has not counted yet, best first.
        var pending = (c?.attempts ?? []).Where(a => a.day == today?.day && a.check is ChallengeCheck.Waiting or ChallengeCheck.Checking)
            .OrderByDescending(a => a.finished).ThenByDescending(a => a.distance).Take(PendingRowsShown);
        foreach (var attempt in pending)
        {
            shown += AddRow("…", LocManager.Text(attempt.check == ChallengeCheck.Waiting ? "CHALLENGE_ROW_WAITING" : "CHALLENGE_ROW_CHECKING"), true,
                attempt.finished, attempt.distance, attempt.gems, true);
        }
        // The line stands where the rows do: the player's pending rows, shown before any board came, take its place.
        string status = today == null ? "MENU_DAILY_CHALLENGE_OFFLINE" : shown > 0 ? null : board == null ? "COMMON_LOADING" : "CHALLENGE_EMPTY";
        statusText.node.SetActive(status != null);
        if (status != null) statusText.ChangeKey(status);
        playButton.node.SetActive(today != null);
    }

    static string Rank(int rank) => rank.ToString(CultureInfo.InvariantCulture);

    void ShowResult(ChallengeAttempt attempt)
    {
        resultTitle.ChangeKey(attempt.finished ? "CHALLENGE_FINISHED" : "CHALLENGE_OVER");
        distanceText.text = Metres(attempt.distance);
        gemsText.ApplyDynText(attempt.gems.ToString(CultureInfo.InvariantCulture));
        var (key, value) = attempt.check switch
        {
            ChallengeCheck.Waiting => ("CHALLENGE_WAITING", null),
            ChallengeCheck.Counted when attempt.rank > 0 => (attempt.best ? "CHALLENGE_RANK" : "CHALLENGE_RANK_KEPT", Rank(attempt.rank)),
            ChallengeCheck.Refused when attempt.refusal == ChallengeAttempt.UpdateTheGame => ("LEADERBOARD_UPDATE", null),
            ChallengeCheck.Refused => ("CHALLENGE_REFUSED", null),
            _ => ("CHALLENGE_CHECKING", null),
        };
        checkText.ChangeKey(key);
        if (value != null) checkText.ApplyDynText(value);
        playAgainButton.node.SetActive(challenge?.today != null);
    }

    /// <summary>A distance of a run in metres, as the HUD counts them.</summary>
    static string Metres(float distance) => UIManager.RoundedMetres(distance).ToString(CultureInfo.InvariantCulture) + " m";

    /// <summary>One row of the board: the rank on a badge, the name, the distance (a tick for a finish) and the gems; a pending row is dimmed. Returns 1, the rows added.</summary>
    int AddRow(string rank, string name, bool own, bool finished, float distance, int gems, bool pending)
    {
        var row = UiFactory.RoundedPanel(rows.node, "Row", own ? UiFactory.Accent.WithAlpha(pending ? 0.18f : 0.35f) : UiFactory.PanelLight.WithAlpha(0.8f), 0.5f);
        row.size = new Vector2(RowWidth, RowHeight);
        var badge = RankBadge.Add(row.node, 14, RowHeight - 14, 34f, first: rank == "1");
        badge.text = rank;
        float nameLeft = RankBadge.NameLeft(110, RankBadge.Fit(badge));
        Cell(row.node, "Name", own && !pending ? name + " " + LocManager.Text("PLAYER_YOU") : name, TextAlign.Left, nameLeft, 540 - nameLeft, 40f,
            pending ? UiFactory.TextDim : Color.white, false);
        // The player's own rows are lit: white reads on them where the finish's green and the gems' blue do not.
        Cell(row.node, "Distance", Metres(distance) + (finished ? " ✓" : ""), TextAlign.Right, 540, 220, 42f, finished && !own ? UiFactory.Good : Color.white, true);
        Cell(row.node, "Gems", gems.ToString(CultureInfo.InvariantCulture), TextAlign.Right, 770, 110, 42f, own ? Color.white : UiFactory.Gem, true);
        return 1;
    }

    static Label Cell(Node row, string name, string text, TextAlign align, float left, float width, float size, Color color, bool bold) =>
        UiFactory.Label(row, name, text, size, color, align, bold).InColumn(left, width);

    /// <summary>
    /// The dialog's scene data: a veil, the board's panel and the result's panel, each laid out for a
    /// tall window and, side by side in two columns, for a wide one. It starts hidden.
    /// </summary>
    public static ChallengeDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "ChallengeDialog");
        UiFactory.Backdrop(root);
        var dialog = root.AddComponent<ChallengeDialog>();
        BuildBoard(root, dialog);
        BuildResult(root, dialog);
        dialog.CloseWith(dialog.boardBackButton);
        dialog.firstFocus = dialog.playButton;
        root.SetActive(false);
        return dialog;
    }

    static readonly Vector2 Top = new(0.5f, 0f), TopLeft = Vector2.Zero;

    static void BuildBoard(Node root, ChallengeDialog dialog)
    {
        var panel = UiFactory.RoundedPanel(root, "Board", UiFactory.Panel, 0.08f);
        // Tall, under the counters of the top right-hand corner; wide, beside them.
        panel.Centered(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1000, 1560))
            .WhenWide(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1780, 980));
        panel.node.AddComponent<FitInside>();
        dialog.boardPanel = panel.node;
        var p = panel.node;

        // Tall: the title, the day and the streak over the board, the buttons under it. Wide: the
        // board stands in the left-hand column, they in the right-hand one, below the counters.
        var title = UiFactory.LocLabel(p, "Title", "HUD_DAILY_CHALLENGE", UiFactory.HeadingSize, Color.white, bold: true);
        title.Centered(Top, new Vector2(0, 110), new Vector2(900, 110)).WhenWide(TopLeft, new Vector2(1350, 300), new Vector2(740, 110), new Vector2(0.5f, 0.5f));
        dialog.dayText = UiFactory.Label(p, "Day", "", UiFactory.CaptionSize, UiFactory.TextDim);
        dialog.dayText.Centered(Top, new Vector2(0, 210), new Vector2(900, 60)).WhenWide(TopLeft, new Vector2(1350, 400), new Vector2(740, 60), new Vector2(0.5f, 0.5f));
        var streak = UiFactory.LocLabel(p, "Streak", "CHALLENGE_STREAK", UiFactory.BodySize, UiFactory.Accent, bold: true);
        streak.Centered(Top, new Vector2(0, 285), new Vector2(900, 80)).WhenWide(TopLeft, new Vector2(1350, 480), new Vector2(740, 80), new Vector2(0.5f, 0.5f));
        dialog.streakText = streak.node.GetComponent<LocLabel>();

        var header = UiFactory.Group(p, "Columns").GetComponent<Widget>();
        header.Place(Top, new Vector2(0, 360), new Vector2(RowWidth, 56), Top).WhenWide(TopLeft, new Vector2(470, 60), new Vector2(RowWidth, 56), Top);
        UiFactory.LocLabel(header.node, "Rank", "LEADERBOARD_RANK", 32f, UiFactory.TextDim, TextAlign.Left).InColumn(14, 96);
        UiFactory.LocLabel(header.node, "Player", "LEADERBOARD_PLAYER", 32f, UiFactory.TextDim, TextAlign.Left).InColumn(110, 430);
        UiFactory.LocLabel(header.node, "Distance", "CHALLENGE_DISTANCE", 32f, UiFactory.TextDim, TextAlign.Right).InColumn(540, 220);
        UiFactory.LocLabel(header.node, "Gems", "CHALLENGE_GEMS", 32f, UiFactory.TextDim, TextAlign.Right).InColumn(770, 110);

        int most = BoardRows + 1 + PendingRowsShown;
        var listSize = new Vector2(RowWidth, most * (RowHeight + RowSpacing));
        var list = UiFactory.Group(p, "Rows").GetComponent<Widget>();
        list.Place(Top, new Vector2(0, 424), listSize, Top).WhenWide(TopLeft, new Vector2(470, 124), listSize, Top);
        dialog.rows = list.node.AddComponent<VerticalLayout>();
        dialog.rows.spacing = RowSpacing;

        var status = UiFactory.LocLabel(p, "Status", "COMMON_LOADING", UiFactory.BodySize, UiFactory.TextDim);
        status.wrap = true;
        status.Place(Top, new Vector2(0, 440), new Vector2(RowWidth, 200), Top).WhenWide(TopLeft, new Vector2(470, 140), new Vector2(RowWidth, 200), Top);
        dialog.statusText = status.node.GetComponent<LocLabel>();

        var size = new Vector2(400, 140);
        dialog.playButton = WidgetParts.LocButton(p, "Play", "CHALLENGE_PLAY", new Vector2(0.5f, 1f), new Vector2(-215, -120), size, UiFactory.Accent, 56f);
        dialog.playButton.node.GetComponent<Widget>().WhenWide(TopLeft, new Vector2(1350, 680), size, new Vector2(0.5f, 0.5f));
        dialog.playButton.onClick += dialog.Play;
        dialog.boardBackButton = WidgetParts.LocButton(p, "Back", "COMMON_BACK", new Vector2(0.5f, 1f), new Vector2(215, -120), size, UiFactory.PanelLight, 56f);
        dialog.boardBackButton.node.GetComponent<Widget>().WhenWide(TopLeft, new Vector2(1350, 850), size, new Vector2(0.5f, 0.5f));
    }

    static void BuildResult(Node root, ChallengeDialog dialog)
    {
        var panel = UiFactory.RoundedPanel(root, "Result", UiFactory.Panel, 0.1f);
        panel.Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1160))
            .WhenWide(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 1000));
        panel.node.AddComponent<FitInside>();
        dialog.resultPanel = panel.node;
        var p = panel.node;

        var title = UiFactory.LocLabel(p, "Title", "CHALLENGE_OVER", UiFactory.TitleSize, UiFactory.Accent, bold: true);
        title.Centered(Top, new Vector2(0, 130), new Vector2(920, 130));
        dialog.resultTitle = title.node.GetComponent<LocLabel>();
        var caption = UiFactory.LocLabel(p, "DistanceCaption", "CHALLENGE_DISTANCE", UiFactory.CaptionSize, UiFactory.TextDim);
        caption.Centered(Top, new Vector2(0, 250), new Vector2(920, 60));
        dialog.distanceText = UiFactory.Label(p, "Distance", "", UiFactory.TitleSize, Color.white, bold: true);
        dialog.distanceText.Centered(Top, new Vector2(0, 350), new Vector2(920, 130));
        var gems = UiFactory.LocLabel(p, "Gems", "CHALLENGE_RESULT_GEMS", UiFactory.BodySize, UiFactory.Gem, bold: true);
        gems.Centered(Top, new Vector2(0, 470), new Vector2(920, 80));
        dialog.gemsText = gems.node.GetComponent<LocLabel>();
        var check = UiFactory.LocLabel(p, "Check", "CHALLENGE_CHECKING", UiFactory.BodySize, Color.white);
        check.wrap = true;
        check.Centered(Top, new Vector2(0, 640), new Vector2(880, 180));
        dialog.checkText = check.node.GetComponent<LocLabel>();

        var size = new Vector2(400, 140);
        dialog.playAgainButton = WidgetParts.LocButton(p, "PlayAgain", "CHALLENGE_PLAY_AGAIN", new Vector2(0.5f, 1f), new Vector2(-215, -120), size, UiFactory.Accent, 52f);
        dialog.playAgainButton.onClick += dialog.Play;
        dialog.resultBackButton = WidgetParts.LocButton(p, "Back", "COMMON_BACK", new Vector2(0.5f, 1f), new Vector2(215, -120), size, UiFactory.PanelLight, 56f);
        dialog.resultBackButton.onClick += dialog.BackToBoard;
        panel.node.SetActive(false);
    }
}
