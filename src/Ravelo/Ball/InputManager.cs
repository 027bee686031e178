using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Ui;

namespace Ravelo.Ball;

/// <summary>
/// Turns the held steering areas into one axis in [-1, 1]: negative steers left, positive right.
/// The areas are the two halves of the window (<see cref="SteeringArea"/>); on the desktop the keys and
/// gamepad controls bound to steering (the arrow keys, A and D, the stick and shoulders unless rebound)
/// hold the same halves. The left half wins when
/// both are held. In smooth mode the axis ramps at <see cref="inputAcceleration"/> a second instead
/// of jumping.
/// </summary>
public sealed class InputManager : Component
{
    const float inputThreshold = 0.001f;
    /// <summary>Gamepad deflection beyond which the stick holds a half.</summary>
    const float GamepadDeadZone = 0.35f;

    public static InputManager inputManagerRef;

    public float inputAcceleration = 2f;
    public bool smoothAcceleration;
    float horizontalInput;
    // The areas (touch, mouse, autopilot) and the devices (keys, gamepad) hold the halves
    // independently, so letting go of a key does not release a finger that still holds the half.
    bool areaLeft, areaRight, deviceLeft, deviceRight;

    bool isMovingLeft => steeringSource != null ? steering < 0 : areaLeft || deviceLeft;
    bool isMovingRight => steeringSource != null ? steering > 0 : areaRight || deviceRight;

    /// <summary>When set (a replay), each tick's steering comes from it (-1 left, 0, 1 right) instead of the areas and devices.</summary>
    public Func<int> steeringSource;
    /// <summary>This tick's steering: -1 left (which wins when both are held), 0 none, 1 right; what a run log records.</summary>
    public int steering { get; private set; }

    public override void Awake() => inputManagerRef = this;

    public void PressLeftMovement() => areaLeft = true;
    public void RelaseLeftMovement() => areaLeft = false;
    public void PressRightMovement() => areaRight = true;
    public void RelaseRightMovement() => areaRight = false;

    public float GetHorizontalAxis() => MathF.Abs(horizontalInput) > inputThreshold ? horizontalInput : 0f;

    public override void Update()
    {
        ReadDevices(world.input);
        steering = steeringSource != null ? Math.Sign(steeringSource()) : areaLeft || deviceLeft ? -1 : areaRight || deviceRight ? 1 : 0;
        float step = inputAcceleration * world.clock.deltaTime;
        if (!smoothAcceleration)
        {
            horizontalInput = isMovingLeft ? -1f : isMovingRight ? 1f : 0f;
            return;
        }
        if (isMovingLeft) horizontalInput -= step;
        else if (isMovingRight) horizontalInput += step;
        else if (horizontalInput != 0f)
        {
            float next = horizontalInput - MathF.Sign(horizontalInput) * step;
            horizontalInput = MathF.Sign(next) != MathF.Sign(horizontalInput) ? 0f : next;
        }
        horizontalInput = Math.Clamp(horizontalInput, -1f, 1f);
    }

    /// <summary>The bound keys and controls (see <see cref="InputBindings"/>); a stick direction bound to steering steers by the stick's axis.</summary>
    void ReadDevices(InputState input)
    {
        var bindings = SettingsManager.currentBindings;
        deviceLeft = bindings.Held(input, GameAction.SteerLeft) || (bindings.PadOf(GameAction.SteerLeft) == PadButton.Left && input.gamepadAxis < -GamepadDeadZone);
        deviceRight = bindings.Held(input, GameAction.SteerRight) || (bindings.PadOf(GameAction.SteerRight) == PadButton.Right && input.gamepadAxis > GamepadDeadZone);
    }
}
