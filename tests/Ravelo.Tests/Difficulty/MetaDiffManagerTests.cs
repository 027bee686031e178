/*
 * Checks how MetaDiffManager turns the saved list of wins and losses into a level from 0 to 10,
 * and that level into a factor on the ball's top speed. The tests boot the main scene through
 * GameHarness, write the history straight into the game state and query the manager through its
 * static reference. The later ones cover the periodic easing, which turns an old win into a loss
 * when a stored time has passed, and check what reaches the save file. History entries are 1 for a
 * win and 0 for a loss, newest first.
 */
using Ravelo.Difficulty;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Difficulty;

public class MetaDiffManagerTests
{
    static MetaDiffManager Meta => MetaDiffManager.metaDiffManagerRef;

    /// <summary>The game scene with dynamic-difficulty weights from 0.8 to 1.2, as remote tuning cached them.</summary>
    static GameHarness WithWeights(float easy = 0.8f, float hard = 1.2f)
    {
        // The weights must be in the settings before BootMain, since the manager takes them up
        // while the scene starts. They are written with a decimal point whatever the machine's
        // culture is.
        var h = new GameHarness();
        h.platform.remoteSettings.values["meta_speed_easy"] = easy.ToString(System.Globalization.CultureInfo.InvariantCulture);
        h.platform.remoteSettings.values["meta_speed_hard"] = hard.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return h.BootMain().WithoutFirstLevelsEasing();
    }

    /// <summary>
    /// Changes the state's own list in place. Index 0 is the newest result, and a call without
    /// results empties the history.
    /// </summary>
    static void SetHistory(GameHarness h, params int[] history)
    {
        h.state.winLoseHistoric.Clear();
        h.state.winLoseHistoric.AddRange(history);
    }

