using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// The optional frame counter: frames a second over each half second of the window's own time (the
/// frames the host drew, not the simulation's ticks), in a small outlined label in the window's top
/// right corner, above every screen. It sits in the margin above the currency counters, where no
/// screen puts a text or a control (the middle of the top holds titles and notices). It lives as long
/// as the game.
/// </summary>
public sealed class FrameCounter : Component, IUpdatesWhileGamePaused
{
    public const float Period = 0.5f;
    public LocLabel label;
    long framesAt;
    double secondsAt;

    public static FrameCounter Build()
    {
        var canvas = UiFactory.Canvas("FrameCounter", sortOrder: 1000);
        var counter = canvas.AddComponent<FrameCounter>();
        var text = UiFactory.LocLabel(canvas, "Fps", "SETTINGS_FPS", 28f, Color.white, TextAlign.Right).OverScene();
        text.Place(new Vector2(1f, 0f), new Vector2(-24, 2), new Vector2(200, 34), new Vector2(1f, 0f));
        counter.label = text.node.GetComponent<LocLabel>();
        return counter;
    }

    public void Show(bool on)
    {
        if (label.node.activeSelfFlag == on) return;
        label.node.SetActive(on);
        // No count until the first half second is over: a dash, not the text's raw placeholder.
        if (on) label.ApplyDynText("–");
        framesAt = world.hostFrames;
        secondsAt = world.hostSeconds;
    }

    public override void Update()
    {
        if (!label.node.activeSelfFlag) return;
        double seconds = world.hostSeconds - secondsAt;
        if (seconds < Period) return;
        label.ApplyDynText(((int)Math.Round((world.hostFrames - framesAt) / seconds)).ToString(CultureInfo.InvariantCulture));
        framesAt = world.hostFrames;
        secondsAt = world.hostSeconds;
    }
}
