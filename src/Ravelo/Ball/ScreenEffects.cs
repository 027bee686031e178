using System.Collections;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Ui;

namespace Ravelo.Ball;

/// <summary>
/// The game camera's effects driven by the ball: a field of view that widens with speed, a sideways
/// lag that follows steering and springs back when it stops, and a screen shake on a shield break or
/// a death. The ball reports its turn in its per-frame update; the lag is applied after all updates.
/// </summary>
public sealed class ScreenEffects : Component
{
    public static ScreenEffects screenEffectsRef;

    public Node cameraTransform;
    Vector3 cameraStartingPosition;
    float shakeStartingRadius;
    float shakeRadius;
    // Frame-clock times; kept in double so long sessions keep frame precision.
    double startShakeTime, endShakeTime;
    public Node horizontalAnchor;
    Vector3 horizontalAnchorStartingPosition;
    public float cameraLagMax = 1f;
    float cameraLag;
    float cameraLagInput;
    bool turning;
    public float cameraLagAccel = 1f;
    public Camera theCamera;
    public float minFOV = 58f, maxFOV = 62f;
    /// <summary>A field of view that holds whatever the speed, while the skin carousel shows; null otherwise.</summary>
    public float? heldFOV;

    public float CameraLag => cameraLag;
    public float ShakeRadius => shakeRadius;
    public double EndShakeTime => endShakeTime;
    public float ShakeStartingRadius => shakeStartingRadius;

    public override void Awake()
    {
        screenEffectsRef = this;
        if (cameraTransform.Exists()) cameraStartingPosition = cameraTransform.localPosition;
        if (horizontalAnchor.Exists()) horizontalAnchorStartingPosition = horizontalAnchor.localPosition;
    }

    /// <summary>The share of the camera's lag behind the steering kept with the calmer camera chosen.</summary>
    public const float ReducedLag = 0.4f;

    static bool calm => SettingsManager.settingsManagerRef.Exists() && SettingsManager.settingsManagerRef.reducedMotion;

    /// <summary>Widens the view with the speed; with the calmer camera chosen the view stays at its narrowest.</summary>
    public void SetFOV(float ratio)
    {
        if (calm) ratio = 0f;
        if (theCamera.Exists()) theCamera.fieldOfView = heldFOV ?? minFOV + (maxFOV - minFOV) * Math.Clamp(ratio, 0f, 1f);
    }

    /// <summary>This frame's steering angle in radians, signed as the input.</summary>
    public void Turn(float value)
    {
        turning = true;
        cameraLagInput = cameraLagAccel * value;
    }

    public override void LateUpdate()
    {
        if (turning)
        {
            cameraLag = Math.Clamp(cameraLag + cameraLagInput, -cameraLagMax, cameraLagMax);
        }
        else if (cameraLag != 0f)
        {
            float next = cameraLag - MathF.Sign(cameraLag) * MathF.Abs(cameraLagInput);
            cameraLag = MathF.Sign(next) != MathF.Sign(cameraLag) ? 0f : next;
        }
        if (horizontalAnchor.Exists())
        {
            var start = horizontalAnchorStartingPosition;
            horizontalAnchor.localPosition = new Vector3(start.X - cameraLag * (calm ? ReducedLag : 1f), start.Y, start.Z);
        }
        turning = false;
    }

    /// <summary>Shakes the camera for <paramref name="duration"/> seconds; a shake during another adds to it.</summary>
    public void DoScreenShake(float duration, float radius)
    {
        // The player may turn shaking off: the camera then holds still.
        if (SettingsManager.settingsManagerRef.Exists() && !SettingsManager.settingsManagerRef.screenShake) return;
        double now = world.clock.time;
        startShakeTime = now;
        if (now > endShakeTime) endShakeTime = now;
        endShakeTime += duration;
        shakeRadius += radius;
        shakeStartingRadius = shakeRadius;
        StartSequence(CorutineScreenShake());
    }

    IEnumerator CorutineScreenShake()
    {
        while (true)
        {
            double now = world.clock.time;
            if (now >= endShakeTime) break;
            float f = Math.Clamp((float)((now - startShakeTime) / (endShakeTime - startShakeTime)), 0f, 1f);
            shakeRadius = shakeStartingRadius * (1f - f);
            if (cameraTransform.Exists()) cameraTransform.localPosition = cameraStartingPosition + InsideUnitSphere() * shakeRadius;
            yield return Wait.EndOfFrame;
        }
        // Nothing of an ended shake carries into the next one.
        shakeRadius = 0f;
        if (cameraTransform.Exists()) cameraTransform.localPosition = cameraStartingPosition;
    }

    /// <summary>A uniform random point inside the unit sphere, from the game's random generator.</summary>
    Vector3 InsideUnitSphere()
    {
        var random = world.cosmeticRandom;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
