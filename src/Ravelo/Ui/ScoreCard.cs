using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>One row of the leaderboard panel: the rank on a badge, the player's name and the level reached.</summary>
public sealed class ScoreCard : Component
{
    public Label playerNameText;
    public Label positionText;
    public Label scoreText;
    public Image positionImage;
    /// <summary>What the rank badge turns into for the best player (the badge's gold).</summary>
    public Color firstPositionSprite = UiFactory.Accent;
    /// <summary>The row's surface, lit for the player's own row.</summary>
    public Image background;
    public Color selfColor = UiFactory.Accent.WithAlpha(0.35f);
    /// <summary>Where the name starts while the rank's badge is round, and the room it leaves at the right for the level.</summary>
    public float nameColumn;
    public const float NameRight = 170f;

    public void SetScore(string playerName, int position, int score, bool self)
    {
        string name = playerName ?? "";
        if (self) name = name + " " + LocManager.Text("PLAYER_YOU");
        if (position == 1 && positionImage.Exists())
        {
            positionImage.color = firstPositionSprite;
            if (positionText.Exists()) positionText.color = UiFactory.Ink;
        }
        if (self && background.Exists()) background.color = selfColor;
        if (playerNameText.Exists()) playerNameText.text = name;
        if (scoreText.Exists()) scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        if (!positionText.Exists()) return;
        positionText.text = position.ToString(position <= 9 ? "00" : "0", CultureInfo.InvariantCulture);
        // A long rank widens its badge, and the name moves along.
        float badgeEnd = RankBadge.Fit(positionText);
        if (playerNameText.Exists()) playerNameText.Stretch(RankBadge.NameLeft(nameColumn, badgeEnd), 0, NameRight, 0);
    }
}
