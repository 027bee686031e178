namespace Ravelo.Engine.Core;

/// <summary>
/// The game's log: plain lines with no level and no prefix. Errors go to the same sinks with
/// <c>isError</c> set, so a host can also copy them to standard error. Any thread may write (the
/// desktop's databases work on threads of their own); lines reach the sinks one at a time.
/// </summary>
public sealed class Log
{
    readonly List<Action<string, bool>> sinks = new();
    readonly object gate = new();
    readonly HashSet<string> said = new();

    /// <summary>
    /// Sees every error of every log in the process, whichever log it was written to (a test runner
    /// fails a test on an error nobody expected, even one a component's own log swallowed).
    /// </summary>
    public static event Action<string> ErrorWritten;

    public void AddSink(Action<string, bool> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void Line(string text)
    {
        lock (gate)
            foreach (var sink in sinks) sink(text, false);
    }

    /// <summary>
    /// <see cref="Line"/>, the first time this log is given <paramref name="text"/> only: for what each
    /// reading of the same stored or outside value would say again (a tuning value out of its range, at
    /// the cache's reading and at each fetch), so the log says it once per start.
    /// </summary>
    public void LineOnce(string text)
    {
        lock (gate)
            if (said.Add(text)) Line(text);
    }

    /// <summary><see cref="Error"/>, the first time this log is given <paramref name="text"/> only (see <see cref="LineOnce"/>).</summary>
    public void ErrorOnce(string text)
    {
        lock (gate)
            if (said.Add(text)) Error(text);
    }

    public void Error(string text)
    {
        lock (gate)
        {
            ErrorWritten?.Invoke(text);
            foreach (var sink in sinks) sink(text, true);
        }
    }
}
