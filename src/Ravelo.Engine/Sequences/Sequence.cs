using System.Collections;

namespace Ravelo.Engine;

/// <summary>
/// A running timed sequence: a C# iterator owned by a component. Yielding another iterator runs it to
/// its end first. The handle stops it; it also ends when its owner is destroyed.
/// </summary>
public sealed class Sequence
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;     // frame clock at which a seconds-wait is over
    internal long eligibleFrame;  // first frame in which it may resume
    internal double logicalTime;  // when the current step nominally began: waits keep what they overshot
    bool stopped;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isRunning => !stopped && stack.Count > 0 && owner.Exists();

    public void Stop() => stopped = true;
}
