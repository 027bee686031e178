namespace Ravelo.Engine;

/// <summary>
/// The game's log: plain lines with no level and no prefix. Errors go to the same sinks with
/// <c>isError</c> set, so a host can also copy them to standard error.
/// </summary>
public sealed class Log
{
    readonly List<Action<string, bool>> sinks = new();

    /// <summary>
    /// Sees every error of every log in the process, whichever log it was written to (a test runner
    /// fails a test on an error nobody expected, even one a component's own log swallowed).
    /// </summary>
    public static event Action<string> ErrorWritten;

    public void AddSink(Action<string, bool> sink) => sinks.Add(sink);

    public void Line(string text)
    {
        foreach (var sink in sinks) sink(text, false);
    }

    public void Error(string text)
    {
        ErrorWritten?.Invoke(text);
        foreach (var sink in sinks) sink(text, true);
    }
}
