using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Rendering;
using Ravelo.Desktop.Ui;
using Xunit;

namespace Ravelo.Tests.Desktop;

/// <summary>When a frame shows the kept picture of the scene, and when it is not drawn at all.</summary>
public sealed class StillSceneTests
{
    static readonly FramePlan Plan = new(1280, 720, false, false, 1280, 720, 0f, 0.8f);

    /// <summary>Runs frames as the host does: 'S' the scene drawn (and kept), 'k' the kept picture shown, '-' nothing drawn.</summary>
    static string Frames(int count, int stillFrames, bool halfRate, Func<int, UiRenderer.DrawList> interfaceAt,
        Func<int, FramePlan> planAt = null, Func<int, long> scenesAt = null)
    {
        var still = new StillScene();
        var shown = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var plan = planAt?.Invoke(i) ?? Plan;
            long scenes = scenesAt?.Invoke(i) ?? 1;
            var ui = interfaceAt(i);
            bool reuse = still.Reusable(plan, scenes, stillFrames);
            if (reuse && still.Unchanged(ui, halfRate))
            {
                shown.Append('-');
                continue;
            }
            if (!reuse && stillFrames > 0) still.Kept(plan, scenes);
            if (stillFrames > 0) still.Presented(ui);
            shown.Append(reuse ? 'k' : 'S');
        }
        return shown.ToString();
    }

    static UiRenderer.DrawList Interface(int caption)
    {
        var list = new UiRenderer.DrawList { drawn = true };
        list.primitives.Add(new UiRenderer.Primitive { shape = UiRenderer.Shape.Text, first = list.AddText($"Paused {caption}") });
        return list;
    }

    [Fact]
    public void BehindThePausePanelTheSceneIsDrawnOnceAndAnInterfaceAtRestIsNotRedrawn()
    {
        // The same interface: presented again only every tenth frame, for a window uncovered without a compositor.
        Assert.Equal("S---------k---------k", Frames(21, int.MaxValue, false, _ => Interface(0)));
        // An interface that changes (a focus moved, a count) is drawn over the kept picture at once.
        Assert.Equal("Skkk", Frames(4, int.MaxValue, false, Interface));
        // A resized window or another scene draws the scene again.
        Assert.Equal("SkSk", Frames(4, int.MaxValue, false, Interface, planAt: i => i < 2 ? Plan : Plan with { width = 800 }));
        Assert.Equal("SkSk", Frames(4, int.MaxValue, false, Interface, scenesAt: i => i < 2 ? 1 : 2));
    }

    [Fact]
    public void BehindTheMainScreenTheSceneIsDrawnEveryFourthFrameAndAtRestEveryOtherFrameIsShown()
    {
        Assert.Equal("SkkkSkkkS", Frames(9, 4, false, Interface));
        Assert.Equal("S-k-S-k-S", Frames(9, 4, true, Interface));
        // In play nothing is kept: every frame draws the scene.
        Assert.Equal("SSSS", Frames(4, 0, false, Interface));
    }
}
