using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// The rank on a row of a board, on a badge at the row's left: round while the rank has two digits
/// at most, widened into a pill by each digit beyond them, so a rank of up to seven digits stands at
/// the badge's own text size, never shrunk. The name after it moves along as far as the badge needs
/// (<see cref="Fit"/> says where the badge ends).
/// </summary>
public static class RankBadge
{
    /// <summary>The bold face's digits, which share one width, in ems.</summary>
    const float DigitWidth = 0.7f;
    /// <summary>What a circle holds: the small board writes rank 1 as "01".</summary>
    const int CircleDigits = 2;
    /// <summary>The room a pill keeps on either side of its digits, in ems.</summary>
    const float PillMargin = 0.15f;
    /// <summary>The least room between the badge and the name after it.</summary>
    public const float Gap = 16f;

    /// <summary>An empty badge <paramref name="left"/> units into <paramref name="row"/>, centred down it, gold for the first; its rank label, "Rank".</summary>
    public static Label Add(Node row, float left, float height, float textSize, bool first = false)
    {
        var badge = UiFactory.Icon(row, "Badge", first ? UiFactory.Accent : UiFactory.Panel, height);
        badge.Place(new Vector2(0f, 0.5f), new Vector2(left, 0), badge.size, new Vector2(0f, 0.5f));
        var rank = UiFactory.Label(badge.node, "Rank", "", textSize, first ? UiFactory.Ink : Color.white, bold: true);
        rank.Stretch();
        return rank;
    }

    /// <summary>Sizes the badge of <paramref name="rank"/> to the rank it shows; returns where the badge ends in its row.</summary>
    public static float Fit(Label rank)
    {
        var badge = rank.node.parent.GetComponent<Image>();
        float height = badge.size.Y;
        int extra = Math.Max(0, rank.text.Length - CircleDigits);
        float width = extra == 0 ? height : height + (extra * DigitWidth + 2 * PillMargin) * rank.fontSize;
        badge.shape = extra == 0 ? ImageShape.Circle : ImageShape.RoundedRectangle;
        badge.cornerRadius = 1f;
        badge.size = new Vector2(width, height);
        return badge.anchoredPosition.X + width;
    }

    /// <summary>Where the name of a row starts: its column's left, or further along when the badge reaches it.</summary>
    public static float NameLeft(float column, float badgeEnd) => MathF.Max(column, badgeEnd + Gap);
}
