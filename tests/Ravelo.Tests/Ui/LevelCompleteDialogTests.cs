/*
 * Checks the dialog shown after a won level: its gift progress bar, its run summary, the share of
 * players beaten, and the scene Continue leads to. The dialog tests boot a game, call
 * FinishedLevel, step the simulated clock past the bar's animation and read the dialog through
 * UIManager's static reference. A gift travels to the loot box scene in the static Skins state, so
 * skinInLootbox and autoOpen are inspected after ContinueClicked. The BeatenPlayers tests call
 * that static method directly and need no game.
 */
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Ui;

public class LevelCompleteDialogTests
{
    /// <summary>
    /// Looked up on each use, because a dialog kept in a local could belong to the scene before a
    /// ReloadMain or a new Boot.
    /// </summary>
    static LevelCompleteDialog Dialog => UIManager.uiManagerRef.levelCompletedDialog;

    /// <summary>Plays the level with this number for the first time (earlier ones done) and wins it.</summary>
    static GameHarness WinFirstTime(int levelNumber, int emeralds = 0, int seed = 12345)
    {
        // Levels are shown from 1 but indexed from 0, so number 3 needs levelUnlocked 2: the first
        // level not yet done, whose win counts as a first win.
        var h = Boot(levelUnlocked: levelNumber - 1, emeralds: emeralds, seed: seed);
        h.game.StartLevel();
        h.game.FinishedLevel();
        return h;
    }

    static bool[] Lit(LevelCompleteDialog d) => d.giftPoints.Select(p => p.iconActive.activeSelfFlag).ToArray();

