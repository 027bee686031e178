namespace Ravelo.Progression;

/// <summary>
/// The record written to the save file: a snapshot of the player's lasting progress, built anew for
/// every save. The field order is the member order of the stored class "SaveData"; the lists are shared
/// with the state they were copied from, not copied. A list left null is absent from the file.
/// </summary>
[Serializable]
public class SaveData
{
    public int levelUnlocked;
    /// <summary>The gem balance (the state's <c>diamonds</c>).</summary>
    public int gems;
    public int emmeralds;
    public bool isPremium;
    public DateTime installDate;
    /// <summary>Recent level results, newest first: 1 won, 0 lost.</summary>
    public List<int> winLoseHistoric;
    public List<string> unlockedSkins;
    public bool unlockAllSkins;
    public int lastDRClaimedId = -1;
    public DateTime lastDRClaimedDay;
    public List<DailyReward> generatedDailyRewards;
}
