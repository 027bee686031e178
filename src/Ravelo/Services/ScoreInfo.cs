namespace Ravelo.Services;

/// <summary>One row of a leaderboard: who, where, and the level they reached.</summary>
public sealed class ScoreInfo
{
    /// <summary>The player's identifier on the game-services side.</summary>
    public string id;
    /// <summary>The display name; empty until the profiles have been loaded, and for players without one.</summary>
    public string name = "";
    /// <summary>Rank on the board, 1 for the best.</summary>
    public int position;
    /// <summary>The posted value: the highest unlocked level.</summary>
    public int score;

    public ScoreInfo(string id, int position, int score)
    {
        this.id = id;
        this.position = position;
        this.score = score;
    }
}
