using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Builds the level complete dialog on the HUD's canvas: a panel with the title, the players
/// beaten, what the run earned, the progress bar through the block of five levels with its gift points and presents,
/// and the continue button. The dialog starts hidden.
/// </summary>
partial class LevelCompleteDialog
{
    public const int PointCount = 5;
    const float BarWidth = 760f;
    /// <summary>The even gap between the panel's rows, and its room above the first and below the last.</summary>
    public const float RowGap = 44f;
    const float Padding = 64f;
    /// <summary>The height of the progress block: its caption, the presents over the bar, and the bar's points.</summary>
    const float ProgressHeight = 310f;

    public static LevelCompleteDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "LevelCompleteDialog");
        UiFactory.Backdrop(root);
        var dialog = root.AddComponent<LevelCompleteDialog>();

        var panel = UiFactory.Image(root, "Panel", UiFactory.Panel, ImageShape.RoundedRectangle);
        panel.GetComponent<Image>().cornerRadius = 0.12f;
        panel.GetComponent<Widget>().Centered(new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(940, 1080));
        // The rows shown (the beaten line and the bar come and go) stack at an even gap and the panel
        // takes their height, so it never holds an empty band.
        var rows = panel.AddComponent<VerticalLayout>();
        rows.spacing = RowGap;
        rows.paddingTop = rows.paddingBottom = Padding;
        rows.fitHeight = true;
        panel.AddComponent<FitInside>();

        var title = UiFactory.LocLabel(panel, "Title", "LEVEL_COMPLETE_TITLE", 92f, Color.white);
        title.Centered(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(860, 120));
        dialog.titleLabel = title.GetComponent<LocLabel>();

        var beaten = UiFactory.LocLabel(panel, "PlayersBeaten", "LEVEL_COMPLETE_BEATEN", 54f, UiFactory.TextDim);
        beaten.Centered(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(860, 70));
        dialog.playersBeatLabel = beaten.GetComponent<LocLabel>();

        BuildRunSummary(panel, dialog);
        BuildProgress(panel, dialog);

        var next = WidgetParts.LocButton(panel, "Continue", "COMMON_CONTINUE", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(600, 160), UiFactory.Accent, 64f);
        next.onClick += dialog.ContinueClicked;
        dialog.continueButton = next;
        // As wide as the continue above it: the longest translations then stay on one line.
        var watch = WidgetParts.LocButton(panel, "Watch", "REPLAY_WATCH", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(600, 110), UiFactory.PanelLight, 48f);
        watch.onClick += dialog.WatchClicked;
        dialog.watchButton = watch;

        root.SetActive(false);
        return dialog;
    }

    /// <summary>One row: the gem icon with the gems picked up on the left, the distance on the right.</summary>
    static void BuildRunSummary(Node panel, LevelCompleteDialog dialog)
    {
        var row = new Node("RunSummary");
        var widget = row.AddComponent<Widget>().Centered(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(860, 80));
        panel.AddChild(row);
        dialog.runSummary = widget;

        var gem = UiFactory.Icon(row, "GemIcon", UiFactory.Gem, 56);
        gem.Place(new Vector2(0f, 0.5f), new Vector2(60, 0), gem.size, new Vector2(0f, 0.5f));
        dialog.runGemsText = UiFactory.Label(row, "Gems", "+0", 60f, UiFactory.Gem, TextAlign.Left, bold: true);
        dialog.runGemsText.Place(new Vector2(0f, 0.5f), new Vector2(136, 0), new Vector2(250, 80), new Vector2(0f, 0.5f));

        var distance = UiFactory.LocLabel(row, "Distance", "LEVEL_COMPLETE_DISTANCE", 54f, Color.white, TextAlign.Right);
        distance.Place(new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(420, 80), new Vector2(1f, 0.5f));
        dialog.runDistanceLabel = distance.GetComponent<LocLabel>();
    }

    static void BuildProgress(Node panel, LevelCompleteDialog dialog)
    {
        var anchor = new Node("ProgressGiftAnchor");
        anchor.AddComponent<Widget>().Centered(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(BarWidth, ProgressHeight));
        panel.AddChild(anchor);
        dialog.progressGiftAnchor = anchor;

        // "You earned a gift!" takes the caption's place once the bar reaches a gift.
        var caption = UiFactory.LocLabel(anchor, "NextGift", "LEVEL_COMPLETE_NEXT_GIFT", 46f, UiFactory.TextDim);
        caption.Centered(new Vector2(0.5f, 0f), new Vector2(0, 35), new Vector2(BarWidth, 70));
        dialog.nextGiftCaption = caption.node;
        var earned = UiFactory.LocLabel(anchor, "GiftEarned", "LEVEL_COMPLETE_GIFT_EARNED", 60f, UiFactory.Accent);
        earned.Centered(new Vector2(0.5f, 0f), new Vector2(0, 35), new Vector2(BarWidth + 100, 80));
        dialog.giftEarned = earned.node;

        // The points sit near the block's foot, the presents just over the bar's ends.
        const float barY = ProgressHeight / 2f - 70f, presentY = barY - 110f;
        var bar = UiFactory.Image(anchor, "Bar", WidgetParts.Dark, ImageShape.RoundedRectangle);
        bar.GetComponent<Image>().cornerRadius = 1f;
        bar.GetComponent<Widget>().Centered(new Vector2(0.5f, 0.5f), new Vector2(0, barY), new Vector2(BarWidth, 34));
        var fill = UiFactory.Image(bar, "Fill", UiFactory.Accent, ImageShape.RoundedRectangle).GetComponent<Image>();
        fill.cornerRadius = 1f;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        fill.Stretch();
        var slider = bar.AddComponent<Slider>();
        slider.interactable = false;
        slider.onValueChanged += v => fill.fillAmount = v;
        dialog.sliderProgress = slider;

        for (int i = 0; i < PointCount; i++)
        {
            float x = BarWidth * ((i + 1f) / PointCount - 0.5f);
            dialog.giftPoints.Add(Point(anchor, i, new Vector2(x, barY)));
        }
        WidgetParts.GiftIcon(anchor, "Gift", new Vector2(0.5f, 0.5f), new Vector2(BarWidth * 0.5f, presentY), 96f);
        dialog.gift3 = WidgetParts.GiftIcon(anchor, "Gift3", new Vector2(0.5f, 0.5f), new Vector2(BarWidth * (3f / PointCount - 0.5f), presentY), 80f);
    }

    static ProgressGiftPoint Point(Node parent, int index, Vector2 offset)
    {
        var root = new Node("GiftPoint" + (index + 1));
        root.AddComponent<Widget>().Centered(new Vector2(0.5f, 0.5f), offset, new Vector2(100, 100));
        parent.AddChild(root);
        var point = root.AddComponent<ProgressGiftPoint>();

        var off = UiFactory.Image(root, "IconInactive", WidgetParts.Dark, ImageShape.Circle).GetComponent<Image>();
        off.outlineColor = UiFactory.TextDim;
        off.outlineWidth = 5f;
        off.Stretch();
        off.raycastTarget = false;
        var on = UiFactory.Image(root, "IconActive", UiFactory.Accent, ImageShape.Circle).GetComponent<Image>();
        on.Stretch();
        on.raycastTarget = false;
        on.node.SetActive(false);
        point.iconInactive = off.node;
        point.iconActive = on.node;

        var text = UiFactory.Label(root, "Level", "", 44f, Color.white);
        text.Stretch();
        point.textLevel = text;
        point.particles = WidgetParts.Burst(root, "Burst", UiFactory.Accent, 110f);
        return point;
    }
}
