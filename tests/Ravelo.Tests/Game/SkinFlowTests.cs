/*
 * Plays three levels from the main screen by tapping its buttons and follows the skin won in the
 * chest onto the ball of the next level. PlayUntilWon takes one level from TapToStart to its
 * completion dialog, and Press finds each button by node name, so renaming a node breaks the test.
 * The scene is rebuilt between levels, so h.game and the static references are read again after
 * every load and not kept.
 */
using Xunit;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Tests.Game;

/// <summary>The skins as a new player meets them, through the screens' own buttons.</summary>
public class SkinFlowTests
{
    static void Press(GameHarness h, string name)
    {
        // First throws when no button has that name and takes the first one found when several do;
        // the assert then names a button that is present but disabled.
        var button = h.world.FindAll<Button>().First(b => b.node.name == name);
        Assert.True(button.interactable, name);
        h.host.Tap(button.node.GetComponent<Widget>());
    }

    static LevelCompleteDialog Complete => UIManager.uiManagerRef.levelCompletedDialog;

    static void PlayUntilWon(GameHarness h)
    {
        h.host.StepSeconds(0.5f);
        Ravelo.Ball.Player.playerRef.isInmortal = true; // steering is not what this test is about
        Press(h, "TapToStart");
        // The 300 seconds are a ceiling on simulated time, and reaching it makes StepUntil return
        // false and the test fail.
        Assert.True(h.host.StepUntil(() => Complete.node.activeSelfFlag, 300f), "the level was not completed");
        h.host.StepSeconds(2.5f);
    }

    [Fact]
    public void TheThirdLevelEarnsAChestWhoseSkinTheNextLevelWears()
    {
        using var h = new GameHarness().BootMain();
        for (int level = 1; level <= 2; level++)
        {
            PlayUntilWon(h);
            Assert.False(Complete.giftEarned.activeSelfFlag);
            var finished = h.game;
            Press(h, "Continue");
            // Continue does not swap the game at once, so a different game object is the sign that
            // the next level's scene has been built.
            Assert.True(h.host.StepUntil(() => h.game != finished, 1f));
            h.host.Step();
            // Levels count from 0: after the first win the game stands at index 1, which is also
            // the loop's counter.
            Assert.Equal(level, h.game.currentLevel);
        }

        PlayUntilWon(h);
        Assert.Equal(new[] { true, true, true, false, false }, Complete.giftPoints.Select(p => p.iconActive.activeSelfFlag));
        Assert.True(Complete.gift3.activeSelfFlag);
        Assert.True(Complete.giftEarned.activeSelfFlag);
        Press(h, "Continue");
        h.host.Step();
        Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);

        var box = h.world.FindFirst<LootBoxDialog>();
        Assert.True(h.host.StepUntil(() => box.skinDialog.activeSelfFlag, 6f));
        var won = box.skinInLootbox;
        Assert.Equal(won.skinName, box.titleText.text);
        Press(h, "Continue");
        Assert.True(h.host.StepUntil(() => h.world.activeSceneName == GameScenes.Main, 1f));
        h.host.Step();

        Assert.Equal(3, h.game.currentLevel);
        Assert.Equal(won.id, SkinManager.skinManagerRef.GetSelectedSkin().id);
        Assert.Equal(new[] { won.id }, h.state.unlockedSkins);
        var ball = Ravelo.Ball.Player.playerRef;
        Assert.Equal(won.id, ball.skin.id); // the main screen shows it before the tap

        h.host.StepSeconds(0.5f);
        Press(h, "TapToStart");
        Assert.Equal(won.id, ball.skin.id);
        // Having the right id is not enough: the skin's node must also hang under the ball's model
        // anchor.
        Assert.Same(ball.modelAnchor, ball.skin.node.parent);
        Assert.Empty(h.host.errors);
    }
}
