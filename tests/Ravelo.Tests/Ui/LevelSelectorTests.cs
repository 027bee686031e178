/*
 * Checks the level selector: which page it opens on, how the arrows turn pages, which levels can
 * be picked, and when the button for watching best runs appears. AtLevel boots a game at a chosen
 * level and clears whatever covers the main screen; the tests then open the selector by its button
 * and read the grid through Page. Levels are indexed from 0 in the session and the game but
 * labelled from 1, so an expected label is one more than its index.
 */
using Ravelo.Engine.Core;
using Ravelo.Engine.Ui;
using Ravelo.Game.Runs;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Ui;

public class LevelSelectorTests
{
    static UIManager ui => UIManager.uiManagerRef;
    static LevelSelectorDialog Selector => (LevelSelectorDialog)ui.levelSelectorDialog;

    /// <summary>
    /// Returns the buttons in grid order, so position n on a page is compared with the page's first
    /// index plus n. Call it again after each page turn, since the list it returns describes one
    /// page only.
    /// </summary>
    static List<LevelButton> Page(GameHarness h)
    {
        h.host.Step(); // the buttons of the previous page leave the grid at the end of the frame
        return Selector.gridLayout.node.Children.Select(c => c.GetComponent<LevelButton>()).ToList();
    }

    static string[] Numbers(List<LevelButton> page) => page.Select(b => b.levelLabel.text).ToArray();

    static bool[] Playable(List<LevelButton> page) => page.Select(b => b.button.interactable).ToArray();

    static string[] Range(int from, int count) => Enumerable.Range(from, count).Select(n => n.ToString()).ToArray();

    static GameHarness AtLevel(int levelUnlocked, int current)
    {
        // Both arguments are indices. The session is changed before ReloadMain because the
        // reloaded scene takes its current level from there.
        var h = Boot(levelUnlocked: levelUnlocked);
        h.session.lastSelectedLevel = current;
        h.ReloadMain();
        ui.dailyRewardsDialog.Close(); // today's reward is not what these tests are about
        h.host.StepSeconds(0.5f); // the fade from black clears
        return h;
    }

    [Fact]
    public void TheLevelsButtonOpensThePageOfTheCurrentLevelAndTheArrowsTurnPages()
    {
        // Pages hold 15 levels, so index 17 falls on the second one: indices 15 to 29, labels 16
        // to 30.
        using var h = AtLevel(levelUnlocked: 20, current: 17);
        Assert.True(ui.LevelsButton.node.activeSelfFlag);
        ui.LevelsButton.Click();
        Assert.True(Selector.node.activeSelfFlag);

        // Indices 15 to 29: up to and including levelUnlocked (20) playable, the rest locked.
        var page = Page(h);
        Assert.Equal(Range(16, 15), Numbers(page));
        Assert.Equal(Enumerable.Range(15, 15).Select(i => i <= 20), Playable(page));
        Assert.Equal(Enumerable.Range(15, 15).Select(i => i > 20), page.Select(b => b.lockImage.activeSelfFlag));
        Assert.Equal(Enumerable.Range(15, 15).Select(i => i <= 20), page.Select(b => b.levelLabel.enabled));

        Selector.NavigateLeft();
        Assert.Equal(Range(1, 15), Numbers(Page(h)));
        // A left turn on the first page stays there, so the two right turns below start from
        // labels 1 to 15 and end at 31 to 45.
        Selector.NavigateLeft();
        var first = Page(h);
        Assert.Equal(Range(1, 15), Numbers(first));
        Assert.All(Playable(first), Assert.True);

        Selector.NavigateRight();
        Selector.NavigateRight();
        var beyond = Page(h);
        Assert.Equal(Range(31, 15), Numbers(beyond));
        // The page starts at index 30, beyond levelUnlocked 20, so the whole page is locked.
        // Locked pages can still be turned to.
        Assert.All(Playable(beyond), Assert.False);
        Selector.NavigateRight();
        Assert.Equal(Range(46, 15), Numbers(Page(h)));

        // Opening again starts over from the current level's page.
        Selector.Close();
        ui.LevelsButton.Click();
        Assert.Equal(Range(16, 15), Numbers(Page(h)));
    }

    [Fact]
    public void PickingALevelRebuildsTheTrackInTheSameSceneAndLockedLevelsCannotBePicked()
    {
        using var h = AtLevel(levelUnlocked: 6, current: 6);
        var game = h.game;
        var oldTrack = game.firstSegment;
        // Values other than zero, so that the reset by picking a level can be seen.
        h.session.revivedInSession = 2;
        h.session.triesInSession = 3;
        ui.LevelsButton.Click();
        var page = Page(h);

        // Position 9 on the first page is index 9, above levelUnlocked 6: the tap must leave the
        // selector open and the level unchanged. Position 3 below is unlocked.
        h.host.Tap(page[9].GetComponent<Widget>());
        Assert.True(Selector.node.activeSelfFlag);
        Assert.Equal(6, game.currentLevel);

        h.host.Tap(page[3].GetComponent<Widget>());
        Assert.False(Selector.node.activeSelfFlag);
        // The same game object goes on with the new level; only the track is replaced, so the old
        // first segment must be gone and a new one present.
        Assert.Same(game, h.game);
        Assert.Equal(3, game.currentLevel);
        Assert.Equal(3, h.session.lastSelectedLevel);
        Assert.True(game.isInverted);
        Assert.Equal(0, h.session.revivedInSession);
        Assert.Equal(0, h.session.triesInSession);
        Assert.False(oldTrack.Exists());
        Assert.True(game.firstSegment.Exists());
        Assert.Equal("Level 4", ui.levelLabel.textField.text);

        // The picked level is the one played, and the one the next scene comes back to.
        h.ReloadMain();
        Assert.Equal(3, h.game.currentLevel);
        Assert.Empty(h.host.errors);
    }

    [Fact]
    public void BestRunsAreOfferedOnlyOnceAFinishedLevelsRunIsKept()
    {
        using var h = AtLevel(levelUnlocked: 6, current: 6);
        ui.LevelsButton.Click();
        // No run has been kept yet, so the button is hidden. The selector is closed and opened
        // again below because the file appears in between.
        Assert.False(Selector.watchButton.node.activeSelfFlag);
        Assert.False(Selector.watching);
        Selector.Close();

        // Only the presence of a level's best log counts here; whether it reads is the replayer's concern.
        var runs = Path.Combine(h.platform.platform.persistentDataPath, RunLogStore.FolderName);
        Directory.CreateDirectory(runs);
        // The file is for level 2 while the current level is 6: a kept run of another level is
        // enough to show the button. A single byte will do.
        File.WriteAllBytes(RunLogStore.BestPath(runs, 2), new byte[] { 1 });
        ui.LevelsButton.Click();
        Assert.True(Selector.watchButton.node.activeSelfFlag);
    }
}
