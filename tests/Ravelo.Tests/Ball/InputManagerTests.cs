/*
 * Checks how InputManager turns button calls, fingers, keys and the gamepad into one horizontal
 * axis from -1 (left) to 1 (right). The constructor adds the manager and a canvas whose two
 * steering areas split the window, then runs one frame. Tests either call the press and release
 * methods directly or feed raw input to the world, and step the host before reading Axis. Frames
 * last 0.05 s, which is what turns an acceleration into a change per frame.
 */
using System.Numerics;
using Xunit;
using Ravelo.Ball;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Ui;

namespace Ravelo.Tests.Ball;

public class InputManagerTests : IDisposable
{
    readonly HeadlessHost host = new() { frameDuration = 0.05f };
    readonly InputManager input;
    readonly Widget left, right;

    public InputManagerTests()
    {
        host.world.Add(GameScenes.ManagerNode<InputManager>("InputManager"));
        input = InputManager.inputManagerRef;
        var canvas = UiFactory.Canvas("HUD");
        var overlay = canvas.AddChild(new Node("GameplayOverlay"));
        overlay.AddComponent<Widget>().Stretch();
        (left, right) = SteeringAreas.Build(overlay);
        host.world.Add(canvas);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    float Axis => input.GetHorizontalAxis();

    [Fact]
    public void DirectModeJumpsAndTheLeftHalfWinsWhenBothAreHeld()
    {
        input.PressRightMovement();
        host.Step();
        Assert.Equal(1f, Axis);
        // The right side is still held here, so -1 shows that left overrides it; sides that
        // cancelled out would give 0.
        input.PressLeftMovement();
        host.Step();
        Assert.Equal(-1f, Axis);
        input.RelaseLeftMovement();
        input.RelaseRightMovement();
        host.Step();
        Assert.Equal(0f, Axis);
    }

    [Fact]
    public void SmoothModeRampsAtTheRateAndFallsBackToExactlyZero()
    {
        input.smoothAcceleration = true;
        input.PressRightMovement();
        // Reaching 0.5 in 0.25 s means a rate of 2 a second, or 0.1 a frame. Five more frames
        // reach 1, and the three after that show the axis stopping there exactly.
        host.Step(5); // 0.25 s
        Assert.Equal(0.5f, Axis, 5);
        host.Step(5);
        Assert.Equal(1f, Axis, 5);
        host.Step(3);
        Assert.Equal(1f, Axis);

        input.PressLeftMovement(); // both held: falls towards -1 at the same rate, no jump
        host.Step();
        Assert.Equal(0.9f, Axis, 5);
        input.RelaseLeftMovement();
        input.RelaseRightMovement();
        // Nine steps of 0.1 bring 0.9 down to about zero, where float rounding may leave a
        // remainder. The tenth must clear it, so the second check has no tolerance.
        host.Step(9);
        Assert.Equal(0f, Axis, 5);
        host.Step();
        Assert.Equal(0f, Axis);
    }

    [Fact]
    public void ADecayStepPastZeroStopsAtZeroAndATinyAxisReadsAsZero()
    {
        input.smoothAcceleration = true;
        input.inputAcceleration = 0.2f; // 0.01 a frame
        input.PressRightMovement();
        host.Step();
        Assert.Equal(0.01f, Axis, 6);
        input.RelaseRightMovement();
        input.inputAcceleration = 0.6f; // a step of 0.03 would carry 0.01 to -0.02
        host.Step();
        Assert.Equal(0f, Axis);

        input.inputAcceleration = 0.02f; // 0.001 a frame: at the threshold
        input.PressLeftMovement();
        // After one frame the axis reads 0, yet after two it reads -0.002. The small value is
        // therefore kept and goes on growing underneath; only the reading is cut to zero.
        host.Step();
        Assert.Equal(0f, Axis);
        host.Step();
        Assert.Equal(-0.002f, Axis, 6);
    }

    [Fact]
    public void EachHalfOfTheWindowHoldsItsSideWhileAnyFingerIsOnIt()
    {
        var screen = host.world.screen;
        Assert.Equal(screen.width / 2f, left.screenRect.width, 1);
        Assert.Equal(screen.width / 2f, right.screenRect.x, 1);

        var leftSpot = new Vector2(screen.width * 0.2f, screen.height * 0.5f);
        host.world.input.PointerDown(1, leftSpot);
        host.world.input.PointerDown(2, leftSpot + new Vector2(30, 0));
        host.Step();
        Assert.Equal(-1f, Axis);
        host.world.input.PointerUp(1, leftSpot);
        host.Step();
        Assert.Equal(-1f, Axis); // the second finger still holds
        // Finger 2 went down 30 px further right and is lifted at another spot on the same half,
        // and the side must still be let go.
        host.world.input.PointerUp(2, leftSpot);
        host.Step();
        Assert.Equal(0f, Axis);

        host.world.input.PointerDown(1, new Vector2(screen.width * 0.9f, 10));
        host.Step();
        Assert.Equal(1f, Axis);
        // No PointerUp is sent: switching off the parent of the steering area has to release the
        // side by itself, or the ball would keep turning.
        right.node.parent.SetActive(false); // a dialog takes over the screen while the finger is down
        host.Step();
        Assert.Equal(0f, Axis);
    }

    [Fact]
    public void AKeyLetGoOfDoesNotReleaseAFingerOnTheSameSide()
    {
        // This spot lies in the left half, so the finger and the left arrow key hold the same
        // side. The key's release must not clear the finger's hold.
        var spot = new Vector2(10, 10);
        host.world.input.PointerDown(1, spot);
        host.world.input.SetKey(Key.Left, true);
        host.Step();
        host.world.input.SetKey(Key.Left, false);
        host.Step();
        Assert.Equal(-1f, Axis);

        // With the key already up, lifting the finger leaves the gamepad as the only input, so a
        // zero axis comes from the dead zone alone.
        host.world.input.PointerUp(1, spot);
        host.world.input.gamepadAxis = 0.2f; // inside the dead zone
        host.Step();
        Assert.Equal(0f, Axis);
    }
}
