using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Engine.Hosting;

/// <summary>
/// Runs a world with no window, GPU or sound card: one tick a step (60 a second unless an engine test
/// asks for another <see cref="frameDuration"/>), or drawn frames of any length through
/// <see cref="Frame"/>; a manual wall clock (moving with the frames unless told otherwise), seeded
/// random streams, and every log line kept.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly World world = new();
    public readonly ManualWallClock wallClock;
    /// <summary>The world's tick in this host, and the length of a step; the game's is <see cref="World.GameTickSeconds"/>.</summary>
    public float frameDuration = World.GameTickSeconds;
    /// <summary>Whether the wall clock moves on with each frame.</summary>
    public bool wallClockFollowsFrames = true;
    public readonly List<string> logLines = new();
    public readonly List<string> errors = new();
    /// <summary>Called in each frame's drawing, after the layout, with what moves placed between its ticks as a window draws it.</summary>
    public Action drawing;
    readonly Action draw; // made once: a frame of the host allocates nothing

    public HeadlessHost(int seed = 12345, DateTime? wallStart = null, int width = 540, int height = 960)
    {
        wallClock = new ManualWallClock(wallStart ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
        world.wallClock = wallClock;
        world.SeedStreams(seed);
        world.screen.width = width;
        world.screen.height = height;
        world.audio.recordPlayed = true;
        draw = () =>
        {
            world.ui.Layout();
            drawing?.Invoke();
        };
        world.log.AddSink((line, isError) =>
        {
            logLines.Add(line);
            if (isError) errors.Add(line);
        });
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(frameDuration);
    }

    /// <summary>
    /// One drawn frame of <paramref name="seconds"/> of real time, as a window runs it: the ticks due
    /// (none, one or several), then the drawing (the layout, <see cref="drawing"/>).
    /// </summary>
    public void Frame(float seconds)
    {
        world.tickSeconds = frameDuration;
        world.RunFrame(seconds, draw);
        if (wallClockFollowsFrames) wallClock.Advance(TimeSpan.FromSeconds(seconds));
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / frameDuration - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within the given seconds.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = (int)MathF.Ceiling(maxSeconds / frameDuration);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Ends the app: every node is destroyed, so static references to its managers read as absent.</summary>
    public void Dispose() => world.Shutdown();

    public bool Logged(string line) => logLines.Contains(line);

    /// <summary>Presses and releases a pointer at a pixel over two frames.</summary>
    public void Tap(Vector2 pixel, int pointerId = 0)
    {
        world.input.PointerDown(pointerId, pixel);
        Step();
        world.input.PointerUp(pointerId, pixel);
        Step();
    }

    /// <summary>Taps the centre of an element.</summary>
    public void Tap(Widget widget) => Tap(widget.screenRect.center);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Press(Key key)
    {
        world.input.SetKey(key, true);
        Step();
        world.input.SetKey(key, false);
        Step();
    }

    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    public void Press(PadButton button)
    {
        world.input.SetPadButton(button, true);
        Step();
        world.input.SetPadButton(button, false);
        Step();
    }
}
