using Ravelo.Desktop.Ui;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// Copies of the frames drawn while <see cref="on"/> is set, as they went to the GPU: each frame's
/// plan (targets, anti-aliasing, glow) and its scene's and interface's draw lists. A benchmark draws
/// them again with nothing else around (<see cref="FrameDrawer.Replay"/>), the bare loop that the
/// game's frames are compared with. Keeping a frame allocates; it is meant for frames not measured.
/// </summary>
sealed class DrawRecording
{
    public sealed class Frame
    {
        public FramePlan plan;
        public readonly SceneRenderer.DrawList scene = new();
        public readonly UiRenderer.DrawList ui = new();
    }

    public bool on;
    public readonly List<Frame> frames = new();

    public void Keep(in FramePlan plan, SceneRenderer.DrawList scene, UiRenderer.DrawList ui)
    {
        var frame = new Frame { plan = plan };
        scene.CopyTo(frame.scene);
        ui.CopyTo(frame.ui);
        frames.Add(frame);
    }
}
