/*
 * Boots the game in a test harness at a chosen local time, claims a daily reward, boots again
 * after a chosen time away and checks what is due. A restart gives a new harness that has read the
 * earlier save, so h is reassigned and daily then finds the manager now in place. ClaimFirstGems
 * swaps the randomly drawn cycle for a known one, so that amounts can be checked. FillCycle is
 * also tested by itself, without a boot.
 */
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Progression;

public class DailyRewardsTests
{
    /// <summary>
    /// A property, not a field, so that it follows the static reference when a restart puts another
    /// manager there.
    /// </summary>
    static DailyRewardsManager daily => DailyRewardsManager.dailyRewardsManagerRef;

    static GameHarness Boot(DateTime at) => new GameHarness(wallStart: DateTime.SpecifyKind(at, DateTimeKind.Local)).BootMain();

    /// <summary>Today's reward claimed through the manager; the cycle is r = 0.7's, whose first reward is 3 gems.</summary>
    static void ClaimFirstGems(GameHarness h)
    {
        // Emptied in place, because the game state holds this same list; a new list would leave
        // the state with the drawn cycle.
        daily.generatedRewards.Clear();
        DailyRewardsManager.FillCycle(daily.generatedRewards, 0.7f, uniqueSkinOwned: false);
        daily.Claim();
    }

    /// <summary>
    /// Gems pay 3 and emeralds 4 times the day counted from one: in the first row day 3 gives 3 × 3
    /// = 9 gems and day 6 gives 4 × 6 = 24 emeralds. The draw decides which of the two comes first,
    /// and owning rainbow turns the last reward from type 2 into type 3.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false, new[] { 0, 1, 0, 3, 0, 1, 2 }, new[] { 3, 8, 9, 0, 15, 24, 0 })]
    [InlineData(0.5f, false, new[] { 0, 1, 0, 3, 0, 1, 2 }, new[] { 3, 8, 9, 0, 15, 24, 0 })]
    [InlineData(0.2f, true, new[] { 1, 0, 1, 3, 1, 0, 3 }, new[] { 4, 6, 12, 0, 20, 18, 0 })]
    public void TheCycleFollowsFromTheDrawAlone(float r, bool rainbowOwned, int[] types, int[] amounts)
    {
        var cycle = new List<DailyReward>();
        DailyRewardsManager.FillCycle(cycle, r, rainbowOwned);
        Assert.Equal(Enumerable.Range(0, 7), cycle.Select(c => c.day));
        Assert.Equal(types, cycle.Select(c => (int)c.rewardType));
        Assert.Equal(amounts, cycle.Select(c => c.amount));
    }

    [Fact]
    public void TheFirstStartGeneratesAndSavesACycleWhoseFirstRewardIsDue()
    {
        var h = Boot(new DateTime(2026, 3, 2, 10, 0, 0));
        Assert.True(daily.mustShowDialog);
        Assert.Equal(-1, daily.lastClaimedId);
        Assert.Equal(7, daily.generatedRewards.Count);
        Assert.Same(h.state.generatedDailyRewards, daily.generatedRewards);
        // With no claim so far, the due day is one day after the default DateTime, 1 January of
        // year 1.
        Assert.Contains("Daily rewards will show at " + new DateTime(1, 1, 2), h.host.logLines);
        // Copied now, so that the restarted game's cycle is compared with values from the first
        // boot.
        var drawn = daily.generatedRewards.Select(r => (r.rewardType, r.amount)).ToList();

        h = h.Restart(TimeSpan.FromHours(1)).BootMain();
        Assert.Equal(drawn, daily.generatedRewards.Select(r => (r.rewardType, r.amount)));
        Assert.True(daily.mustShowDialog);
        h.Dispose();
    }

    [Fact]
    public void AClaimCreditsTheGemsSavesAndSchedulesTheReminder()
    {
        var h = Boot(new DateTime(2026, 3, 2, 10, 0, 0));
        ClaimFirstGems(h);
        Assert.False(daily.mustShowDialog);
        Assert.Equal(3, h.state.diamonds);
        Assert.Contains("Claiming reward with ID 0", h.host.logLines);
        Assert.True(h.platform.storedSettings.HasKey(NotificationsMan.DailyRewardKey));

        h = h.Restart(TimeSpan.FromHours(1)).BootMain();
        Assert.Equal(3, h.state.diamonds);
        Assert.Equal((0, new DateTime(2026, 3, 2)), (h.state.lastDRClaimedId, h.state.lastDRClaimedDay));
        Assert.False(daily.mustShowDialog);
        h.Dispose();
    }

