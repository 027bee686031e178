namespace Ravelo.Progression;

/// <summary>What a daily reward gives. The values are stored in the save file.</summary>
public enum DailyRewardType
{
    /// <summary>Gems.</summary>
    diamonds = 0,
    emeralds = 1,
    /// <summary>The unique skin "rainbow".</summary>
    unique_skin = 2,
    /// <summary>A loot box with a random skin.</summary>
    skin = 3,
}
