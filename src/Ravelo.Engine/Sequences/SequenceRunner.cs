using System.Collections;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Sequences;

/// <summary>Schedules the timed sequences of one world.</summary>
public sealed class SequenceRunner
{
    const double Epsilon = 1e-6;
    readonly World world;
    readonly List<Sequence> timed = new();
    readonly List<Sequence> endOfFrame = new();
    readonly List<Sequence> resuming = new();
    /// <summary>Sequences made ahead and not started yet, that the lists above keep room for.</summary>
    readonly List<Sequence> madeAhead = new();
    static readonly Predicate<Sequence> StartedOrOrphaned = s => s.started || !s.owner.Exists();

    internal SequenceRunner(World world) => this.world = world;

    /// <summary>
    /// Makes a sequence to start later, and room for it now in the lists of waiting sequences (while the
    /// track is built): obstacles starting their motion one after another in the middle of play then
    /// grow no list. The sequences of a destroyed track are let go at the next one made.
    /// </summary>
    internal Sequence MakeAhead(Component owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        madeAhead.RemoveAll(StartedOrOrphaned);
        madeAhead.Add(seq);
        int most = timed.Count + endOfFrame.Count + madeAhead.Count;
        timed.EnsureCapacity(most);
        endOfFrame.EnsureCapacity(most);
        resuming.EnsureCapacity(most);
        return seq;
    }

    internal Sequence Start(Component owner, IEnumerator routine) => Start(new Sequence(owner, routine));

    /// <summary>Starts a sequence made ahead (its first step runs now); one already started is left as it is.</summary>
    internal Sequence Start(Sequence seq)
    {
        if (seq.started) return seq;
        seq.started = true;
        seq.logicalTime = world.clock.time;
        Step(seq);
        return seq;
    }

    /// <summary>Resumes the sequences whose waits are over (per-frame stage).</summary>
    internal void RunTimed()
    {
        if (timed.Count == 0) return;
        var now = world.clock.time;
        var frame = world.clock.frameCount;
        resuming.Clear();
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            var s = timed[i];
            if (!s.isRunning) { timed.RemoveAt(i); continue; }
            if (s.eligibleFrame <= frame && now + Epsilon >= s.resumeAt)
            {
                timed.RemoveAt(i);
                resuming.Add(s);
            }
        }
        // Resume in the order they were scheduled.
        for (int i = resuming.Count - 1; i >= 0; i--)
        {
            var s = resuming[i];
            if (!s.isRunning) continue;
            s.logicalTime = s.resumeAt < 0 ? now : Math.Max(s.resumeAt, s.logicalTime);
            Step(s);
        }
    }

    /// <summary>Resumes the sequences waiting for the end of the frame (after drawing).</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        resuming.Clear();
        resuming.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var s in resuming)
        {
            if (!s.isRunning) continue;
            s.logicalTime = world.clock.time;
            Step(s);
        }
    }

    void Step(Sequence s)
    {
        while (s.isRunning)
        {
            var top = s.routine;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.log.Error($"Timed sequence of {s.owner} failed: {e}");
                s.Stop();
                return;
            }
            if (!more)
            {
                if (!s.Leave()) return;
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    s.Enter(nested);
                    continue;
                case WaitSeconds w:
                    s.resumeAt = s.logicalTime + w.seconds;
                    s.eligibleFrame = world.clock.frameCount + 1;
                    timed.Add(s);
                    return;
                case WaitEndOfFrame:
                    endOfFrame.Add(s);
                    return;
                default:
                    // null or anything else: the next frame.
                    s.resumeAt = -1;
                    s.eligibleFrame = world.clock.frameCount + 1;
                    timed.Add(s);
                    return;
            }
        }
    }
}
