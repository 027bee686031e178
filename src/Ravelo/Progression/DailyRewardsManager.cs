using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;

namespace Ravelo.Progression;

/// <summary>
/// The seven-day cycle of daily rewards: one claim per calendar day, a new cycle with freshly drawn
/// rewards after a missed day or after the seventh claim. Decides when the daily-rewards dialog is
/// due and carries out a claim. The cycle and the claim position live in the save state (the same
/// list object), so the manager is created after <see cref="StateManager"/> and <see cref="SkinManager"/>.
/// Survives scene loads and checks again at every resume.
/// </summary>
public sealed class DailyRewardsManager : Component
{
    public static DailyRewardsManager dailyRewardsManagerRef;

    /// <summary>The unique skin of the seventh day.</summary>
    public const string UniqueSkinId = "rainbow";

    /// <summary>Index in <see cref="generatedRewards"/> of the last claimed reward; -1 when none is claimed.</summary>
    public int lastClaimedId = -1;
    /// <summary>The calendar day (midnight) of the last claim; the zero date when there was none.</summary>
    public DateTime lastClaimedDay;
    public List<DailyReward> generatedRewards;
    /// <summary>A new calendar day has come since the last claim and today's reward is not claimed.</summary>
    public bool mustShowDialog;

    static StateManager state => StateManager.stateManagerRef;

    DateTime today => world.wallClock.Now.Date;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, dailyRewardsManagerRef)) return;
        Init();
        dailyRewardsManagerRef = this;
        Managers.SurviveLoads(this);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) Init();
    }

    /// <summary>Reads the saved cycle and decides whether today's reward is due, the cycle goes on or a new one starts.</summary>
    void Init()
    {
        var s = state;
        if (s.Exists())
        {
            lastClaimedDay = s.lastDRClaimedDay;
            lastClaimedId = s.lastDRClaimedId;
            generatedRewards = s.generatedDailyRewards;
        }
        // A claim more than a day ahead was made while the clock was ahead: it counts as today's.
        var claimedDay = Ravelo.Platform.StoredDateTime.NoFurtherThan(CalendarDay(lastClaimedDay), today, TimeSpan.FromDays(1), "lastDRClaimedDay", world.log);
        if (claimedDay == today && CalendarDay(lastClaimedDay) != today)
        {
            lastClaimedDay = today;
            if (s.Exists()) s.lastDRClaimedDay = today;
        }
        world.log.Line("Daily rewards will show at " + NextDay(lastClaimedDay));

        var elapsed = today - CalendarDay(lastClaimedDay);
        if (elapsed >= TimeSpan.FromDays(1))
        {
            mustShowDialog = true;
            // Only the very next day continues the cycle; a missed day (or no claim ever) starts anew.
            if (MathF.Floor((float)elapsed.TotalDays) != 1f)
            {
                ResetRewards();
                return;
            }
        }
        if (generatedRewards == null || lastClaimedId >= generatedRewards.Count - 1) ResetRewards();
    }

    /// <summary>Draws a new cycle, which starts unclaimed, and saves it. The day of the last claim stays.</summary>
    public void ResetRewards()
    {
        lastClaimedId = -1;
        if (generatedRewards == null) generatedRewards = new List<DailyReward>();
        else generatedRewards.Clear();
        FillCycle(generatedRewards, world.metaRandom.Range(0f, 1f), UniqueSkinOwned());

        var s = state;
        if (!s.Exists()) return;
        s.lastDRClaimedId = -1;
        s.generatedDailyRewards = generatedRewards;
        s.SaveState();
    }

    /// <summary>
    /// The seven rewards a draw <paramref name="r"/> in [0, 1] gives: gems and emeralds alternating
    /// (which one starts depends on r), a random-skin box on the fourth day, and on the seventh the
    /// unique skin, or a random-skin box when the player already has it.
    /// </summary>
    public static void FillCycle(List<DailyReward> rewards, float r, bool uniqueSkinOwned)
    {
        bool f = r >= 0.5f;
        for (int i = 0; i < 6; i++)
        {
            if (i == 3) rewards.Add(new DailyReward(3, DailyRewardType.skin, 0));
            else if (f != (i % 2 == 0)) rewards.Add(new DailyReward(i, DailyRewardType.emeralds, 4 * (i + 1)));
            else rewards.Add(new DailyReward(i, DailyRewardType.diamonds, 3 * (i + 1)));
        }
        rewards.Add(new DailyReward(6, uniqueSkinOwned ? DailyRewardType.skin : DailyRewardType.unique_skin, 0));
    }

    public static bool UniqueSkinOwned()
    {
        var skins = SkinManager.skinManagerRef;
        return skins.Exists() && (skins.unlockAll || skins.unlockedIds.Contains(UniqueSkinId));
    }

    /// <summary>Claims the next reward of the cycle: records and saves the claim, then gives the reward.</summary>
    public void Claim()
    {
        int next = lastClaimedId + 1;
        if (generatedRewards == null || next < 0 || next >= generatedRewards.Count || generatedRewards[next] == null)
        {
            world.log.Line("No daily reward left to claim (last claimed " + lastClaimedId + ")");
            return;
        }
        lastClaimedDay = today;
        mustShowDialog = false;
        lastClaimedId = next;
        var s = state;
        if (s.Exists())
        {
            s.lastDRClaimedId = lastClaimedId;
            s.lastDRClaimedDay = lastClaimedDay;
        }
        var notifications = NotificationsMan.notificationsManagerRef;
        if (notifications.Exists()) notifications.ScheduleDailyRewardsNotification();
        world.log.Line("Claiming reward with ID " + lastClaimedId);
        Give(generatedRewards[lastClaimedId]);
    }

    void Give(DailyReward reward)
    {
        var s = state;
        var game = GameManager.gameManagerRef;
        var skins = SkinManager.skinManagerRef;
        switch (reward.rewardType)
        {
            case DailyRewardType.diamonds:
                if (game.Exists()) game.AddDiamonds(reward.amount);
                else if (s.Exists()) s.diamonds = SaveDataLimits.Add(s.diamonds, reward.amount);
                Save();
                break;
            case DailyRewardType.emeralds:
                if (game.Exists()) game.AddEmeralds(reward.amount);
                else if (s.Exists()) s.emmeralds = SaveDataLimits.Add(s.emmeralds, reward.amount);
                Save();
                break;
            case DailyRewardType.unique_skin:
                Save();
                if (skins.Exists()) skins.OpenLootBox(UniqueSkinId);
                break;
            case DailyRewardType.skin:
                Save();
                if (skins.Exists()) skins.OpenRandomLootbox();
                break;
        }
    }

    static void Save()
    {
        var s = state;
        if (s.Exists()) s.SaveState();
    }

    /// <summary>
    /// The calendar day a stored claim day stands for: the nearest midnight, so a claim day read back
    /// in another time zone (the save keeps the instant, not the wall time) still names its own day.
    /// </summary>
    static DateTime CalendarDay(DateTime day) =>
        day < DateTime.MaxValue.AddHours(-12) ? day.AddHours(12).Date : day.Date;

    static DateTime NextDay(DateTime day) => day < DateTime.MaxValue.AddDays(-1) ? day.AddDays(1) : day;
}
