/*
 * Checks the counters of revive adverts, gem-gift adverts and bonuses, which are stored together
 * with the time of their next reset. The tests boot the harness, use up some of the counters, then
 * move its wall clock or restart it and read the session, the stored settings and the log. Reset
 * times are looked at when the game starts and when it resumes from a pause, so moving the clock
 * has no effect until one of the two happens.
 */
using Ravelo.Platform;
using Ravelo.Progression;
using Xunit;

namespace Ravelo.Tests.Game;

public class SessionStateTests
{
    /// <summary>
    /// Reads a stored time and fails the test at once if it is missing or unreadable, so the
    /// comparisons that use it do not work on a default date.
    /// </summary>
    static DateTime Stored(GameHarness h, string key)
    {
        Assert.True(StoredDateTime.TryParse(h.platform.storedSettings.GetString(key), out var t));
        return t;
    }

    [Fact]
    public void FirstStartResetsEveryCounterAndSchedulesTheNextResets()
    {
        using var h = new GameHarness().BootMain();
        var start = h.host.wallClock.Now;
        Assert.Contains("Refresh bonus moments", h.host.logLines);
        Assert.Contains("Reset resurrect ads!", h.host.logLines);
        var s = h.session;
        Assert.Equal((0, 0, 0), (s.resurrectAdsInSession, s.giftGemsAdsInSession, s.bonusInSession));
        // The default of -1 tells a counter stored as 0 from one that was not stored at all.
        foreach (var key in new[] { PersistentInSession.ResurrectAdsUsedKey, PersistentInSession.GiftGemsAdsUsedKey, PersistentInSession.BonusInSessionKey })
            Assert.Equal(0, h.platform.storedSettings.GetInt(key, -1));
        // Revive adverts reset after one hour, gem gifts after three and bonuses after twelve. The
        // margin of 0.01 hours, 36 seconds either way, covers the time between scheduling and
        // reading the clock.
        Assert.InRange((Stored(h, PersistentInSession.RefreshResurrectAdsAtKey) - start).TotalHours, 0.99, 1.01);
        Assert.InRange((Stored(h, PersistentInSession.RefreshGiftGemsAdsAtKey) - start).TotalHours, 2.99, 3.01);
        Assert.InRange((Stored(h, PersistentInSession.RefreshBonusAtKey) - start).TotalHours, 11.99, 12.01);
    }

    [Fact]
    public void AResumeBeforeTheResetTimesOnlySaysUnpause()
    {
        using var h = new GameHarness().BootMain();
        // Leaves one counter above zero, so that a reset made by mistake would alter the stored
        // values compared below.
        h.session.ResurrectAdUsed();
        var before = new Dictionary<string, object>(h.platform.storedSettings.values);
        // The boot has already logged its own resets, so only the lines written after this point
        // are examined.
        int lines = h.host.logLines.Count;
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        var said = h.host.logLines.Skip(lines).ToList();
        Assert.Single(said, "Unpause");
        Assert.DoesNotContain(said, l => l.StartsWith("Reset "));
        Assert.Equal(before, h.platform.storedSettings.values);
    }

    [Fact]
    public void ReviveAdvertsCountPerLevelAndAcrossRestartsUntilTheirReset()
    {
        var h = new GameHarness().BootMain();
        h.session.ResurrectAdUsed();
        h.session.ResurrectAdUsed();
        Assert.Equal(2, h.session.resurrectedAdsInLevel);
        // A new level clears the count for the level but not the one for the session, which goes
        // on from 2 to 3 with the next advert.
        h.SetLevel(1);
        Assert.Equal(0, h.session.resurrectedAdsInLevel);
        h.session.ResurrectAdUsed();
        h.session.BonusUsed();
        Assert.Equal(3, h.platform.storedSettings.GetInt(PersistentInSession.ResurrectAdsUsedKey));

        h = h.Restart(TimeSpan.FromMinutes(30)); // before every reset time
        h.BootMain();
        Assert.Equal(3, h.session.resurrectAdsInSession);
        Assert.Equal(1, h.session.bonusInSession);
        Assert.Contains("Bonus in session 1", h.host.logLines);

        // With the thirty minutes of the restart this makes an hour and a half since the first
        // boot: past the revive reset at one hour, well short of the bonus reset at twelve. The
        // pause and resume are what make the session look at the clock.
        h.host.wallClock.Advance(TimeSpan.FromHours(1));
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        Assert.Equal(0, h.session.resurrectAdsInSession);
        Assert.Equal(1, h.session.bonusInSession); // its twelve hours are not over
        h.Dispose();
    }

    [Fact]
    public void AnUnreadableStoredTimeCountsAsAbsent()
    {
        var h = new GameHarness().BootMain();
        h.platform.storedSettings.SetString(PersistentInSession.RefreshBonusAtKey, "tomorrow");
        // A count of 1 makes the reset visible; with 0 the last assertion would hold even if the
        // unreadable time had been ignored.
        h.platform.storedSettings.SetInt(PersistentInSession.BonusInSessionKey, 1);
        h = h.Restart();
        h.BootMain();
        Assert.Contains(h.host.logLines, l => l.Contains("\"refreshBonusAt\" cannot be read"));
        Assert.Contains("Reset Bonus!", h.host.logLines);
        Assert.Equal(0, h.session.bonusInSession);
        h.Dispose();
    }

    [Fact]
    public void TimesStoredWhileTheClockWasAYearAheadHoldNothingBackOnceItIsSetRight()
    {
        var today = new DateTime(2026, 3, 2, 10, 0, 0);
        var h = new GameHarness(wallStart: today.AddYears(1)).BootMain();
        // Claiming the reward and using all three counters leaves four stored times that lie about
        // a year in the future once the clock is put right.
        DailyRewardsManager.dailyRewardsManagerRef.Claim();
        h.session.ResurrectAdUsed();
        h.session.GemGiftsUsed();
        h.session.BonusUsed();
        h.state.SaveState();

        // The difference is negative, so the restart sets the clock back by a year to the real
        // day.
        h = h.Restart(today - h.host.wallClock.Now);
        h.BootMain();
        // A time too far ahead is taken as now and is therefore due at once: all three counters
        // fall from 1 to 0 and new reset times are counted from the corrected clock. Left as they
        // were, the stored times would have kept the counters used up for a year.
        Assert.Equal((0, 0, 0), (h.session.resurrectAdsInSession, h.session.giftGemsAdsInSession, h.session.bonusInSession));
        Assert.InRange((Stored(h, PersistentInSession.RefreshGiftGemsAdsAtKey) - today).TotalHours, 2.99, 3.01);
        foreach (var key in new[] { "lastDRClaimedDay", PersistentInSession.RefreshResurrectAdsAtKey, PersistentInSession.RefreshGiftGemsAdsAtKey, PersistentInSession.RefreshBonusAtKey })
            Assert.Single(h.host.logLines, l => l.StartsWith("Stored date-time \"" + key + "\" (2027-03-") && l.EndsWith("; taken as now"));
        // The claim made a year ahead counts as today's: the next reward is tomorrow's (as the daily rewards' tests hold).
        Assert.False(DailyRewardsManager.dailyRewardsManagerRef.mustShowDialog);
        h.Dispose();
    }
}
