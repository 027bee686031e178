/*
 * Checks how the player's progress is loaded, clamped, saved and kept in memory when the disk
 * refuses it. Most tests boot the whole game on a temporary data folder, change the public fields
 * of h.state, and then either save, reload the scene or restart, and look at the fields, the log
 * lines and player.dat. Errors that a test provokes must be announced through LoggedErrors, or the
 * assembly-wide check fails it. Folder conditions such as read-only or full are set before
 * BootMain, because the start is what looks at them.
 */
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;
using Ravelo.Tests.Progression;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Game;

public class StateManagerTests
{
    [Fact]
    public void FirstStartIsANewPlayerWhoseFirstSaveIsTheFirstDailyRewardCycle()
    {
        using var h = new GameHarness().BootMain();
        var s = h.state;
        // Reward ids count from 0, as the entry with id 4 at index 4 in the clamping test shows,
        // so -1 is what says that no reward has been claimed.
        Assert.Equal((0, 0, 0, -1), (s.levelUnlocked, s.diamonds, s.emmeralds, s.lastDRClaimedId));
        Assert.Empty(s.winLoseHistoric);
        Assert.Empty(s.unlockedSkins);
        Assert.Equal(7, s.generatedDailyRewards.Count);
        // The tolerance of one second allows for the clock moving on between the load and this
        // line.
        Assert.Equal(h.host.wallClock.Now, s.installDate, TimeSpan.FromSeconds(1));
        Assert.Contains("New player starting!", h.host.logLines);
        Assert.True(File.Exists(Path.Combine(h.dataFolder, "player.dat"))); // the daily rewards save their first cycle
    }

    [Fact]
    public void ProgressSurvivesARestartAndAZeroInstallDateBecomesTheLoadTime()
    {
        // A using variable cannot be assigned again, so the tests that replace h by Restart hold
        // it in a plain variable and dispose the last one themselves.
        var h = new GameHarness().BootMain();
        h.state.levelUnlocked = 7;
        h.state.diamonds = 42;
        h.state.winLoseHistoric.AddRange(new[] { 1, 0, 1 });
        h.state.installDate = default;
        Assert.True(h.state.SaveState());

        h = h.Restart(TimeSpan.FromHours(1)); // within the easing cooldown: the history is read back untouched
        h.BootMain();
        Assert.Equal(7, h.state.levelUnlocked);
        Assert.Equal(42, h.state.diamonds);
        Assert.Equal(new[] { 1, 0, 1 }, h.state.winLoseHistoric);
        // The restart put an hour between the two runs, so this date can only come from the second
        // load and not from the first run.
        Assert.Equal(h.host.wallClock.Now, h.state.installDate, TimeSpan.FromSeconds(1));
        Assert.Contains(h.host.logLines, l => l.StartsWith("Savegame found in: "));
        Assert.Equal(7, h.game.currentLevel);
        h.Dispose();
    }

    [Fact]
    public void ADamagedSaveLeavesANewPlayerAndIsKeptAside()
    {
        var h = new GameHarness().BootMain();
        h.state.levelUnlocked = 3;
        h.state.SaveState();
        var path = Path.Combine(h.dataFolder, "player.dat");
        LoggedErrors.Expect("Savegame could not be read: ");

        h = h.Restart(); // the first run saves as it quits; the file is damaged after that
        File.WriteAllBytes(path, new byte[] { 0, 1, 2, 3, 4 });
        h.BootMain();
        Assert.Equal(0, h.state.levelUnlocked);
        Assert.NotEmpty(h.host.errors);
        // The unreadable bytes are moved to one file with a suffix of its own, which frees
        // player.dat for the save below.
        Assert.Single(Directory.GetFiles(h.dataFolder, "player.dat.damaged-*"));
        h.state.diamonds = 5;
        Assert.True(h.state.SaveState());
        // Reading the file back shows that the new save replaced the damaged one under the same
        // name and is whole.
        Assert.NotNull(SaveDataReader.Read(File.ReadAllBytes(path), out _));
        h.Dispose();
    }

