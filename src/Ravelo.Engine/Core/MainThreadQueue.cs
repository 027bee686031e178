using System.Collections.Concurrent;

namespace Ravelo.Engine.Core;

/// <summary>
/// Work posted from other threads (a finished web request, say) to run on the main thread at the
/// start of the next frame. Everything else in the game runs on the main thread already.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var action); n--) action();
    }
}