    /// <summary>
    /// A block has five levels, and the bar starts at 0.1 + 0.2 * litBefore and gains 0.1: two lit
    /// icons give 0.5 to 0.6, four give 0.9 to 1.0. Numbers 3, 5 and 10 earn a box in these rows, 4
    /// and 12 do not.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0.5f, 0.6f, true, true)]
    [InlineData(4, 3, 0.7f, 0.8f, false, false)]
    [InlineData(5, 4, 0.9f, 1.0f, true, false)]
    [InlineData(10, 4, 0.9f, 1.0f, true, false)]
    [InlineData(12, 1, 0.3f, 0.4f, false, false)]
    public void AFirstWinFillsTheBarOfItsBlockAndTheGiftLevelsHandOutABox(int number, int litBefore, float from, float to, bool gift, bool gift3)
    {
        using var h = WinFirstTime(number);
        var d = Dialog;
        Assert.True(d.node.activeSelfFlag);
        Assert.True(d.progressGiftAnchor.activeSelfFlag);
        Assert.Equal(gift3, d.gift3.activeSelfFlag);
        // Finds the first number of the block: 12 - 11 % 5 = 11 gives labels 11 to 15, while 10 -
        // 9 % 5 = 6 keeps 10 as the last of 6 to 10.
        int first = number - (number - 1) % 5;
        Assert.Equal(Enumerable.Range(first, 5).Select(n => n.ToString()), d.giftPoints.Select(p => p.textLevel.text));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < litBefore), Lit(d));
        Assert.Equal(from, d.sliderProgress.value, 4);

        // The bar still holds its starting value at 1.55 seconds, is moving at 2.05 and has
        // arrived by 2.55. The steps add up, so changing one shifts the checks after it.
        h.host.StepSeconds(1.55f);
        Assert.Equal(from, d.sliderProgress.value, 4);
        // The icons already lit take indices 0 to litBefore - 1, so litBefore is also the index of
        // the level just won.
        Assert.False(d.giftPoints[litBefore].iconActive.activeSelfFlag);
        h.host.StepSeconds(0.5f);
        float mid = d.sliderProgress.value;
        Assert.InRange(mid, from + 0.001f, to - 0.001f);
        h.host.StepSeconds(0.5f);
        Assert.Equal(to, d.sliderProgress.value, 4);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= litBefore), Lit(d));
        Assert.True(d.giftPoints[litBefore].particles.activeSelfFlag);
        Assert.Equal(gift, d.giftEarned.activeSelfFlag);

        d.ContinueClicked();
        if (gift)
        {
            Assert.NotEqual("", Skins.skinInLootbox);
            Assert.True(Skins.autoOpen);
            h.host.Step();
            Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);
        }
        else
        {
            h.host.StepSeconds(0.5f);
            Assert.Equal(GameScenes.Main, h.world.activeSceneName);
            // currentLevel is an index: after winning number 4 (index 3) the value 4 means the
            // next level, number 5.
            Assert.Equal(number, h.game.currentLevel);
            Assert.False(Skins.autoOpen);
        }
    }

    [Fact]
    public void ReplayingADoneLevelOrOwningEverySkinShowsNoBarAndNoGift()
    {
        using (var h = Boot(levelUnlocked: 5))
        {
            // Index 2 lies below levelUnlocked 5, so this is a replay. The session must be set
            // before ReloadMain for the new scene to start there.
            h.session.lastSelectedLevel = 2;
            h.ReloadMain();
            // The run's earnings fill the panel in place of the bar, even with no completion rates known.
            var ball = Ravelo.Ball.Player.playerRef;
            for (int i = 0; i < 7; i++) ball.PickGem();
            ball.totalDistanceInGameplay = 617.3f;
            h.host.Step();
            // Taken from the HUD after a step has refreshed it, so the dialog is held to the same
            // formatting and no rounding of 617.3 is fixed here.
            string hudDistance = UIManager.uiManagerRef.textDistance.text;
            h.game.FinishedLevel();
            Assert.True(Dialog.node.activeSelfFlag);
            Assert.False(Dialog.progressGiftAnchor.activeSelfFlag);
            Assert.False(Dialog.playersBeatLabel.node.activeSelfFlag);
            Assert.True(Dialog.runSummary.node.activeInHierarchy);
            Assert.Equal("+7", Dialog.runGemsText.text);
            Assert.Equal("Distance: " + hudDistance, Dialog.runDistanceLabel.textField.text);
            // The rows shown stack at an even gap and the panel holds no more than them.
            h.host.Step();
            var panel = Dialog.runSummary.parentWidget;
            // Inactive children are left out: a hidden row must add neither a gap nor height.
            var rows = panel.node.Children.Where(n => n.activeSelfFlag).Select(n => n.GetComponent<Widget>().rect).ToList();
            Assert.Equal(3, rows.Count);
            for (int i = 1; i < rows.Count; i++) Assert.Equal(rows[i - 1].yMax + LevelCompleteDialog.RowGap * panel.unitScale, rows[i].y, 2);
            Assert.Equal(panel.rect.height, rows[^1].yMax - rows[0].y + 2 * 64f * panel.unitScale, 2);
            h.host.StepSeconds(3f);
            Dialog.ContinueClicked();
            h.host.StepSeconds(0.5f);
            Assert.Equal(GameScenes.Main, h.world.activeSceneName);
            Assert.False(Skins.autoOpen);
        }
        using (var h = Boot(levelUnlocked: 4))
        {
            // Index 4 is number 5, which earns a box in the first-win test, so here it is owning
            // every skin that removes the bar and the gift. The skins must be unlocked before
            // FinishedLevel.
            Skins.UnlockAllSkins();
            h.game.FinishedLevel();
            Assert.False(Dialog.progressGiftAnchor.activeSelfFlag);
            h.host.StepSeconds(3f);
            Dialog.ContinueClicked();
            Assert.False(Skins.autoOpen);
        }
    }

    [Fact]
    public void WithoutAGiftContinueOffersTheLootBoxScreenToAPlayerWhoCanPayAboutHalfTheTime()
    {
        // The screen is offered when the roll of 0 to 99 is at least 51; find seeds for both outcomes.
        int Roll(int seed)
        {
            // Repeats the dialog's draw: same stream, same seed, first value. It predicts the
            // outcome only while nothing else draws from metaRandom between Seed and the click.
            var r = new GameRandom(World.MetaStream);
            r.Seed(seed);
            return r.Range(0, 100);
        }
        int offered = Enumerable.Range(1, 100).First(s => Roll(s) >= 51);
        int notOffered = Enumerable.Range(1, 100).First(s => Roll(s) < 51);
        foreach (var (seed, expected) in new[] { (offered, GameScenes.LootBox), (notOffered, GameScenes.Main) })
        {
            // Number 4 earns no gift and 50 emeralds are just enough to pay, which leaves the roll
            // to decide.
            using var h = WinFirstTime(4, emeralds: 50);
            h.host.StepSeconds(3f);
            h.world.metaRandom.Seed(seed);
            // The second click must not roll again or change the scene already chosen.
            Dialog.ContinueClicked();
            Dialog.ContinueClicked();
            h.host.StepSeconds(0.5f);
            Assert.Equal(expected, h.world.activeSceneName);
            Assert.False(Skins.autoOpen);
        }
        // Not offered to a player who cannot pay, nor to one who owns every skin.
        foreach (var (emeralds, ownsAll) in new[] { (49, false), (50, true) })
        {
            using var h = WinFirstTime(4, emeralds);
            if (ownsAll) Skins.UnlockAllSkins();
            h.host.StepSeconds(3f);
            // This seed would offer the screen, so ending in Main can only come from having 49
            // emeralds or from owning every skin.
            h.world.metaRandom.Seed(offered);
            Dialog.ContinueClicked();
            h.host.StepSeconds(0.5f);
            Assert.Equal(GameScenes.Main, h.world.activeSceneName);
        }
    }

    /// <summary>
    /// Level 5 lies halfway between the entries 0 and 10: 40 + (60 - 40) * 5 / 10 = 50. From the
    /// last entry on the rate stays 60, and below the first one the result is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 50f)]
    [InlineData(0, 40f)]
    [InlineData(10, 60f)]
    [InlineData(25, 60f)]
    [InlineData(-1, 0f)]
    public void TheShareOfPlayersBeatenIsInterpolatedFromTheRemoteTable(int level, float expected)
    {
        var table = new CompletionRate { levels = new[] { 0, 10 }, rate = new[] { 40f, 60f } };
        Assert.Equal(expected, LevelCompleteDialog.BeatenPlayers(table, level), 4);
    }

    [Fact]
    public void ATableThatIsMissingOrShortOfRatesNeverFails()
    {
        Assert.Equal(0f, LevelCompleteDialog.BeatenPlayers(null, 3));
        Assert.Equal(0f, LevelCompleteDialog.BeatenPlayers(new CompletionRate { levels = new int[0], rate = new float[0] }, 3));
        Assert.Equal(0f, LevelCompleteDialog.BeatenPlayers(new CompletionRate { levels = new[] { 0 } }, 3));
        // The last level has no rate: it is skipped, and the entry before it stands alone.
        Assert.Equal(30f, LevelCompleteDialog.BeatenPlayers(new CompletionRate { levels = new[] { 0, 5, 10 }, rate = new[] { 20f, 30f } }, 12));
        // Level 7 lies between 5 and the entry without a rate, so there is nothing to interpolate
        // towards and the 30 of level 5 holds.
        Assert.Equal(30f, LevelCompleteDialog.BeatenPlayers(new CompletionRate { levels = new[] { 0, 5, 10 }, rate = new[] { 20f, 30f } }, 7));
    }

    [Fact]
    public void TheLabelShowsTheShareWithOneDecimalOrHidesWithoutATable()
    {
        using var h = Boot(levelUnlocked: 5);
        h.game.FinishedLevel();
        Assert.False(Dialog.playersBeatLabel.node.activeSelfFlag);
        Assert.Equal("Level 6 complete!", Dialog.titleLabel.textField.text);

        RemoteSettingsMan.remoteSettingsRef.remoteCompletionRate = new CompletionRate { levels = new[] { 0, 10 }, rate = new[] { 40f, 60f } };
        h.ReloadMain();
        h.game.FinishedLevel();
        Assert.True(Dialog.playersBeatLabel.node.activeSelfFlag);
        // 52.0 is the table's value at 6: 40 + 20 * 6 / 10.
        Assert.Equal("You beat 52.0% of players!", Dialog.playersBeatLabel.textField.text);
    }
}