    [Fact]
    public void ASecondStateManagerLeavesTheLiveOneUntouched()
    {
        using var h = new GameHarness().BootMain();
        var live = h.state;
        live.diamonds = 99;
        // Loading the main scene again builds another StateManager; it has to give way, or the 99
        // diamonds that were never saved by this test would be lost.
        h.ReloadMain();
        Assert.Same(live, h.state);
        Assert.Equal(99, h.state.diamonds);
        Assert.Single(h.world.FindAll<StateManager>());
    }

    /// <summary>
    /// The first row lies below every range: -5, -3 and the smallest int all become 0. In the
    /// second row only the level is cut, to MaxLevel, since the largest int is still a valid number
    /// of gems and 12 emeralds are plain. Each row also spoils one daily reward, by a negative
    /// amount or by a type outside the enum's range.
    /// </summary>
    [Theory]
    [InlineData(-5, -3, int.MinValue, 0, 0, 0, DailyRewardType.diamonds, -1)]
    [InlineData(int.MaxValue, int.MaxValue, 12, SaveDataLimits.MaxLevel, int.MaxValue, 12, (DailyRewardType)9, 5)]
    public void ValuesOutOfRangeAreClampedOnLoadWithOneLineAndTheFileStaysUntilTheNextSave(
        int level, int gems, int emeralds, int shownLevel, int shownGems, int shownEmeralds, DailyRewardType badType, int badAmount)
    {
        using var h = new GameHarness();
        var path = Path.Combine(h.dataFolder, "player.dat");
        var cycle = new List<DailyReward>();
        DailyRewardsManager.FillCycle(cycle, 0.2f, false);
        // Only this one entry is bad, yet the whole cycle is dropped on load, as the null asserted
        // below shows.
        cycle[4] = new DailyReward(4, badType, badAmount);
        byte[] written = SaveFixtures.Written(new SaveData
        {
            levelUnlocked = level, gems = gems, emmeralds = emeralds, lastDRClaimedId = -4,
            installDate = h.host.wallClock.Now, winLoseHistoric = new() { 1, 7, -2, 0 }, unlockedSkins = new(),
            lastDRClaimedDay = h.host.wallClock.Now.Date, generatedDailyRewards = cycle,
        });
        File.WriteAllBytes(path, written);
        var loaded = File.ReadAllBytes(path);

        var node = new Node("StateManager"); // alone: no other manager saves at start
        var s = node.AddComponent<StateManager>();
        // Adding the node to the world is enough to load the file: the fields are checked without
        // a single step in between.
        h.world.Add(node);
        Assert.Equal((shownLevel, shownGems, shownEmeralds, -1), (s.levelUnlocked, s.diamonds, s.emmeralds, s.lastDRClaimedId));
        // Each entry is clamped to 0 or 1 in its place, so 1, 7, -2, 0 becomes 1, 1, 0, 0 and the
        // length and order stay.
        Assert.Equal(new[] { 1, 1, 0, 0 }, s.winLoseHistoric);
        Assert.Null(s.generatedDailyRewards); // a cycle with a reward the game cannot give is drawn anew
        // Level, claimed id, history and reward are wrong together, and still they share a single
        // log line.
        Assert.Single(h.host.logLines, l => l.StartsWith("Savegame values out of range: ") && l.EndsWith("; the file stays as it is until the next save"));
        Assert.Equal(loaded, File.ReadAllBytes(path));

        Assert.True(s.SaveState());
        // The clamped level reaches the disk only through this save; until then the file held the
        // bytes it was loaded from.
        Assert.Equal(shownLevel, SaveDataReader.Read(File.ReadAllBytes(path), out _).levelUnlocked);
    }

