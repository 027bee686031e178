using System.Numerics;
using Ravelo.Desktop;
using Ravelo.Engine;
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
        new UiRenderer(null, "", host.world.log).Prepare(host.world, list);

        Assert.Equal(new[] { UiRenderer.Shape.RectangleLines, UiRenderer.Shape.Rectangle }, list.primitives.Select(p => p.shape));
        Assert.All(list.primitives, p => Assert.Equal(255, p.color.A));
    }
}
