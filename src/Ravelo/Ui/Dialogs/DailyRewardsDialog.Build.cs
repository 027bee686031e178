using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The daily rewards dialog's scene data: a veil, a panel with the title, days one to six as a grid
/// of three by two cards, the seventh day as a wide card below them (the unique skin's day), and the
/// claim button.
/// </summary>
partial class DailyRewardsDialog
{
    static readonly Vector2 CardSize = new(290, 330);
    const float Gap = 25f;
    const float GridTop = 315f;

    /// <summary>The authored look of a card, and the one it takes on the day it is due.</summary>
    static readonly Color CardColor = UiFactory.PanelLight;
    static readonly Color Wood = Color.FromHex("#C27C3A");

    /// <summary>The colours of the unique skin "rainbow", outside in.</summary>
    static readonly string[] RainbowColors = { "#FF4040", "#FF9A3D", "#FFE53D", "#4DE86A", "#3FA9F5", "#5B5BFF", "#B35CFF" };

    public static DailyRewardsDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "DailyRewardsDialog");
        root.SetActive(false);
        var dialog = root.AddComponent<DailyRewardsDialog>();
        UiFactory.Backdrop(root);

        var panel = WidgetParts.DialogPanel(root, "Dialog", 0.08f, new Vector2(1000, 1500), new Vector2(0, 70));

        var title = UiFactory.LocLabel(panel.node, "Title", "DAILY_TITLE", UiFactory.TitleSize, UiFactory.Accent, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(900, 120), new Vector2(0.5f, 0f));
        var subtitle = UiFactory.LocLabel(panel.node, "Subtitle", "DAILY_SUBTITLE", 44f, UiFactory.TextDim);
        subtitle.Place(new Vector2(0.5f, 0f), new Vector2(0, 155), new Vector2(900, 110), new Vector2(0.5f, 0f));

        var cards = new DailyRewardButton[7];
        for (int day = 0; day < 6; day++)
        {
            int column = day % 3, row = day / 3;
            var offset = new Vector2((column - 1) * (CardSize.X + Gap), GridTop + row * (CardSize.Y + Gap));
            cards[day] = Card(panel.node, day, offset, CardSize, wide: false);
        }
        cards[6] = Card(panel.node, 6, new Vector2(0, GridTop + 2 * (CardSize.Y + Gap)), new Vector2(3 * CardSize.X + 2 * Gap, 260), wide: true);
        dialog.dailyRewards = cards;

        var claimSize = new Vector2(560, 150);
        var claim = UiFactory.LocButton(panel.node, "ClaimButton", "DAILY_CLAIM", claimSize, UiFactory.Good, 64f);
        claim.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(0, -40), claimSize, new Vector2(0.5f, 1f));
        claim.onClick += dialog.Claim;
        return dialog;
    }

    /// <summary>
    /// One day's card. Its authored look: the day caption, a plain currency icon and its amount; the
    /// chest, the unique skin's picture and caption and the claimed tick are hidden until the card is set.
    /// A wide card puts its picture on the left and its amount or caption on the right.
    /// </summary>
    static DailyRewardButton Card(Node parent, int day, Vector2 offset, Vector2 size, bool wide)
    {
        var pannel = UiFactory.RoundedPanel(parent, "Day" + (day + 1), CardColor, 0.2f);
        pannel.Place(new Vector2(0.5f, 0f), offset, size, new Vector2(0.5f, 0f));
        var card = pannel.node.AddComponent<DailyRewardButton>();
        card.pannel = pannel;
        card.activeSprite = new UiSprite
        {
            shape = ImageShape.RoundedRectangle, cornerRadius = 0.2f, color = Color.FromHex("#5B3FC4"),
            outlineColor = UiFactory.Accent, outlineWidth = 7f,
        };
        card.diamondSprite = new UiSprite { shape = ImageShape.Circle, color = UiFactory.Gem };
        card.emeraldSprite = new UiSprite { shape = ImageShape.Circle, color = UiFactory.Emerald };

        var dayLabel = UiFactory.LocLabel(pannel.node, "DayLabel", "DAILY_DAY", 46f, Color.white, bold: true);
        dayLabel.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(size.X - 30, 60), new Vector2(0.5f, 0f));
        card.dayLabel = dayLabel.node.GetComponent<LocLabel>();

        // The picture sits in the middle of a small card, near the left end of the wide one; the text
        // under it, or in the rest of the wide card to its right, clear of the picture even for the
        // longest caption ("Einzigartiger Skin").
        var pictureAt = wide ? new Vector2(-size.X / 2 + 130, 30) : new Vector2(0, 8);
        var textAt = wide ? new Vector2(107, 30) : new Vector2(0, 105);
        var textSize = wide ? new Vector2(645, 90) : new Vector2(size.X - 30, 70);
        var centre = new Vector2(0.5f, 0.5f);

        card.rewardImage = UiFactory.Icon(pannel.node, "RewardImage", Color.white, 120);
        card.rewardImage.Place(centre, pictureAt, card.rewardImage.size, centre);
        var shine = UiFactory.Icon(card.rewardImage.node, "Shine", Color.white.WithAlpha(0.55f), 34);
        shine.Place(new Vector2(0.32f, 0.32f), Vector2.Zero, shine.size, centre);

        card.imageChest = Chest(pannel.node, pictureAt);
        card.uniqueSkinGameobject = RainbowBall(pannel.node, pictureAt, wide ? 170 : 140);

        card.amountLabel = UiFactory.Label(pannel.node, "Amount", "0", 64f, Color.white, bold: true);
        card.amountLabel.Place(centre, textAt, textSize, centre);
        var unique = UiFactory.LocLabel(pannel.node, "UniqueLabel", "DAILY_UNIQUE", wide ? 60f : 38f, UiFactory.Accent, bold: true);
        unique.Place(centre, textAt, textSize, centre);
        unique.node.SetActive(false);
        card.uniqueLabel = unique.node;

        card.checkClaimed = Tick(pannel.node);
        return card;
    }

    /// <summary>A wooden chest: the body, a shadow under the lid, two iron bands and a golden lock.</summary>
    static Image Chest(Node parent, Vector2 at)
    {
        var chest = UiFactory.Image(parent, "ImageChest", Wood, ImageShape.RoundedRectangle).GetComponent<Image>();
        chest.cornerRadius = 0.25f;
        chest.raycastTarget = false;
        chest.Place(new Vector2(0.5f, 0.5f), at, new Vector2(160, 120), new Vector2(0.5f, 0.5f));
        var shadow = UiFactory.Ink.WithAlpha(0.4f);
        Part(chest.node, "Lid", shadow, ImageShape.Rectangle, new Vector2(0.5f, 0.38f), new Vector2(160, 8));
        Part(chest.node, "BandLeft", shadow, ImageShape.Rectangle, new Vector2(0.2f, 0.5f), new Vector2(12, 120));
        Part(chest.node, "BandRight", shadow, ImageShape.Rectangle, new Vector2(0.8f, 0.5f), new Vector2(12, 120));
        Part(chest.node, "Lock", UiFactory.Accent, ImageShape.RoundedRectangle, new Vector2(0.5f, 0.45f), new Vector2(30, 36));
        chest.node.SetActive(false);
        return chest;
    }

    /// <summary>The unique skin: a ball of the rainbow's colours, ring inside ring, with a highlight.</summary>
    static Node RainbowBall(Node parent, Vector2 at, float size)
    {
        var ball = UiFactory.Group(parent, "UniqueSkin");
        ball.GetComponent<Widget>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(size), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < RainbowColors.Length; i++)
        {
            float d = size * (1f - i / (float)RainbowColors.Length * 0.85f);
            var ring = Part(ball, "Band" + i, Color.FromHex(RainbowColors[i]), ImageShape.Circle, new Vector2(0.5f, 0.5f), new Vector2(d));
            if (i == 0)
            {
                ring.outlineColor = UiFactory.Ink;
                ring.outlineWidth = 4f;
            }
        }
        Part(ball, "Shine", Color.white.WithAlpha(0.6f), ImageShape.Circle, new Vector2(0.32f, 0.3f), new Vector2(size * 0.2f));
        ball.SetActive(false);
        return ball;
    }

    /// <summary>The claimed mark: a green badge with a tick in the card's top right corner.</summary>
    static Node Tick(Node parent)
    {
        var badge = UiFactory.Icon(parent, "CheckClaimed", UiFactory.Good, 78);
        badge.outlineColor = Color.white;
        badge.outlineWidth = 4f;
        badge.Place(new Vector2(1f, 0f), new Vector2(14, -14), badge.size, new Vector2(0.5f, 0.5f));
        var tick = UiFactory.Label(badge.node, "Tick", "✓", 54f, Color.white, bold: true);
        tick.Stretch();
        badge.node.SetActive(false);
        return badge.node;
    }

    static Image Part(Node parent, string name, Color color, ImageShape shape, Vector2 anchor, Vector2 size)
    {
        var part = UiFactory.Image(parent, name, color, shape).GetComponent<Image>();
        part.raycastTarget = false;
        part.Place(anchor, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        return part;
    }
}