    [Fact]
    public void CountersStopAtTheLargestNumberRatherThanWrap()
    {
        using var h = new GameHarness().BootMain();
        // One below the limit, so adding 5 would wrap to a negative number in plain int
        // arithmetic.
        h.state.diamonds = int.MaxValue - 1;
        h.state.emmeralds = int.MaxValue;
        h.game.AddDiamonds(5);
        h.game.AddEmeralds(1);
        // Picking up an emerald on the road is a second way to raise the counter and has to stop
        // at the same limit.
        h.game.player.PickEmerald();
        Assert.Equal((int.MaxValue, int.MaxValue), (h.state.diamonds, h.state.emmeralds));
        // The sum is held at the lower end too: 3 - 10 would be -7 and gives 0.
        Assert.Equal(0, SaveDataLimits.Add(3, -10));
    }

    [Fact]
    public void AReadOnlyDataFolderIsReadAndTheSessionKeptInMemoryWithOneLineAndANoticeOnScreen()
    {
        var h = new GameHarness().BootMain();
        h.state.levelUnlocked = 6;
        h.state.diamonds = 30;
        Assert.True(h.state.SaveState());
        h = h.Restart();
        var path = Path.Combine(h.dataFolder, "player.dat");
        // Taken after the restart, because the first run saves once more as it quits; these are
        // the bytes that the read-only session must leave alone.
        byte[] before = File.ReadAllBytes(path);
        // Set between the restart and the boot, so that the old run can still write and the new
        // one finds the folder closed from its start.
        h.platform.platform.persistentDataReadOnly = true;
        LoggedErrors.Expect("Data folder " + h.dataFolder + " cannot be written: saves are refused and this session's progress will not be kept");

        h.BootMain();
        Assert.Equal((6, 30), (h.state.levelUnlocked, h.state.diamonds));
        Assert.True(h.state.progressNotKept);
        Assert.True(UIManager.uiManagerRef.progressNotKeptNotice.activeInHierarchy);
        Assert.Equal("Progress will not be kept: the game cannot write to its data folder.", UIManager.uiManagerRef.progressNotKeptNotice.GetComponent<Label>().text);

        h.game.AddDiamonds(5);
        Assert.False(h.state.SaveState());
        Assert.Equal(35, h.state.diamonds); // kept for the session
        Assert.Equal(before, File.ReadAllBytes(path));
        // The save refused just above adds no second error to the one logged at the start.
        Assert.Single(h.host.errors);
        h.Dispose();
    }

    [Fact]
    public void TheNoticeStaysHiddenWhileSavesWork()
    {
        using var h = new GameHarness().BootMain();
        Assert.False(UIManager.uiManagerRef.progressNotKeptNotice.activeInHierarchy);
    }

    [Fact]
    public void AStartsRefusalsAndRangeLinesAreLoggedOncePerStartNotAtEverySceneLoad()
    {
        var h = new GameHarness();
        h.platform.platform.persistentDataReadOnly = true;
        // Too large for its setting, so that the start has an out-of-range line to log as well as
        // the refusal.
        h.platform.remoteSettings.values["easy_max_speed"] = "5000";
        LoggedErrors.Expect("saves are refused");
        h.BootMain();
        h.platform.remoteSettings.Complete(200, new Dictionary<string, string>(h.platform.remoteSettings.values)); // the fetch brings the cached value again
        h.ReloadMain();
        h.ReloadMain();
        // Lines are grouped by their full text, and only a group of two or more counts as
        // repeated.
        var repeated = h.host.logLines.GroupBy(l => l).Where(g => g.Count() > 1 && (g.Key.Contains("saves are refused") || g.Key.Contains("out of its range"))).Select(g => g.Key + " x" + g.Count());
        Assert.Empty(repeated);
        // Without this the empty list above would also pass if the range line had never been
        // logged at all.
        Assert.Contains(h.host.logLines, l => l.Contains("out of its range"));
        h.Dispose();
    }

