namespace Ravelo.Progression;

/// <summary>One reward of the seven-day cycle; stored in the save file as class "DailyReward".</summary>
[Serializable]
public class DailyReward
{
    /// <summary>Position in the cycle, 0 to 6.</summary>
    public int day;
    public DailyRewardType rewardType;
    /// <summary>Gems or emeralds given; 0 for the two skin types.</summary>
    public int amount;

    public DailyReward(int day, DailyRewardType rewardType, int amount)
    {
        this.day = day;
        this.rewardType = rewardType;
        this.amount = amount;
    }
}
