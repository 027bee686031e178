using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Input;
using Ravelo.Engine.Rendering;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Ball;

/// <summary>Steering the running ball from the player's side of the screen, on both roads.</summary>
public class SteeringTests
{
    static Ravelo.Ball.Player Ball => Ravelo.Ball.Player.playerRef;

    /// <summary>Starts the level and runs until the ball is at its top speed.</summary>
    static GameHarness RunAtTopSpeed(int level)
    {
        var h = new GameHarness().BootMain().WithoutFirstLevelsEasing();
        if (level != 0) h.SetLevel(level);
        h.game.StartLevel();
        UseSpeeds(16f, 0.125f);
        Assert.True(h.host.StepUntil(() => Ball.isAlive && Ball.speed == Ball.GetMaxSpeed(), 4f));
        return h;
    }

    /// <summary>The same top and steering speeds on every level, whatever the difficulty tables give.</summary>
    static void UseSpeeds(float maxSpeed, float relativeSteering)
    {
        Ball.SetMaxSpeed(maxSpeed / Ball.GetMetaDiffSpeedMult());
        Ball.SetRelRotationSpeed(relativeSteering);
        Ball.acceleration = Ball.GetMaxSpeed() / Ball.timeToMaxSpeed;
    }

    static float PivotAngle() => Autopilot.PivotAngle(Ball);

    /// <summary>How to hold the left (or right) side: a finger on that half of the window, or a key.</summary>
    public enum Hand { Finger, ArrowKey, LetterKey, Gamepad }

    static void Hold(GameHarness h, Hand hand, bool left, bool down)
    {
        var input = h.world.input;
        var screen = h.world.screen;
        var at = new Vector2(screen.width * (left ? 0.25f : 0.75f), screen.height * 0.6f);
        switch (hand)
        {
            case Hand.Finger:
                if (down) input.PointerDown(3, at);
                else input.PointerUp(3, at);
                break;
            case Hand.ArrowKey:
                input.SetKey(left ? Key.Left : Key.Right, down);
                break;
            case Hand.LetterKey:
                input.SetKey(left ? Key.A : Key.D, down);
                break;
            case Hand.Gamepad:
                input.gamepadAxis = down ? (left ? -1f : 1f) : 0f;
                break;
        }
    }

    /// <summary>
    /// The ball's horizontal place in a picture taken from where the camera was before steering,
    /// carried along the rail: how far left or right the ball went relative to the tube.
    /// </summary>
    sealed class RailView
    {
        readonly Vector3 position;
        readonly Quaternion rotation;

        public RailView(Camera camera)
        {
            var rail = Ball.node;
            var inverse = Quaternion.Inverse(rail.rotation);
            position = Vector3.Transform(camera.node.position - rail.position, inverse);
            rotation = inverse * camera.node.rotation;
        }

        public float BallX()
        {
            var rail = Ball.node;
            var cameraPosition = rail.position + Vector3.Transform(position, rail.rotation);
            var cameraRotation = rail.rotation * rotation;
            var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
            return Vector3.Dot(Ball.playerAnchor.position - cameraPosition, right);
        }
    }

    [Theory]
    [InlineData(0, Hand.Finger, true)]
    [InlineData(0, Hand.ArrowKey, true)]
    [InlineData(0, Hand.LetterKey, false)]
    [InlineData(0, Hand.Gamepad, true)]
    [InlineData(1, Hand.Finger, true)]
    [InlineData(1, Hand.ArrowKey, true)]
    [InlineData(1, Hand.LetterKey, false)]
    [InlineData(1, Hand.Gamepad, false)]
    public void HoldingASideMovesTheBallToThatSideOfThePictureOnBothRoads(int level, Hand hand, bool left)
    {
        using var h = RunAtTopSpeed(level);
        Assert.Equal(level % 2 == 1, Ball.isInverted);
        var camera = Camera.Main(h.world);
        var view = new RailView(camera);
        float before = view.BallX();
        float centre = h.world.screen.width / 2f;
        Assert.Equal(centre, camera.WorldToScreenPoint(Ball.playerAnchor.position).X, 0);

        Hold(h, hand, left, true);
        h.host.StepSeconds(0.4f);
        float moved = view.BallX() - before;
        float onScreen = camera.WorldToScreenPoint(Ball.playerAnchor.position).X - centre;
        Hold(h, hand, left, false);

        float sign = left ? -1f : 1f;
        Assert.True(moved * sign > 0.3f, $"the ball moved {moved} across the tube");
        Assert.True(onScreen * sign > 5f, $"the ball is {onScreen} px from the centre of the picture"); // the camera lags
        h.host.StepSeconds(1.5f);
        Assert.Equal(centre, camera.WorldToScreenPoint(Ball.playerAnchor.position).X, 0); // the lag springs back
    }

    [Fact]
    public void TheOuterRoadTurnsThePivotTheOtherWayAndOnly085TimesAsFar()
    {
        // Half a second of full steering, against what the level's speeds alone would turn.
        (float turned, float plain) Turn(int level)
        {
            using var h = RunAtTopSpeed(level);
            float before = PivotAngle();
            InputManager.inputManagerRef.PressRightMovement();
            h.host.Step(30);
            return (PivotAngle() - before, Ball.GetMaxSpeed() * Ball.rotationRelativeSpeed * 30f / 60f);
        }

        var (inner, innerPlain) = Turn(0);
        var (outer, outerPlain) = Turn(1);
        Assert.Equal(16f * 0.125f * 30f / 60f, inner, 3);
        Assert.Equal(innerPlain, inner, 3);
        Assert.Equal(-0.85f * outerPlain, outer, 3);
    }

    [Fact]
    public void AStandingBallCannotBeSteered()
    {
        using var h = new GameHarness().BootMain();
        h.game.StartLevel();
        InputManager.inputManagerRef.PressLeftMovement();
        h.host.StepUntil(() => Ball.isAlive, 1f);
        Ball.speed = 0f;
        Ball.acceleration = 0f;
        h.host.Step(10);
        Assert.Equal(0f, PivotAngle());
        Assert.Equal(0f, ScreenEffects.screenEffectsRef.CameraLag);
    }

    [Fact]
    public void TheTutorialEndsOnlyOnceTheSteeringAddsUpToMoreThanEightRadians()
    {
        // At top speed 16 and frames of 1/16 s each frame of full steering turns exactly 0.125 rad.
        using var h = new GameHarness(frameDuration: 1f / 16f).BootMain().WithoutFirstLevelsEasing();
        h.game.StartLevel();
        UseSpeeds(16f, 0.125f);
        Assert.True(h.host.StepUntil(() => Ball.isAlive && Ball.speed == 16f, 4f));
        Ball.rotationTutorialEnabled = true;
        Ball.totalRotationAroundAxis = 7.875f;
        InputManager.inputManagerRef.PressRightMovement();

        h.host.Step();
        Assert.Equal(8f, Ball.totalRotationAroundAxis);
        Assert.True(Ball.rotationTutorialEnabled);
        h.host.Step();
        Assert.False(Ball.rotationTutorialEnabled);
        h.host.Step();
        Assert.Equal(8.125f, Ball.totalRotationAroundAxis); // no more counting once it is off
    }
}
