/*
 * Follows a level through preparation, start, death, revive, completion and reload, with the
 * effects on progress, session counts, analytics and the leaderboard. The tests call GameManager
 * directly and step the host when something has to happen over time. GameManager and UIManager
 * belong to the scene and are replaced by a reload, while the save state and the session object
 * live on and tell the new scene which level to prepare. Level indexes count from 0 here, but
 * analytics report them from 1.
 */
using Ravelo.Engine.Core;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Game;

public class LevelLifecycleTests
{
    /// <summary>Boots the game scene with the given progress already in the save state.</summary>
    static GameHarness Boot(int levelUnlocked = 0, int selected = -1, int diamonds = 0, int seed = 12345)
    {
        // The first boot creates the state and session objects, so progress can be written only
        // after it; the reload then prepares the level from these values.
        var h = new GameHarness(seed).BootMain();
        h.state.levelUnlocked = levelUnlocked;
        h.state.diamonds = diamonds;
        // With -1 no level is picked and the highest unlocked one is played: levelUnlocked 1 alone
        // gives currentLevel 1.
        h.session.lastSelectedLevel = selected;
        h.ReloadMain();
        return h;
    }

    static int ShieldsOnTrack(GameHarness h)
    {
        int n = 0;
        // Walks the track as a linked list; Exists() ends the loop at the last segment, and also
        // at once if there is no track.
        for (var seg = h.game.firstSegment; seg.Exists(); seg = seg.nextSegment)
            n += seg.node.Children.Count(c => c.name.StartsWith("Shield"));
        return n;
    }

