using Ravelo.Desktop.Ui;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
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

    /// <summary>A switch and a slider of Settings, as a button: lighter under the cursor, darker while held, drawn so.</summary>
    [Theory]
    [InlineData(typeof(Toggle))]
    [InlineData(typeof(Slider))]
    public void ASwitchOrASliderLightensUnderTheCursorAndDarkensWhileHeld(Type kind)
    {
        using var h = new GameHarness().BootMain();
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(0.5f);
        var settings = h.world.FindFirst<SettingsDialog>(includeInactive: true);
        settings.Open();
        h.host.StepSeconds(0.5f);
        var control = h.world.FindAll<IFocusable>().First(c => c.GetType() == kind && c.canFocus);
        var node = ((Component)control).node;
        var centre = control.focusFrame.screenRect.center;
        // What the desktop draws: the control's own image and the levels inside it (a switch's lit fill, a slider's fill).
        var images = node.GetComponentsInChildren<Image>().Where(i => i.node.parent == node || i.node == node).ToList();
        Assert.True(images.Count >= 2, $"{images.Count} images");
        void Drawn(SelectionState expected, Func<Color, Color, bool> compared)
        {
            foreach (var image in images) Assert.Equal(expected, UiRenderer.ControlStateOf(image.node));
            var own = node.GetComponent<Image>();
            var drawn = PointerLook.Of(own.color, expected);
            Assert.True(compared(drawn, own.color), $"{drawn} against {own.color}");
        }

        h.world.input.hoverPosition = centre;
        h.host.Step();
        Assert.True(h.world.ui.pointerOverClickable);
        Drawn(SelectionState.Highlighted, (d, c) => d.r + d.g + d.b > c.r + c.g + c.b);

        h.world.input.PointerDown(0, centre);
        h.host.Step();
        Drawn(SelectionState.Pressed, (d, c) => d.r + d.g + d.b < c.r + c.g + c.b);

        h.world.input.PointerUp(0, centre);
        h.world.input.hoverPosition = null;
        h.host.Step();
        Drawn(SelectionState.Normal, (d, c) => d == c);
    }
}
