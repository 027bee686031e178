using Ravelo.Engine;
using Xunit;

namespace Ravelo.Tests.Game;

public class ChallengeButtonTests
{
    [Theory]
    [InlineData("en", "Daily challenge: online only")]
    [InlineData("de", "Tages-Challenge: nur online")]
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
        Assert.Same(setup, GameManager.gameManagerRef.setup);
        Assert.Null(GameManager.gameManagerRef.challenge);
    }
}