    /// <summary>
    /// The share of wins is spread over a band around 5: two entries reach 3 to 7, three reach 2 to
    /// 8. So { 0, 1, 0 } gives 2 + 6 × 1/3 = 4. With eight entries the band is 0 to 10, and two
    /// wins give 10 × 2/8 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 5)]
    [InlineData(new[] { 0, 0 }, 3)]
    [InlineData(new[] { 1, 1 }, 7)]
    [InlineData(new[] { 0, 0, 0 }, 2)]
    [InlineData(new[] { 0, 1, 0 }, 4)]
    [InlineData(new[] { 1, 0, 1 }, 6)]
    [InlineData(new[] { 1, 1, 1 }, 8)]
    [InlineData(new[] { 1, 0, 0, 0, 0, 0, 0, 1 }, 2)] // 2.5 rounds to the even 2
    [InlineData(new[] { 1, 1, 1, 0, 0, 0, 0, 1, 1, 1, 0 }, 5)] // 6 × 10 / 11 = 5.45
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, 10)]
    public void TheLevelRisesWithTheShareOfWinsWithinABandThatWidensWithTheHistory(int[] history, int level)
    {
        using var h = WithWeights();
        SetHistory(h, history);
        Assert.Equal(level, Meta.GetMetaDiffLevel());
        // The eleven levels divide the span from 0.8 to 1.2 into ten steps of 0.04.
        Assert.Equal(0.8f + 0.04f * level, Meta.GetMetaSpeedMult(), 4);
    }

    [Fact]
    public void TheFirstResultCountsTwiceAndTheHistoryKeepsItsElevenNewestEntries()
    {
        using var h = WithWeights();
        Assert.Equal(1f, Meta.GetMetaSpeedMult(), 4); // a fresh save sits in the middle
        Meta.AddLevelToHistoric(false);
        Assert.Equal(new[] { 0, 0 }, h.state.winLoseHistoric);
        Assert.Equal(3, Meta.GetMetaDiffLevel());

        SetHistory(h);
        // The first win enters twice and the other eleven once, 13 entries in all, of which 11
        // remain. The loss added afterwards goes to the front and pushes out the oldest win.
        for (int i = 0; i < 12; i++) Meta.AddLevelToHistoric(true);
        Assert.Equal(Enumerable.Repeat(1, 11), h.state.winLoseHistoric);
        Assert.Equal(1.2f, Meta.GetMetaSpeedMult(), 4);
        Meta.AddLevelToHistoric(false);
        Assert.Equal(0, h.state.winLoseHistoric[0]);
        Assert.Equal(11, h.state.winLoseHistoric.Count);
    }

    [Fact]
    public void TheFactorSetsTheBallsTopSpeedAndDisablingItLeavesOne()
    {
        using var h = WithWeights();
        SetHistory(h, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        // Preparing the level is what hands the factor to the player, so the history has to be set
        // before it. Eleven wins give level 10 and with it the full 1.2.
        h.InTick(h.game.PrepareLevel);
        Assert.Equal(1.2f, Ravelo.Ball.Player.playerRef.GetMetaDiffSpeedMult(), 4);
        Assert.Equal(h.game.difficultyManager.GetMaxSpeed() * 1.2f, Ravelo.Ball.Player.playerRef.GetMaxSpeed(), 3);

        Meta.DisableDynDiff();
        Assert.Equal(1f, Meta.GetMetaSpeedMult());
        SetHistory(h);
        Assert.Equal(1f, Meta.GetMetaSpeedMult());
    }

    /// <summary>
    /// With both ends at 1 there is nothing to spread, so the eleven weights for levels 0 to 10 are
    /// equal and the history has no effect on speed.
    /// </summary>
    [Fact]
    public void RemoteTuningAtItsDefaultsMakesEveryWeightOne()
    {
        using var h = new GameHarness().BootMain();
        Assert.Equal(Enumerable.Repeat(1f, 11), Meta.speedWeights);
    }

    /// <summary>
    /// The oldest win is the one with the highest index: in { 1, 0, 1, 0 } index 2 changes and
    /// index 0 stays. A history without wins is left as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 1, 0 }, new[] { 1, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    [InlineData(new[] { 1, 1 }, new[] { 1, 0 })]
    public void EasingTurnsTheOldestWinIntoALoss(int[] history, int[] eased)
    {
        using var h = WithWeights();
        SetHistory(h, history);
        Meta.ForceEasyDiff(1);
        Assert.Equal(eased, h.state.winLoseHistoric);
    }

    [Fact]
    public void AnEasingDueAtSceneStartHappensOnceAndIsRescheduledSixHoursAhead()
    {
        using var h = new GameHarness();
        var settings = h.platform.storedSettings;
        var now = h.host.wallClock.Now;
        // A time one minute in the past makes the easing due. The history is filled after the
        // scene has loaded but before Step, because the easing runs during that step.
        StoredDateTime.Write(settings, MetaDiffManager.RefreshKey, now.AddMinutes(-1));
        h.world.LoadSceneNow(GameScenes.Main);
        h.state.winLoseHistoric.AddRange(new[] { 1, 0, 1, 0 }); // as loaded from the save
        h.host.Step();
        Assert.Equal(new[] { 1, 0, 0, 0 }, h.state.winLoseHistoric);
        Assert.Contains("Reset EasyMetadiff!", h.host.logLines);
        Assert.True(StoredDateTime.TryParse(settings.GetString(MetaDiffManager.RefreshKey), out var due));
        Assert.InRange(due, now.AddHours(6), now.AddHours(6).AddSeconds(1));

        h.ReloadMain();
        Assert.Single(h.host.logLines, l => l == "Reset EasyMetadiff!");
        Assert.Equal(new[] { 1, 0, 0, 0 }, h.state.winLoseHistoric);
        Assert.Contains(h.host.logLines, l => l.StartsWith("EasyMetadiff will reset at "));

        // Once the six hours have passed, another reload eases again and takes the one win left,
        // at index 0.
        h.host.wallClock.Advance(TimeSpan.FromHours(6));
        h.ReloadMain();
        Assert.Equal(new[] { 0, 0, 0, 0 }, h.state.winLoseHistoric);
    }

    [Fact]
    public void AnEasingIsSavedAtOnceAndWhatChangesLaterIsSavedWhenTheAppQuits()
    {
        // Not a using variable, because C# forbids assigning to one and Restart returns a new
        // harness below; hence the Dispose at the end.
        var h = new GameHarness().BootMain();
        SetHistory(h, 1, 0, 1, 0);
        h.state.SaveState();
        h.host.wallClock.Advance(TimeSpan.FromHours(6));
        h.ReloadMain();
        // A second SaveFile reads the disk while the game is still running, which proves that the
        // easing was written without waiting for the app to quit.
        var onDisk = new Ravelo.Progression.SaveFile(Path.Combine(h.dataFolder, "player.dat"), new Ravelo.Engine.Core.Log(), () => DateTime.Now);
        Assert.Equal(Ravelo.Progression.SaveFileStatus.Loaded, onDisk.Load(out var saved));
        Assert.Equal(new[] { 1, 0, 0, 0 }, saved.winLoseHistoric);

        h.state.diamonds += 7; // picked up during a level, not saved yet
        h = h.Restart();
        h.BootMain();
        Assert.Equal(7, h.state.diamonds);
        Assert.Equal(new[] { 1, 0, 0, 0 }, h.state.winLoseHistoric);
        h.Dispose();
    }

    /// <summary>
    /// A time that can't be parsed counts as not due: the manager logs the key and stores a new
    /// time about six hours ahead, so the next start finds a readable one.
    /// </summary>
    [Fact]
    public void AnUnreadableScheduleIsLoggedAndReplacedWithoutEasing()
    {
        using var h = new GameHarness();
        h.platform.storedSettings.SetString(MetaDiffManager.RefreshKey, "soon");
        h.BootMain();
        Assert.DoesNotContain("Reset EasyMetadiff!", h.host.logLines);
        Assert.Contains(h.host.logLines, l => l.Contains("\"refreshEasyMetadiffAt\" cannot be read"));
        Assert.True(StoredDateTime.TryParse(h.platform.storedSettings.GetString(MetaDiffManager.RefreshKey), out var due));
        Assert.True(due > h.host.wallClock.Now.AddHours(5.9));
    }
}
