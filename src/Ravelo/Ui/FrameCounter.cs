using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Ui;

/// <summary>
/// The optional frame counter: frames a second over each half second of the window's own time (the
/// frames the host drew, not the simulation's ticks), in a small outlined label at the top of the
/// window, above every screen. It lives as long as the game.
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
        var text = UiFactory.LocLabel(canvas, "Fps", "SETTINGS_FPS", UiFactory.CaptionSize, Color.white).OverScene();
        text.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(240, 56), new Vector2(0.5f, 0f));
        counter.label = text.node.GetComponent<LocLabel>();
        return counter;
    }

    public void Show(bool on)
    {
        if (label.node.activeSelfFlag == on) return;
        label.node.SetActive(on);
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
