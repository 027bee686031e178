using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>One point on the level complete dialog's progress bar: lit once its level is done.</summary>
public sealed class ProgressGiftPoint : Component
{
    public Node iconActive;
    public Node iconInactive;
    public Label textLevel;
    /// <summary>The burst shown when the point lights up during the bar's fill.</summary>
    public Node particles;

    public void Set(bool active, string level)
    {
        SetActive(active, false);
        if (textLevel.Exists()) textLevel.text = level;
    }

    public void SetActive(bool status, bool emmit = false)
    {
        if (iconActive.Exists()) iconActive.SetActive(status);
        if (iconInactive.Exists()) iconInactive.SetActive(!status);
        // The number stays readable on the lit point's warm colour as on the dark one.
        if (textLevel.Exists()) textLevel.color = status ? UiFactory.InkOn(UiFactory.Accent) : Color.white;
        if (status && emmit && particles.Exists())
        {
            // Switching it off first replays a burst that already played.
            particles.SetActive(false);
            particles.SetActive(true);
        }
    }
}
