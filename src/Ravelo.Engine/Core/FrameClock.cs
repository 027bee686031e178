namespace Ravelo.Engine;

/// <summary>The engine's frame clock: read once per frame, advanced only by the host.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the app started, as of the current frame.</summary>
    public double time { get; private set; }
    /// <summary>Duration of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }

    internal void Advance(float dt)
    {
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}
