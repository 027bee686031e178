using System.Globalization;
using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// The optional frame counter: frames a second over each half second of the window's own time, in a
/// small outlined label at the top of the window, above every screen. It lives as long as the game.
/// </summary>
public sealed class FrameCounter : Component, IUpdatesWhileGamePaused
{
    public const float Period = 0.5f;
    public LocLabel label;
    float seconds;
    int frames;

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
        seconds = 0f;
        frames = 0;
    }

    public override void Update()
    {
        if (!label.node.activeSelfFlag) return;
        seconds += world.clock.interfaceDeltaTime;
        frames++;
        if (seconds < Period) return;
        label.ApplyDynText(((int)MathF.Round(frames / seconds)).ToString(CultureInfo.InvariantCulture));
        seconds = 0f;
        frames = 0;
    }
}
