/*
 * Checks the daily challenge's texts in several languages and what a press on its button does when
 * there is no server. The language is set on the device before the boot, and progress is written
 * before a reload, because the scene takes both up as it is built. The half second stepped after a
 * reload lets the main screen settle before it is read or tapped.
 */
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Platform;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Game;

public class ChallengeButtonTests
{
    [Theory]
    [InlineData("en", "Daily challenge:\nonline only")]
    [InlineData("de", "Tages-Challenge:\nnur online")]
    public void WithoutAServerTheButtonSaysTheChallengeNeedsTheOnlineServiceAndAPressKeepsTheLevel(string language, string caption)
    {
        using var h = new GameHarness();
        h.platform.device.languageCode = language;
        h.BootMain().DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
        var button = UIManager.uiManagerRef.mainMenuPannel.Find("ChallengeButton");
        Assert.True(button.activeInHierarchy);
        Assert.Equal(caption, button.GetComponent<ChallengeButton>().caption.textField.text);
        var setup = GameManager.gameManagerRef.setup;
        h.host.Tap(button.GetComponent<Widget>());
        h.host.Step();
        // The same setup object means that the press did not prepare a level anew.
        Assert.Same(setup, GameManager.gameManagerRef.setup);
        Assert.Null(GameManager.gameManagerRef.challenge);
    }

    [Theory]
    [InlineData("en", "Daily challenge", "Level 4")]
    [InlineData("fr", "Défi du jour", "Niveau 4")]
    public void TheHudsTitleNamesTheDailyChallengeWhileOneIsPlayed(string language, string challengeTitle, string levelTitle)
    {
        using var h = new GameHarness();
        h.platform.device.languageCode = language;
        h.BootMain().DailyRewardTaken();
        h.state.levelUnlocked = 4;
        // Levels count from 0 in the game and from 1 on screen, so index 3 reads "Level 4".
        h.session.lastSelectedLevel = 3;
        h.ReloadMain();
        h.host.StepSeconds(0.5f);
        var title = UIManager.uiManagerRef.levelLabel.textField;
        Assert.Equal(levelTitle, title.text);

        // Starts the challenge directly, since the button does not without a server. It runs
        // inside a tick, as levels are not prepared between ticks, and the title changes without a
        // reload.
        h.InTick(() => GameManager.gameManagerRef.PlayChallenge(new ChallengeDay("2027-01-02", 32, 7u, ""), []));
        Assert.Equal(challengeTitle, title.text);
    }
}
