/*
 * Builds small scenes in a headless host and checks the primitives that UiRenderer.Prepare puts
 * into a draw list. Each test registers a scene, loads it, steps the host and runs the layout
 * before calling Prepare, since the list is built from widgets already placed. Nothing reaches a
 * screen: shape, colour, rectangle and roundness are read from the list itself.
 */
using System.Numerics;
using Ravelo.Desktop.Ui;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Xunit;

namespace Ravelo.Tests.Desktop;

/// <summary>What the interface's draw list holds for images that show nothing.</summary>
public sealed class UiDrawListTests
{
    [Fact]
    public void AWhollyTransparentFillIsNotDrawnButItsOutlineAndVisibleFillsAre()
    {
        using var host = new HeadlessHost();
        host.world.RegisterScene("Test", scene =>
        {
            var root = new Node("Canvas");
            root.AddComponent<Canvas>();
            // The images are 400 by 300 and their offsets differ by 500, so none lies over
            // another.
            Image Add(string name, Color color, Vector2 at)
            {
                var node = new Node(name);
                var image = node.AddComponent<Image>();
                image.color = color;
                image.Place(Vector2.Zero, at, new Vector2(400, 300), Vector2.Zero);
                root.AddChild(node);
                return image;
            }
            Add("Steering", Color.clear, Vector2.Zero); // kept for its touches, shows nothing
            var framed = Add("Framed", Color.clear, new Vector2(500, 0));
            framed.outlineColor = Color.white;
            framed.outlineWidth = 4;
            Add("Panel", Color.FromHex("#2A1C52"), new Vector2(0, 500));
            scene.Add(root);
        });
        host.world.LoadSceneNow("Test");
        host.Step();
        host.world.ui.Layout();

        var list = new UiRenderer.DrawList();
        // The first argument is null, so Prepare has to fill the list without using it.
        new UiRenderer(null, "", host.world.log).Prepare(host.world, list);

        // The comparison is by order as well: Steering adds nothing, Framed only its outline,
        // Panel its fill, in the order they were added to the root.
        Assert.Equal(new[] { UiRenderer.Shape.RectangleLines, UiRenderer.Shape.Rectangle }, list.primitives.Select(p => p.shape));
        Assert.All(list.primitives, p => Assert.Equal(255, p.color.A));
    }

    /// <summary>The focus ring: around a button as large as the main screen's, and around a small one in a panel drawn smaller.</summary>
    [Theory]
    [InlineData(300f, 140f, 1f, 20f)]
    [InlineData(72f, 60f, 0.7f, 0f)]
    public void TheFocusRingHugsTheControlItFrames(float width, float height, float panelScale, float stillOut)
    {
        using var host = new HeadlessHost();
        Button focused = null;
        host.world.RegisterScene("Test", scene =>
        {
            var root = new Node("Canvas");
            root.AddComponent<Canvas>();
            var panel = new Node("Panel");
            var group = panel.AddComponent<Widget>();
            group.Stretch();
            group.scale = panelScale;
            root.AddChild(panel);
            var node = new Node("Arrow");
            node.AddComponent<Image>().Place(Vector2.Zero, new Vector2(200, 200), new Vector2(width, height), Vector2.Zero);
            focused = node.AddComponent<Button>();
            panel.AddChild(node);
            scene.Add(root);
        });
        host.world.LoadSceneNow("Test");
        host.Step();
        host.Press(Key.Down); // a key shows the ring
        // The scene holds just this button, so the key press has no other control to move the
        // focus to.
        host.world.ui.focus.Focus(focused);
        host.Step();
        host.world.ui.Layout();

        var list = new UiRenderer.DrawList();
        new UiRenderer(null, "", host.world.log).Prepare(host.world, list);

        var control = focused.node.GetComponent<Widget>().screenRect;
        var ring = list.primitives.Where(p => p.shape == UiRenderer.Shape.RoundedLines).Select(p => p.rect).ToList();
        Assert.Equal(2, ring.Count);
        // The ring is two outlines; the smaller X belongs to the outer one, so this is the gap
        // from the control's left edge to the ring's far side. Multiplying by the scale factor
        // turns stillOut from canvas units into the pixels of screenRect. A stillOut of 0 is no
        // distance but selects the height-based check.
        float outside = control.x - ring.Min(r => r.X), units = focused.node.GetComponent<Widget>().canvas.scaleFactor;
        // A large control keeps its ring well clear of it; a small one has it close, within a fifth of its height.
        if (stillOut > 0) Assert.InRange(outside, stillOut * units - 0.5f, stillOut * units + 0.5f);
        else Assert.InRange(outside, 1f, control.height * 0.2f);
        // The small margin takes up float rounding at the limit of 0.6.
        Assert.All(list.primitives.Where(p => p.shape == UiRenderer.Shape.RoundedLines), p => Assert.True(p.roundness <= 0.6f + 1e-4f, $"roundness {p.roundness}"));
    }
}
