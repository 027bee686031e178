using System.Collections;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Sequences;

/// <summary>
/// A running timed sequence: a C# iterator owned by a component. Yielding another iterator runs it to
/// its end first. The handle stops it; it also ends when its owner is destroyed.
/// </summary>
public sealed class Sequence
{
    internal readonly Component owner;
    IEnumerator current;          // the iterator running now; null once the sequence has ended
    Stack<IEnumerator> callers;   // iterators waiting for a nested one to end; made at the first nesting
    internal double resumeAt;     // frame clock at which a seconds-wait is over
    internal long eligibleFrame;  // first frame in which it may resume
    internal double logicalTime;  // when the current step nominally began: waits keep what they overshot
    bool stopped;
    internal bool started;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        current = routine;
    }

    /// <summary>Started, not stopped, not at its end, and its owner still there.</summary>
    public bool isRunning => started && !stopped && current != null && owner.Exists();

    internal IEnumerator routine => current;

    /// <summary>Runs <paramref name="nested"/> to its end before the current iterator goes on.</summary>
    internal void Enter(IEnumerator nested)
    {
        (callers ??= new Stack<IEnumerator>()).Push(current);
        current = nested;
    }

    /// <summary>The current iterator has ended: back to its caller; false when there is none (the sequence ended).</summary>
    internal bool Leave()
    {
        current = callers != null && callers.Count > 0 ? callers.Pop() : null;
        return current != null;
    }

    public void Stop() => stopped = true;
}
