namespace Ravelo.Engine.Sequences;

/// <summary>What a timed sequence may yield: a wait of some seconds, or the end of the frame.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

public static class Wait
{
    /// <summary>Resumes in the first frame whose clock is at or past the wait's start plus the seconds.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes after this frame's drawing, once per frame.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
}
