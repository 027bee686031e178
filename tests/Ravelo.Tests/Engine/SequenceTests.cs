/*
 * Checks when sequences, written as iterator methods, run and resume against the frames of the
 * host. Setup puts an owner into a world, the test starts a routine on it, and frames are then
 * stepped by hand. The routines note their progress in local lists or counters, which are compared
 * after known numbers of frames.
 */
using System.Collections;
using Xunit;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;

namespace Ravelo.Tests.Engine;

public class SequenceTests
{
    sealed class Owner : Component { }

    /// <summary>
    /// The owner is in the world before a sequence is started on it, and its node is what a test
    /// destroys to end them.
    /// </summary>
    static (HeadlessHost host, Owner owner) Setup()
    {
        var host = new HeadlessHost();
        var node = new Node("owner");
        var owner = node.AddComponent<Owner>();
        host.world.Add(node);
        return (host, owner);
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        var (_, owner) = Setup();
        var steps = new List<string>();
        IEnumerator Routine()
        {
            steps.Add("first");
            yield return Wait.Seconds(1);
            steps.Add("second");
        }
        // No frame is stepped here, so what was noted ran inside this call, up to the first yield.
        owner.StartSequence(Routine());
        Assert.Equal(new[] { "first" }, steps);
    }

    [Fact]
    public void WaitSecondsResumesInTheFirstFrameAtOrPastTheTarget()
    {
        var (host, owner) = Setup();
        host.frameDuration = 0.1f;
        var resumedAt = new List<double>();
        IEnumerator Routine()
        {
            yield return Wait.Seconds(0.25f);
            resumedAt.Add(host.world.clock.time);
            // The second wait counts from when the first was due (0.25), keeping the overshoot.
            yield return Wait.Seconds(0.25f);
            resumedAt.Add(host.world.clock.time);
        }
        owner.StartSequence(Routine());
        // The clock is at 0.2, short of the 0.25 target; the next frame, at 0.3, is the first past
        // it.
        host.Step(2);
        Assert.Empty(resumedAt);
        host.Step(1);
        Assert.Single(resumedAt);
        Assert.Equal(0.3, resumedAt[0], 5);
        // Due at 0.25 + 0.25 = 0.5. Counted from the late resume at 0.3 it would be due at 0.55
        // and run at 0.6.
        host.Step(2);
        Assert.Equal(new[] { 0.3, 0.5 }, resumedAt.Select(t => Math.Round(t, 5)));
    }

    [Fact]
    public void EndOfFrameResumesAtTheEndOfEachTickBeforeTheFrameIsDrawn()
    {
        var (host, owner) = Setup();
        // Half the frame length used below, so each RunFrame makes two ticks and draws once. The
        // number in "eof" counts ticks, not drawn frames.
        host.world.tickSeconds = 0.05f;
        var order = new List<string>();
        IEnumerator Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.EndOfFrame;
                order.Add($"eof{host.world.clock.frameCount}");
            }
        }
        owner.StartSequence(Routine());
        host.world.RunFrame(0.1f, () => order.Add("draw1"));
        host.world.RunFrame(0.1f, () => order.Add("draw2"));
        // The routine ends in the third tick, so the fourth adds nothing before the second draw.
        Assert.Equal(new[] { "eof1", "eof2", "draw1", "eof3", "draw2" }, order);
    }

    [Fact]
    public void StopsThroughItsHandleAndEndsWithItsOwner()
    {
        var (host, owner) = Setup();
        int ticks = 0;
        IEnumerator Ticker()
        {
            while (true) { ticks++; yield return null; }
        }
        var handle = owner.StartSequence(Ticker());
        host.Step(3);
        // One from the start call and one for each of the three frames.
        Assert.Equal(4, ticks);
        handle.Stop();
        host.Step(3);
        Assert.Equal(4, ticks);
        Assert.False(handle.isRunning);

        var second = owner.StartSequence(Ticker());
        host.world.Destroy(owner.node);
        host.Step(3);
        // The second routine counted once when it started; its owner was destroyed before a frame
        // ran, so it never resumed.
        Assert.Equal(5, ticks);
        Assert.False(second.isRunning);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndFirst()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return Wait.Seconds(0.1f); log.Add("inner done"); }
        // Yielding another iterator runs it to its end, waits included, before this routine goes
        // on.
        IEnumerator Outer() { yield return Inner(); log.Add("outer done"); }
        owner.StartSequence(Outer());
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "inner", "inner done", "outer done" }, log);
    }
}