    [Theory]
    [InlineData(10, 0, 24 * 60, true, 0)]       // the next day: the cycle goes on with its second reward
    [InlineData(23, 59, 2, true, 0)]            // just before and just after midnight is the next day too
    [InlineData(0, 1, 23 * 60 + 58, false, 0)]  // still the same day
    [InlineData(10, 0, 48 * 60, true, -1)]      // a missed day: a new cycle from its first reward
    [InlineData(10, 0, 30 * 24 * 60, true, -1)]
    public void ComingBackAfterAClaim(int hour, int minute, int awayMinutes, bool due, int lastClaimed)
    {
        var h = Boot(new DateTime(2026, 3, 2, hour, minute, 0));
        ClaimFirstGems(h);
        // The second row leaves at 23:59 and returns at 00:01 on 3 March; the third leaves at
        // 00:01 and returns at 23:59. Calendar days decide, not hours.
        h = h.Restart(TimeSpan.FromMinutes(awayMinutes)).BootMain();
        Assert.Equal((due, lastClaimed), (daily.mustShowDialog, daily.lastClaimedId));
        Assert.Equal(lastClaimed, h.state.lastDRClaimedId);
        // A new cycle is drawn at random, so the second reward is known just when the old cycle
        // goes on.
        if (lastClaimed == 0) Assert.Equal((DailyRewardType.emeralds, 8), (daily.generatedRewards[1].rewardType, daily.generatedRewards[1].amount));
        h.Dispose();
    }

    [Fact]
    public void AClockSetBackBeforeTheLastClaimCountsThatClaimAsTodaysAndTheCycleGoesOnTomorrow()
    {
        var h = Boot(new DateTime(2026, 3, 10, 10, 0, 0));
        ClaimFirstGems(h);
        h = h.Restart(TimeSpan.FromDays(-5)).BootMain();
        Assert.Equal((false, 0), (daily.mustShowDialog, daily.lastClaimedId));
        Assert.Single(h.host.logLines, l => l.StartsWith("Stored date-time \"lastDRClaimedDay\" (2026-03-10 00:00) lies further ahead"));
        h = h.Restart(TimeSpan.FromDays(1)).BootMain(); // the day after the set-back clock's today, not a week of waiting
        Assert.Equal((true, 0), (daily.mustShowDialog, daily.lastClaimedId));
        h.Dispose();
    }

    [Fact]
    public void AfterTheSeventhClaimTheNextCheckStartsANewCycleWhoseSeventhRewardIsABoxOnceRainbowIsOwned()
    {
        var h = Boot(new DateTime(2026, 3, 2, 10, 0, 0));
        daily.generatedRewards.Clear();
        DailyRewardsManager.FillCycle(daily.generatedRewards, 0.7f, uniqueSkinOwned: false);
        // Rewards 0 to 5 count as claimed, so Claim takes index 6. Manager and state each hold
        // this number, so both are set.
        daily.lastClaimedId = h.state.lastDRClaimedId = 5;
        daily.Claim(); // the unique skin: off to the loot box screen, which opens it by itself
        Assert.True(h.host.StepUntil(() => SkinManager.skinManagerRef.unlockedIds.Contains("rainbow"), 10f));
        Assert.Equal(6, h.state.lastDRClaimedId);

        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false); // a resume the same day
        // The finished cycle has made way for a new one, but today's claim still holds back its
        // first reward until tomorrow.
        Assert.Equal(-1, daily.lastClaimedId);
        Assert.False(daily.mustShowDialog);
        Assert.Equal(DailyRewardType.skin, daily.generatedRewards[6].rewardType);

        h = h.Restart(TimeSpan.FromDays(1)).BootMain();
        Assert.Equal((true, -1), (daily.mustShowDialog, daily.lastClaimedId));
        h.Dispose();
    }

    [Fact]
    public void AClaimDayReadBackInAnotherTimeZoneStillNamesItsDay()
    {
        // The save keeps the instant; read three hours further east the claim's midnight is 03:00.
        var h = Boot(new DateTime(2026, 3, 3, 10, 0, 0));
        h.state.lastDRClaimedDay = new DateTime(2026, 3, 2, 3, 0, 0, DateTimeKind.Local);
        h.state.lastDRClaimedId = 0;
        // Saved by hand, since the restart reads the state from the save.
        h.state.SaveState();
        h = h.Restart().BootMain();
        Assert.Equal((true, 0), (daily.mustShowDialog, daily.lastClaimedId));
        h.Dispose();
    }
}