    [SkippableFact]
    public void OnAFullDiskALevelIsKeptInMemoryTheNoticeShowsAndTheSaveIsWrittenOnceThereIsRoom()
    {
        // TryMount gives null where mounting is not possible, and a using declaration accepts
        // null, so the skip on the next line is reached without an exception.
        using var disk = Ravelo.Tests.Platform.SmallDisk.TryMount(512);
        Skip.If(disk == null, "this machine lets no test mount a small tmpfs");
        var h = new GameHarness(dataFolder: disk.path).BootMain();
        h.state.levelUnlocked = 3;
        h.session.lastSelectedLevel = 3;
        h.ReloadMain();
        // Has to be created before the disk is filled, since it sets aside its room in the file at
        // that moment.
        using var logFile = new Ravelo.Desktop.Hosting.DesktopLog(h.world.log, disk.path, TextWriter.Null, TextWriter.Null, false);
        Assert.True(Ravelo.Desktop.Hosting.DataFolder.HasRoomForASave(disk.path, out _));
        disk.Fill();
        Assert.False(Ravelo.Desktop.Hosting.DataFolder.HasRoomForASave(disk.path, out _)); // the start-up check finds it

        LoggedErrors.Expect(new System.Text.RegularExpressions.Regex("^Savegame could not be written: No space left on device.*; progress is kept in memory and saved once there is room$"));
        LoggedErrors.Expect(new System.Text.RegularExpressions.Regex("^Run log could not be kept in .*: No space left on device")); // the level's run log fails too
        h.game.StartLevel();
        // Winning index 3 raises levelUnlocked to 4 and saves, which is the first save to hit the
        // full disk.
        h.game.FinishedLevel();
        Assert.True(h.state.progressNotKept);
        h.state.diamonds += 5;
        Assert.False(h.state.SaveState()); // a second failure: one plain line
        h.game.ResetScene();
        h.host.StepSeconds(1f);
        Assert.True(UIManager.uiManagerRef.progressNotKeptNotice.activeInHierarchy);
        // Each failed save is one line (the scene's reload saved too), the first of them the one error.
        Assert.Equal(3, h.host.logLines.Count(l => l.StartsWith("Savegame could not be written: ")));
        Assert.Single(h.host.errors, e => e.StartsWith("Savegame"));

        disk.Free();
        // No save is asked for here: once SaveRetrySeconds have passed the manager tries again by
        // itself, and the extra second makes sure the moment is reached.
        h.host.StepSeconds((float)StateManager.SaveRetrySeconds + 1f);
        Assert.False(h.state.progressNotKept);
        Assert.False(UIManager.uiManagerRef.progressNotKeptNotice.activeInHierarchy);
        var saved = SaveDataReader.Read(File.ReadAllBytes(Path.Combine(disk.path, "player.dat")), out _);
        // Level 4 was only ever held in memory while the disk was full, so finding it in the file
        // proves that nothing was lost.
        Assert.Equal(4, saved.levelUnlocked);
        // The lines of the full disk reached the log file too: its room was set aside when it was made.
        var logged = File.ReadAllText(Path.Combine(disk.path, Ravelo.Desktop.Hosting.DesktopLog.FileName));
        Assert.Contains("Savegame could not be written: No space left on device", logged);
        Assert.Contains("Savegame written again: progress is kept", logged);
        h.Dispose();
    }

    [Fact]
    public void AFullDiskFoundAtStartShowsTheNoticeUntilASaveGoesThrough()
    {
        using var h = new GameHarness();
        h.platform.platform.persistentDataFull = true;
        // This is the one error announced, so the saves that fail during the boot must not log
        // errors of their own.
        LoggedErrors.Expect("Data folder " + h.dataFolder + " has no room for a save: progress is kept in memory and saved once there is room");
        // A folder standing where the save's temporary file has to go makes the write fail on any
        // machine, with no need for a disk that is really full.
        var blocked = Path.Combine(h.dataFolder, "player.dat.tmp");
        Directory.CreateDirectory(blocked); // every save fails while it stands
        h.BootMain();
        Assert.True(UIManager.uiManagerRef.progressNotKeptNotice.activeInHierarchy);

        Directory.Delete(blocked); // room again
        h.host.StepSeconds((float)StateManager.SaveRetrySeconds + 1f);
        Assert.False(UIManager.uiManagerRef.progressNotKeptNotice.activeInHierarchy);
        Assert.True(File.Exists(Path.Combine(h.dataFolder, "player.dat")));
        Assert.Contains("Savegame written again: progress is kept", h.host.logLines);
    }
}