    [Fact]
    public void FreshInstallPreparesTheFirstLevelWithTheCountersHidden()
    {
        using var h = new GameHarness().BootMain();
        Assert.Equal(0, h.game.currentLevel);
        Assert.Equal(0, h.session.lastSelectedLevel);
        Assert.False(h.game.isInverted);
        Assert.True(h.game.firstSegment.Exists());
        Assert.False(UIManager.uiManagerRef.diamondsHUD.node.activeSelfFlag);
        Assert.False(UIManager.uiManagerRef.emmeraldsHUD.node.activeSelfFlag);
        Assert.Contains("New player starting!", h.host.logLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void DeathOnTheFirstTwoLevelsFailsAtOnceAndReloadsTheSameLevel(int level)
    {
        using var h = Boot(levelUnlocked: level);
        var events = h.platform.analytics.events;
        h.game.StartLevel();
        // Drops what StartLevel sent, so indexes 0 and 1 below are the events of the death.
        events.Clear();
        var oldGame = h.game;
        h.game.PlayerKilled();

        Assert.Equal(new[] { "player_killed", "level_fail" }, events.Select(e => e.name));
        Assert.Equal(new[] { "level_index", "revived_in_level", "revived_in_session", "tries_in_session", "carried_gems", "carried_emeralds" },
            events[0].eventData.Select(kv => kv.Key));
        Assert.Equal(level + 1, events[0].eventData.Single(kv => kv.Key == "level_index").Value);
        Assert.False(UIManager.uiManagerRef.reviveDialog.node.activeSelfFlag);
        // level_fail is sent before the try is counted, so it still carries 0 while the session
        // already holds 1.
        Assert.Equal(0, events[1].eventData.Single(kv => kv.Key == "tries_in_session").Value);
        Assert.Equal(1, h.session.triesInSession);

        // The reload comes about 0.4 s after the death: the old scene still stands at 0.38 s and
        // is gone by 0.43 s. The extra step runs the new scene's first frame.
        h.host.StepSeconds(0.38f);
        Assert.Same(oldGame, h.game);
        h.host.StepSeconds(0.05f);
        h.host.Step();
        Assert.NotSame(oldGame, h.game);
        Assert.False(oldGame.Exists());
        Assert.Equal(level, h.game.currentLevel);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 0.33)]
    public void TheReviveDialogOffersAShieldOnlyPastLevelFive(int levelUnlocked, double expectedShare)
    {
        int offered = 0, trials = 150;
        // The shield is offered by chance, so its share is measured over 150 fixed seeds, which
        // makes a run repeatable. A share of 0.33 ± 0.1 accepts 35 to 64 offers. Disposing each
        // harness within the loop clears the static references before the next one boots.
        for (int seed = 1; seed <= trials; seed++)
        {
            // Level index 3 is selected because a death on the first two levels fails at once
            // without a dialog; the shield depends on the unlocked level, not on the one played.
            using var h = Boot(levelUnlocked, selected: 3, seed: seed);
            h.game.StartLevel();
            h.game.PlayerKilled();
            var dialog = UIManager.uiManagerRef.reviveDialog;
            Assert.True(dialog.node.activeSelfFlag);
            Assert.Equal(h.game.resurrectGemCost, dialog.gemCost);
            if (dialog.shieldAvailable) offered++;
        }
        Assert.InRange(offered / (double)trials, expectedShare - 0.1, expectedShare + 0.1);
    }

    /// <summary>
    /// Exactly the cost is enough; one gem less is refused and nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    public void ReviveWithGemsNeedsTheWholeCost(int diamonds, bool revived, int left)
    {
        using var h = Boot(levelUnlocked: 3, selected: 3, diamonds: diamonds);
        h.game.StartLevel();
        h.game.PlayerKilled();
        h.platform.analytics.events.Clear();
        // Writes the full amount to disk first, so the file read at the end shows whether the
        // spending itself was saved: 10 must have become 0 there, while the refused 9 stays 9.
        Assert.True(h.state.SaveState());
        Assert.Equal(revived, h.game.ReviveWithGems(10));
        Assert.Equal(left, h.state.diamonds);
        Assert.Equal(revived ? 1 : 0, h.game.revivedInLevel);
        Assert.Equal(revived ? 1 : 0, h.session.revivedInSession);
        var spent = h.platform.analytics.Named("item_spent").ToList();
        Assert.Equal(revived ? 1 : 0, spent.Count);
        if (revived)
        {
            Assert.Equal("resurrect", spent[0].Parameter("transaction_context"));
            Assert.Equal("4", spent[0].Parameter("level"));
        }
        // The gems spent are saved at once: quitting now does not give them back.
        Assert.Equal(left, SaveDataReader.Read(File.ReadAllBytes(Path.Combine(h.dataFolder, "player.dat")), out _).gems);
    }

    [Fact]
    public void CompletingALevelTheFirstTimeUnlocksPostsAndCountsTwice()
    {
        using var h = Boot(levelUnlocked: 3, selected: 3);
        h.game.StartLevel();
        // Taken after the start, so the step of one below comes from finishing the level.
        int played = h.session.playedInSession;
        h.game.FinishedLevel();
        Assert.Equal(4, h.state.levelUnlocked);
        Assert.Equal(new[] { (4, "ravelo_max_level") }, h.platform.gameServices.reported);
        Assert.Equal(played + 1, h.session.playedInSession);
        var dialog = UIManager.uiManagerRef.levelCompletedDialog;
        Assert.True(dialog.node.activeSelfFlag);
        Assert.True(File.Exists(Path.Combine(h.dataFolder, "player.dat")));
        // The next level is already picked at completion, before any reload.
        Assert.Equal(4, h.session.lastSelectedLevel);
    }

    [Fact]
    public void ALevelSavedButWhosePostWasNeverKeptIsPostedAtTheNextStartOnce()
    {
        var h = Boot(levelUnlocked: 3, selected: 3);
        h.platform.gameServices.acceptScores = false; // the game ends after the save, before the post is kept
        h.game.StartLevel();
        h.game.FinishedLevel();
        // The test service records a score even when it refuses it, so the attempt shows up here
        // although it was not kept.
        Assert.Equal(new[] { (4, "ravelo_max_level") }, h.platform.gameServices.reported);

        h = h.Restart();
        h.BootMain();
        // The restarted harness has a new game service with an empty list, so this entry is a
        // second post, made at the start.
        Assert.Equal(new[] { (4, "ravelo_max_level") }, h.platform.gameServices.reported);
        Assert.Contains("Level 4 was saved before its score was kept for the leaderboard; posting it now", h.host.logLines);
        // The stored number now equals the saved level, which is what keeps the next start from
        // posting again.
        Assert.Equal(4, h.platform.storedSettings.GetInt(GoogleServicesManager.PostedLevelKey));

        h = h.Restart();
        h.BootMain();
        Assert.Empty(h.platform.gameServices.reported);
        h.Dispose();
    }

    [Fact]
    public void CompletingAReplayedLevelUnlocksNothingAndMovesToTheNextLevel()
    {
        // Index 2 lies below the unlocked 6, so this is a replay: progress and leaderboard stay as
        // they are, and only the selection moves on to 3.
        using var h = Boot(levelUnlocked: 6, selected: 2);
        Assert.Equal(2, h.game.currentLevel);
        h.game.StartLevel();
        h.game.FinishedLevel();
        Assert.Equal(6, h.state.levelUnlocked);
        Assert.Empty(h.platform.gameServices.reported);
        h.game.ResetScene();
        h.host.StepSeconds(0.5f);
        Assert.Equal(3, h.game.currentLevel);
        Assert.True(h.game.isInverted);
    }

    /// <summary>
    /// Indexes 2, 4 and 9 are levels three, five and ten, and count as a first play while they are
    /// the highest unlocked. Row (3, 2) replays level three and gets no shield; row (5, 5) is a
    /// first play, but of level six.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1)]
    [InlineData(3, 2, 0)]
    [InlineData(4, 4, 1)]
    [InlineData(9, 9, 1)]
    [InlineData(5, 5, 0)]
    public void TheFirstPlayOfLevelsThreeFiveAndTenStartsWithAShield(int levelUnlocked, int selected, int shields)
    {
        using var h = Boot(levelUnlocked, selected);
        // A bonus shield that is due would add to the count, so its time is put an hour ahead.
        // This has to come before the reload, which builds the track.
        h.platform.storedSettings.SetString(GameManager.SpawnShieldAtKey,
            Ravelo.Platform.StoredDateTime.ToText(h.world.wallClock.Now.AddHours(1))); // no bonus shield due
        h.ReloadMain();
        Assert.Equal(shields, ShieldsOnTrack(h));
    }

    [Fact]
    public void LevelNineNeverChecksTheBonusShield()
    {
        using var h = Boot(levelUnlocked: 12, selected: 9);
        Assert.False(h.platform.storedSettings.HasKey(GameManager.SpawnShieldAtKey));
        // Coming back from a pause is another occasion for the check, so it is tried on index 9
        // too.
        h.world.SetApplicationPaused(true);
        h.world.SetApplicationPaused(false);
        Assert.False(h.platform.storedSettings.HasKey(GameManager.SpawnShieldAtKey));
        // On index 8 the key does appear, which shows that its absence before came from the level
        // and not from a check that cannot run.
        h.SetLevel(8);
        Assert.True(h.platform.storedSettings.HasKey(GameManager.SpawnShieldAtKey));
    }

    [Fact]
    public void ChoosingALevelRebuildsTheTrackInTheSameSceneAndClearsTheSessionCounts()
    {
        using var h = Boot(levelUnlocked: 5, selected: 5);
        // Set to non-zero values so that the zeros below prove a reset.
        h.session.revivedInSession = 2;
        h.session.triesInSession = 3;
        var oldFirst = h.game.firstSegment;
        var game = h.game;
        h.SetLevel(1);
        // The manager stays the same object while its old segments are destroyed, unlike after a
        // scene reload.
        Assert.Same(game, h.game);
        Assert.False(oldFirst.Exists());
        Assert.True(h.game.firstSegment.Exists());
        Assert.Equal(0, h.session.revivedInSession);
        Assert.Equal(0, h.session.triesInSession);
        Assert.Equal(1, h.session.lastSelectedLevel);
    }

    [Fact]
    public void SceneBoundReferencesPointAtTheNewSceneAfterAReloadAndAreAbsentBetween()
    {
        using var h = new GameHarness().BootMain();
        var oldGame = h.game;
        var oldUi = UIManager.uiManagerRef;
        var oldState = h.state;
        bool absentBetween = false;
        // The probe's builder runs while the scenes change, after the old one is torn down, so it
        // can see whether the static references still lead to destroyed objects. LoadScene takes
        // effect in the following step.
        h.world.RegisterScene("Probe", _ => absentBetween = !GameManager.gameManagerRef.Exists() && !UIManager.uiManagerRef.Exists());
        h.world.LoadScene("Probe");
        h.host.Step();
        Assert.True(absentBetween);
        h.world.LoadScene(GameScenes.Main);
        h.host.Step();
        Assert.NotSame(oldGame, h.game);
        Assert.True(h.game.Exists());
        Assert.True(UIManager.uiManagerRef.Exists());
        Assert.NotSame(oldUi, UIManager.uiManagerRef);
        // The save state is not bound to a scene, so the same object must come through both loads.
        Assert.Same(oldState, h.state);
    }
}
