using Ravelo.Engine.Ui;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;

namespace Ravelo.Tests.Ui;

/// <summary>What the mouse cursor resting over the interface shows.</summary>
public class MouseTests
{
    [Fact]
    public void AButtonUnderTheCursorLightensAndAsksForTheHandTheWholeWindowTapDoesNot()
    {
        using var h = new GameHarness().BootMain();
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
        var settings = UIManager.uiManagerRef.mainMenuPannel.Find("SettingsButton").GetComponent<Button>();
        var image = settings.node.GetComponent<Image>();
        var normal = settings.Tinted(image.color);

        h.world.input.hoverPosition = image.screenRect.center;
        h.host.Step();
        Assert.Equal(SelectionState.Highlighted, settings.state);
        Assert.True(h.world.ui.pointerOverClickable);
        var lit = settings.Tinted(image.color);
        Assert.True(lit.r > normal.r && lit.g > normal.g && lit.b > normal.b, $"{lit} is not lighter than {normal}");

        // Pressed reads darker than both.
        h.world.input.PointerDown(0, image.screenRect.center);
        h.host.Step();
        Assert.Equal(SelectionState.Pressed, settings.state);
        Assert.True(settings.Tinted(image.color).r < normal.r);
        h.world.input.PointerUp(0, new System.Numerics.Vector2(-10, -10)); // let go outside: no click
        h.host.Step();

        // Over the empty middle of the main screen only the whole-window tap-to-start lies: no hand.
        h.world.input.hoverPosition = new System.Numerics.Vector2(h.world.screen.width / 2f, h.world.screen.height * 0.75f);
        h.host.Step();
        Assert.Equal(SelectionState.Normal, settings.state);
        Assert.False(h.world.ui.pointerOverClickable);

        h.world.input.hoverPosition = null;
        h.host.Step();
        Assert.False(h.world.ui.pointerOverClickable);
    }

    [Fact]
    public void ASwitchUnderTheCursorIsHoveredAndAsksForTheHand()
    {
        using var h = new GameHarness().BootMain();
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
        var settings = h.world.FindFirst<SettingsDialog>(includeInactive: true);
        settings.Open();
        h.host.StepSeconds(0.5f);
        var toggle = h.world.FindAll<Toggle>().First(t => t.canFocus);
        h.world.input.hoverPosition = toggle.focusFrame.screenRect.center;
        h.host.Step();
        Assert.True(toggle.hovered);
        Assert.True(h.world.ui.pointerOverClickable);
        h.world.input.hoverPosition = null;
        h.host.Step();
        Assert.False(toggle.hovered);
    }
}
