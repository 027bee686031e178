namespace Ravelo.Engine.Core;

/// <summary>The engine's frame clock: read once per frame, advanced only by the host.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the app started, as of the current frame.</summary>
    public double time { get; private set; }
    /// <summary>Duration of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }
    /// <summary>
    /// Duration of the host's latest frame, whether the game ran or stood paused: what the interface of
    /// a paused game (a countdown) steps by.
    /// </summary>
    public float interfaceDeltaTime { get; private set; }

    /// <summary>A frame of the interface only: the game's time stands still.</summary>
    internal void Tick(float dt) => interfaceDeltaTime = dt;

    internal void Advance(float dt)
    {
        interfaceDeltaTime = dt;
        deltaTime = dt;
        if (continueAt is { } at)
        {
            (frameCount, time) = at;
            continueAt = null;
            return;
        }
        time += dt;
        frameCount++;
    }

    (long tick, double time)? continueAt;

    /// <summary>
    /// Makes the next tick the given one, at the given time, exactly: a re-simulation of a run goes on
    /// from the clock the run had, so every wait and time comparison in it rounds as it did.
    /// </summary>
    public void ContinueAt(long tick, double time) => continueAt = (tick, time);
}
