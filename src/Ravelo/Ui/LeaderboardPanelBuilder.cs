using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// Builds the main screen's leaderboard panel above the bottom buttons: a header with the arrows
/// around the board's title and the button to the full leaderboard, then the rows, a spinner while a
/// board loads and a line for a board without scores. The surface grows upwards with its rows.
/// </summary>
public static class LeaderboardPanelBuilder
{
    const float Width = 820f, RowWidth = 784f, HeaderHeight = 68f;
    /// <summary>The panel's scale beside the ball on a wide canvas, where the middle column keeps 700 units.</summary>
    public const float WideScale = 0.7f;
    /// <summary>The smallest text of the panel, the rank on its badge, in canvas units.</summary>
    public const float SmallestText = 32f;

    public static LeaderboardPanel Build(Node mainMenu)
    {
        var root = UiFactory.Group(mainMenu, "LeaderboardPanel");
        root.GetComponent<Widget>().Stretch();
        // The component first: it hides the panel when it wakes, before anything of it is drawn.
        var lb = root.AddComponent<LeaderboardPanel>();

        var surface = UiFactory.RoundedPanel(root, "Panel", UiFactory.Panel, 0.12f);
        surface.Place(new Vector2(0.5f, 1f), new Vector2(0, -225), new Vector2(Width, lb.frameHeight + lb.rowHeight), new Vector2(0.5f, 1f));
        // A wide window has it beside the ball, in the right-hand column, a little smaller.
        surface.WhenWide(new Vector2(1f, 0.5f), new Vector2(-30, 0), surface.size, scale: WideScale);
        lb.panel = surface.node;
        lb.background = surface;

        Header(surface.node, lb);
        lb.compactSeeAll = CompactSeeAll(root, lb);

        var rows = UiFactory.Group(surface.node, "Rows").GetComponent<Widget>();
        rows.Stretch(0, HeaderHeight + 12, 0, 12);
        lb.layoutGroup = rows.node.AddComponent<VerticalLayout>();
        lb.layoutGroup.spacing = lb.rowSpacing;
        lb.scoreCardPrefab = new Template(7101, "ScoreCard", () => ScoreCardNode(lb.rowHeight));

        // The spinner and the empty line sit beside the rows, on the first row's line.
        var spinner = UiFactory.Group(surface.node, "Spinner");
        spinner.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(0, HeaderHeight + 12), new Vector2(lb.rowHeight, lb.rowHeight), new Vector2(0.5f, 0f));
        var track = UiFactory.Icon(spinner, "Track", UiFactory.PanelLight, lb.rowHeight - 4, ImageShape.Ring);
        track.Stretch(2, 2, 2, 2);
        track.ringThickness = 0.22f;
        var arc = UiFactory.Icon(spinner, "Arc", UiFactory.Accent, lb.rowHeight - 4, ImageShape.Ring);
        arc.Stretch(2, 2, 2, 2);
        arc.ringThickness = 0.22f;
        arc.fillMethod = FillMethod.Radial;
        spinner.AddComponent<Spinner>().arc = arc;
        spinner.SetActive(false);
        lb.spinner = spinner;

        var empty = UiFactory.LocLabel(surface.node, "EmptyText", "LEADERBOARD_EMPTY", UiFactory.CaptionSize, UiFactory.TextDim);
        empty.Place(new Vector2(0.5f, 0f), new Vector2(0, HeaderHeight + 12), new Vector2(RowWidth, lb.rowHeight), new Vector2(0.5f, 0f));
        empty.node.SetActive(false);
        lb.emptyText = empty.node;
        return lb;
    }

    static void Header(Node surface, LeaderboardPanel lb)
    {
        var arrowSize = new Vector2(72, 60);
        var left = UiFactory.Button(surface, "ArrowLeft", "‹", arrowSize, UiFactory.PanelLight, 60f);
        left.node.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(18, 14), arrowSize, Vector2.Zero);
        left.onClick += lb.ClickLeft;

        var title = UiFactory.LocLabel(surface, "Title", "TITLE_weekly", 40f, Color.white, bold: true);
        title.Place(Vector2.Zero, new Vector2(96, 14), new Vector2(380, 60), Vector2.Zero);
        lb.title = title.GetComponent<LocLabel>();

        var right = UiFactory.Button(surface, "ArrowRight", "›", arrowSize, UiFactory.PanelLight, 60f);
        right.node.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(482, 14), arrowSize, Vector2.Zero);
        right.onClick += lb.ClickRight;

        var seeAllSize = new Vector2(236, 60);
        var seeAll = UiFactory.LocButton(surface, "SeeAllButton", "LEADERBOARD_SEE_ALL", seeAllSize, UiFactory.Accent, SmallestText + 4f);
        seeAll.node.Find("Label").GetComponent<Label>().color = UiFactory.Ink;
        seeAll.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-18, 14), seeAllSize, new Vector2(1f, 0f));
        seeAll.onClick += lb.OpenLeaderboard;
    }

    /// <summary>
    /// The way to the full leaderboard where the panel beside the ball is left out: the panel's own
    /// button at the canvas's scale, alone in the right-hand column between the counters and Skins.
    /// </summary>
    static Node CompactSeeAll(Node root, LeaderboardPanel lb)
    {
        var size = new Vector2(300, 100);
        var button = UiFactory.LocButton(root, "CompactSeeAllButton", "LEADERBOARD_SEE_ALL", size, UiFactory.Accent, 44f);
        button.node.Find("Label").GetComponent<Label>().color = UiFactory.Ink;
        button.node.GetComponent<Widget>().Place(new Vector2(1f, 0.5f), new Vector2(-40, 0), size, new Vector2(1f, 0.5f));
        button.onClick += lb.OpenLeaderboard;
        button.node.SetActive(false);
        return button.node;
    }

    /// <summary>One row: the rank on its badge, the name, and the level reached on the right.</summary>
    static Node ScoreCardNode(float height)
    {
        var row = UiFactory.RoundedPanel(null, "ScoreCard", UiFactory.PanelLight.WithAlpha(0.7f), 0.5f);
        row.size = new Vector2(RowWidth, height);
        var card = row.node.AddComponent<ScoreCard>();
        card.background = row;

        card.positionText = RankBadge.Add(row.node, 6, height - 8, SmallestText);
        card.positionImage = card.positionText.node.parent.GetComponent<Image>();

        card.playerNameText = UiFactory.Label(row.node, "Name", "", 36f, Color.white, TextAlign.Left);
        card.nameColumn = height + 14;
        card.playerNameText.Stretch(card.nameColumn, 0, ScoreCard.NameRight, 0);

        card.scoreText = UiFactory.Label(row.node, "Score", "", 38f, Color.white, TextAlign.Right, bold: true);
        card.scoreText.Place(new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(150, height), new Vector2(1f, 0.5f));
        return row.node;
    }
}
