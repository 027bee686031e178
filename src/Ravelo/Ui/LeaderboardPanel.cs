using System.Collections;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Engine.Ui;
using Ravelo.Progression;
using Ravelo.Services;

namespace Ravelo.Ui;

/// <summary>
/// The main screen's small leaderboard: the top rows of the global board for today, this week or all
/// time, with the player's own row marked or added below, arrows to switch the span, a spinner while a
/// board loads, and a button to the full leaderboard screen. Shown once the player is signed in and has
/// completed at least two levels. Each board is asked for once per panel and kept while the panel
/// lives; the panel comes with the game scene, so every scene load asks afresh.
/// </summary>
public sealed class LeaderboardPanel : Component, ITranslated
{
    public Node panel;
    public LocLabel title;
    public Node spinner;
    public Template scoreCardPrefab;
    public VerticalLayout layoutGroup;
    /// <summary>The text shown in place of rows when a loaded board has none.</summary>
    public Node emptyText;
    /// <summary>The button to the full leaderboard shown in the panel's place where the panel is left out.</summary>
    public Node compactSeeAll;
    /// <summary>The panel's surface, sized to the rows it holds.</summary>
    public Widget background;
    public float rowHeight = 52f;
    public float rowSpacing = 6f;
    /// <summary>The surface's height without rows: the header and the margins.</summary>
    public float frameHeight = 104f;
    /// <summary>
    /// Below this many pixels its smallest text would draw at, the panel beside the ball is left out
    /// (an 800x600 window, 9.3 px; a 1024x768 one still has it, at 11.9 px); its button to the full
    /// leaderboard stays, on its own.
    /// </summary>
    public const float MinReadablePixels = 11.5f;

    public string[] leaderboardTypes = { "daily", "weekly", "alltime" };
    public int selectedLeaderboardIndex;
    public Dictionary<int, InternalLeaderboardData> leaderboardDictionary = new();

    static GoogleServicesManager services => GoogleServicesManager.googleServicesManagerRef;
    static bool signedIn => services.Exists() && services.authenticated;

    /// <summary>
    /// Beside the ball on a wide window the panel is shrunk to fit its column; where that would make
    /// its text too small to read (a small landscape window) it is left out, faded rather than switched
    /// off so the panel's own showing and hiding stands, and the button to the full leaderboard shows
    /// alone while the panel would.
    /// </summary>
    public override void LateUpdate()
    {
        var root = node.GetComponent<Widget>();
        var canvas = root.Exists() ? root.canvas : null;
        if (!canvas.Exists() || !background.Exists()) return;
        float pixels = LeaderboardPanelBuilder.SmallestText * LeaderboardPanelBuilder.WideScale * canvas.scaleFactor;
        bool leftOut = canvas.isWide && pixels < MinReadablePixels;
        background.alpha = leftOut ? 0f : 1f;
        if (compactSeeAll.Exists()) compactSeeAll.SetActive(leftOut && panel.Exists() && panel.activeSelfFlag);
    }

    public override void Awake()
    {
        if (panel.Exists()) panel.SetActive(false);
        if (signedIn)
        {
            SelectLeaderboard(1);
            OpenPanel();
        }
        else StartSequence(WaitForLogin());
    }

    // One wait object for every poll: the panel may wait for a sign-in the whole session.
    static readonly WaitSeconds loginPoll = Wait.Seconds(0.1f);

    IEnumerator WaitForLogin()
    {
        while (true)
        {
            yield return loginPoll;
            if (!signedIn) continue;
            SelectLeaderboard(1);
            OpenPanel();
            yield break;
        }
    }

    void OpenPanel()
    {
        var state = StateManager.stateManagerRef;
        if (state.Exists() && state.levelUnlocked > 1 && panel.Exists()) panel.SetActive(true);
    }

    public void ClickLeft() => SelectLeaderboard(selectedLeaderboardIndex - 1);

    public void ClickRight() => SelectLeaderboard(selectedLeaderboardIndex + 1);

    /// <summary>Opens the game-services client's own leaderboard screen on the span on show.</summary>
    public void OpenLeaderboard()
    {
        if (services.Exists()) services.OpenLeaderboard(leaderboardTypes[selectedLeaderboardIndex]);
    }

    /// <summary>A board has finished loading; it is shown only if it is still the one selected.</summary>
    public void NotifyDataIsReady(InternalLeaderboardData leaderboardData)
    {
        if (leaderboardData.index == selectedLeaderboardIndex) FillLeaderboardWithData(leaderboardData);
    }

