namespace Ravelo.Engine;

/// <summary>
/// The game's log: plain lines with no level and no prefix. Errors go to the same sinks with
/// <c>isError</c> set, so a host can also copy them to standard error.
/// </summary>
public sealed class Log
{
    readonly List<Action<string, bool>> sinks = new();

    public void AddSink(Action<string, bool> sink) => sinks.Add(sink);

    public void Line(string text)
    {
        foreach (var sink in sinks) sink(text, false);
    }

    public void Error(string text)
    {
        foreach (var sink in sinks) sink(text, true);
    }
}
