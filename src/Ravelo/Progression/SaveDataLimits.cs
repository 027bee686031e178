namespace Ravelo.Progression;

/// <summary>
/// What the game can show of a loaded save: levels and counts of 0 or more (the level at most
/// <see cref="MaxLevel"/>, so "level N" never overflows), history entries 0 or 1, daily rewards of a
/// known type with an amount of 0 or more. <see cref="Clamp"/> brings a loaded record within these
/// limits; the file itself is left as it was until the next save.
/// </summary>
public static class SaveDataLimits
{
    /// <summary>The highest level index a save may hold.</summary>
    public const int MaxLevel = 999_999;

    /// <summary>Brings <paramref name="data"/> within the limits; what was changed, or null when nothing was.</summary>
    public static string Clamp(SaveData data)
    {
        var changes = new List<string>();
        data.levelUnlocked = Within("levelUnlocked", data.levelUnlocked, 0, MaxLevel, changes);
        data.gems = Within("gems", data.gems, 0, int.MaxValue, changes);
        data.emmeralds = Within("emmeralds", data.emmeralds, 0, int.MaxValue, changes);
        data.lastDRClaimedId = Within("lastDRClaimedId", data.lastDRClaimedId, -1, int.MaxValue, changes);

        var history = data.winLoseHistoric;
        if (history != null && history.Exists(entry => entry is not (0 or 1)))
        {
            changes.Add("winLoseHistoric entries outside 0 and 1 set to the nearest");
            for (int i = 0; i < history.Count; i++) history[i] = Math.Clamp(history[i], 0, 1);
        }

        var rewards = data.generatedDailyRewards;
        if (rewards != null && rewards.Exists(r => r == null || !Enum.IsDefined(r.rewardType) || r.amount < 0))
        {
            // A cycle with a reward the game cannot give is drawn anew, as after a missed day.
            changes.Add("generatedDailyRewards with an unknown reward or a negative amount dropped");
            data.generatedDailyRewards = null;
        }
        return changes.Count == 0 ? null : string.Join(", ", changes);
    }

    /// <summary>A count plus <paramref name="amount"/>, saturating at 0 and at <see cref="int.MaxValue"/> rather than wrapping.</summary>
    public static int Add(int count, int amount) => (int)Math.Clamp((long)count + amount, 0, int.MaxValue);

    static int Within(string field, int value, int min, int max, List<string> changes)
    {
        int kept = Math.Clamp(value, min, max);
        if (kept != value) changes.Add(field + " " + value + " set to " + kept);
        return kept;
    }
}