    void SelectLeaderboard(int index)
    {
        ClearPannel();
        world.log.Line("Input index of: " + index);
        int count = leaderboardTypes.Length;
        if (index >= count) index -= count;
        else if (index < 0) index += count;
        world.log.Line("Selecting leaderboard with index: " + index);
        selectedLeaderboardIndex = index;
        string span = leaderboardTypes[index];
        ShowTitle("TITLE_" + span);
        if (emptyText.Exists()) emptyText.SetActive(false);

        if (leaderboardDictionary.TryGetValue(index, out var board))
        {
            if (board.isReady && !board.isProcessing)
            {
                FillLeaderboardWithData(board);
                world.log.Line("Leaderboard with index: " + index + " found and ready!");
                return;
            }
            world.log.Line("Leaderboard with index: " + index + " found but not ready");
        }
        else
        {
            world.log.Line("Leaderboard with index: " + index + " not found");
            board = new InternalLeaderboardData(index, span);
            leaderboardDictionary.Add(index, board);
            if (services.Exists()) services.LoadLeaderboardScores(this, board);
        }
        // A client that answers at once has filled the rows already; the spinner is for a board still on its way.
        if (!board.isReady && spinner.Exists()) spinner.SetActive(true);
    }

    /// <summary>The title follows the board on show, and a change of language (the label holds the board's key).</summary>
    void ShowTitle(string key)
    {
        if (!title.Exists()) return;
        title.ChangeKey(key);
    }

    public void FillLeaderboardWithData(InternalLeaderboardData data)
    {
        if (spinner.Exists()) spinner.SetActive(false);
        world.log.Line("Filling leaderboard: " + data.index + " with data");
        ClearPannel();

        // Four lines at most: the top rows, the player's own row when it is not among them, and the
        // line that says what the full board says (a level being checked) under them.
        bool empty = data.scores.Count == 0 && data.playerInfo == null;
        string status = InternalLeaderboardData.StatusLine(data.pending, empty);
        int lines = status != null && !empty ? 3 : 4;
        string playerId = null;
        int rows = lines;
        bool addPlayer = false;
        if (data.playerInfo != null)
        {
            playerId = data.playerInfo.id;
            if (data.playerInfo.position >= lines)
            {
                rows = lines - 1;
                addPlayer = true;
            }
        }
        int shown = 0;
        for (int i = 0; i < rows && i < data.scores.Count; i++, shown++)
            AddPlayerToLeaderboardPanel(data.scores[i], playerId != null && data.scores[i].id == playerId);
        if (addPlayer)
        {
            AddPlayerToLeaderboardPanel(data.playerInfo, true);
            shown++;
        }
        if (emptyText.Exists()) emptyText.SetActive(status != null && shown == 0);
        if (status != null && shown == 0 && emptyText.Exists()) emptyText.GetComponent<Label>().text = status;
        if (status != null && shown > 0 && layoutGroup.Exists())
        {
            var line = UiFactory.Label(layoutGroup.node, "Status", status, UiFactory.CaptionSize, UiFactory.TextDim);
            line.size = new Vector2(background.Exists() ? background.size.X : 0f, rowHeight);
            shown++;
        }
        FitRows(shown);
    }

    /// <summary>
    /// The player has renamed themselves: their own rows on the boards loaded take the new name at once
    /// rather than at the next load (the server has it as soon as the game is next in touch).
    /// </summary>
    public void ShowOwnName(string name)
    {
        foreach (var board in leaderboardDictionary.Values)
        {
            if (board.playerInfo == null) continue;
            foreach (var score in board.scores)
                if (score.id == board.playerInfo.id) score.name = name;
            board.playerInfo.name = name;
        }
        FillShownAgain();
    }

    /// <summary>After a change of language the rows on show are built again: the player's "(you)" and the status line are translations.</summary>
    public void Retranslate() => FillShownAgain();

    void FillShownAgain()
    {
        if (leaderboardDictionary.TryGetValue(selectedLeaderboardIndex, out var shown) && shown.isReady && !shown.isProcessing)
            FillLeaderboardWithData(shown);
    }

    void ClearPannel()
    {
        if (!layoutGroup.Exists()) return;
        foreach (var child in layoutGroup.node.Children.ToList()) world.Destroy(child);
        FitRows(0);
    }

    void AddPlayerToLeaderboardPanel(ScoreInfo info, bool isSelfPlayer)
    {
        if (scoreCardPrefab == null || !layoutGroup.Exists()) return;
        var card = world.Instantiate(scoreCardPrefab, layoutGroup.node);
        var scoreCard = card.GetComponent<ScoreCard>();
        if (scoreCard.Exists()) scoreCard.SetScore(info.name, info.position, info.score, isSelfPlayer);
        card.localScale = Vector3.One;
    }

    /// <summary>Sizes the surface to its rows, keeping room for one line (the spinner or the empty text).</summary>
    void FitRows(int rows)
    {
        if (!background.Exists()) return;
        int lines = Math.Max(1, rows);
        background.Resize(new Vector2(background.size.X, frameHeight + lines * rowHeight + (lines - 1) * rowSpacing));
    }
}
