/*
 * Checks how text is broken and sized, how the canvas scales to the window, how panels adapt to
 * it, and what the layout dump reports. The pure text tests call TextLayout.Lay with Mono as the
 * measuring function, so widths can be worked out by hand. The others take a small scene from
 * Fixture, change the window size or a widget, and read the outcome, running a frame first where
 * placement has to be updated. Sizes of widgets are in canvas units, while the dump and pixelSize
 * are in window pixels.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Tests.Engine;

public class InterfaceLayoutTests
{
    // A monospaced stand-in font: each character half the size wide.
    static float Mono(ReadOnlySpan<char> line, float size) => line.Length * size * 0.5f;

    /// <summary>
    /// At size 10 a character is 5 wide: "aaaa" takes 20 and fits into 40, but "aaaa bbbb" takes 45
    /// and must break. A no-break space is no place to break, so that text stays whole and
    /// overflows. A line break at the very end gives one more, empty line.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, float, string[]> Layouts => new()
    {
        // text, box width, box height, wrap, shrink, expected size, expected lines
        { "abcd", 100, 20, false, false, 10f, new[] { "abcd" } },
        { "ab\ncd\n", 100, 100, false, false, 10f, new[] { "ab", "cd", "" } },
        { "aaaa bbbb cccc", 40, 100, true, false, 10f, new[] { "aaaa", "bbbb", "cccc" } },
        { "aaaa\u00A0bbbb", 40, 100, true, false, 10f, new[] { "aaaa\u00A0bbbb" } },
        { "abcdefghij", 25, 100, false, true, 7f, new[] { "abcdefghij" } },   // 50 wide at 10: shrinks only to 70 %
        { "aaaa bbbb", 25, 100, false, true, 10f, new[] { "aaaa", "bbbb" } }, // too wide: onto two lines first
        { "abcdefghij", 25, 100, false, false, 10f, new[] { "abcdefghij" } }, // no shrink: overflows
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TextLayoutBreaksWrapsAndShrinks(string text, float width, float height, bool wrap, bool shrink, float size, string[] lines)
    {
        var got = new List<Range>();
        // The returned size is the one to draw at. The lines come back as ranges into the source
        // text, which is why they can be cut out of it below.
        float drawn = TextLayout.Lay(text, 10f, width, height, wrap, shrink, Mono, got);
        Assert.Equal(size, drawn, 3);
        Assert.Equal(lines, got.Select(line => text[line]));
    }

    [Fact]
    public void ALabelsLayoutDropsCarriageReturnsAndFollowsItsNumber()
    {
        var (host, caption, _, _) = Fixture();
        // The underscores above discard values, but this one is a real variable, so the host is
        // disposed when the test ends.
        using var _ = host;
        caption.text = "ab\r\ncd";
        var block = host.world.ui.LayOut(caption);
        Assert.Equal(new[] { "ab", "cd" }, Enumerable.Range(0, block.lineCount).Select(i => block.Line(i).ToString()));
        // The number and its suffix replace the whole text, and both the layout and the text
        // property must show it.
        caption.SetNumber(-42, " m");
        Assert.Equal("-42 m", host.world.ui.LayOut(caption).Line(0).ToString());
        Assert.Equal("-42 m", caption.text);
        // Seven digits come out without group separators.
        caption.SetNumber(1234567, " km/h");
        Assert.Equal("1234567 km/h", host.world.ui.LayOut(caption).text.ToString());
    }

    /// <summary>
    /// At size 10, "aa bb" is 25 wide and a third pair would make it 40, so the width of 30 allows
    /// two pairs a line and the text takes three lines. That is too tall for the box, so the size
    /// has to drop, and the breaks are then judged at the smaller size.
    /// </summary>
    [Fact]
    public void WrappedTextShrinksUntilItsLinesFitTheHeight()
    {
        const string text = "aa bb cc dd ee ff";
        var lines = new List<Range>();
        float size = TextLayout.Lay(text, 10f, 30f, 30f, wrap: true, shrinkToFit: true, Mono, lines);
        Assert.True(size < 10f);
        // Half a unit of slack is allowed on both height and width.
        Assert.True(TextLayout.BlockHeight(lines.Count, size) <= 30.5f);
        Assert.All(lines, line => Assert.True(Mono(text[line], size) <= 30.5f, text[line]));
    }

    /// <summary>
    /// The reference is 1080 by 1920, turned on its side for wide windows, and the scale is the
    /// smaller of the two ratios. For 768 by 1024 these are 0.711 and 0.533; 0.533 wins, and the
    /// canvas becomes 768 / 0.5333 = 1440 wide. A square window counts as wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, 0.5f, 1080f, 1920f)]
    [InlineData(768, 1024, false, 0.5333f, 1440f, 1920f)]   // the reference whole, the spare width added
    [InlineData(1000, 1000, true, 0.5208f, 1920f, 1920f)]   // square: both fits agree
    [InlineData(1280, 720, true, 0.6667f, 1920f, 1080f)]    // wide: the reference on its side
    [InlineData(2520, 1080, true, 1f, 2520f, 1080f)]
    public void TheCanvasHoldsItsReferenceWholeInTheWindowsOrientation(int w, int h, bool wide, float scale, float cw, float ch)
    {
        var (host, label, _, _) = Fixture();
        using var _ = host;
        host.world.screen.width = w;
        host.world.screen.height = h;
        // No frame is run after the resize: the canvas values already follow the screen when they
        // are read.
        var canvas = label.canvas;
        Assert.Equal(wide, canvas.isWide);
        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.Equal(cw, canvas.rect.width, 0);
        Assert.Equal(ch, canvas.rect.height, 0);
    }

    [Fact]
    public void AWideVariantPlacesItsElementWhenTheWindowTurnsAndLeavesLaterMovesAlone()
    {
        var (host, _, panel, _) = Fixture();
        using var _ = host;
        // Registered while the window is still upright, so nothing may move until it turns.
        panel.WhenWide(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(700, 900));
        host.world.screen.width = 1280;
        host.world.screen.height = 720;
        host.Step();
        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(700, 900)), (panel.anchorMin, panel.size));
        // A later move by other code must survive the next frame, so the variant is applied when
        // the orientation changes and not on each frame.
        panel.anchoredPosition = new Vector2(60, 0);
        host.Step();
        Assert.Equal(new Vector2(60, 0), panel.anchoredPosition);
        host.world.screen.width = 720;
        host.world.screen.height = 1280;
        // Turning back brings the placement from Fixture again, centre anchor and 800 by 600,
        // although the panel was moved in between.
        host.Step();
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(800, 600)), (panel.anchorMin, panel.size));
    }

    [Fact]
    public void APanelThatFitsInsideShrinksWithItsContentsToTheWindowAndNeverGrows()
    {
        var (host, caption, panel, _) = Fixture();
        using var _ = host;
        panel.size = new Vector2(800, 1500);
        panel.node.AddComponent<FitInside>().margin = 0f;
        host.world.screen.width = 1280;
        host.world.screen.height = 720;     // a 1920x1080 canvas: 1500 tall must shrink to 1080
        host.Step();
        // 1080 / 1500 = 0.72. The width follows to 800 * 0.72 = 576, and centring it on 1920
        // leaves 672 at the left.
        Assert.Equal(0.72f, panel.scale, 3);
        Assert.Equal(new Rect(672, 0, 576, 1080), panel.rect);
        // The caption keeps its place and size in the panel's units: 20 down, 60 tall text, all scaled.
        Assert.Equal(20f * 0.72f, caption.rect.y, 2);
        // Two scales multiply here: 0.72 from the panel and 2/3 from the canvas (720 / 1080), so
        // 60 becomes 28.8 pixels.
        Assert.Equal(60f * 0.72f * 2f / 3f, host.world.ui.LayOut(caption).pixelSize, 2);

        host.world.screen.width = 1080;
        host.world.screen.height = 1920;    // room to spare: back to its own size, not larger
        host.Step();
        Assert.Equal(1f, panel.scale);
    }

    /// <summary>A canvas with a panel holding a caption and a button, and a veil that can cover them.</summary>
    static (HeadlessHost, Label, Image, Image) Fixture()
    {
        var host = new HeadlessHost();
        // Assigned inside the scene builder, which runs during LoadSceneNow; they hold nothing
        // before that call.
        Label caption = null;
        Image panel = null, veil = null;
        host.world.RegisterScene("Test", scene =>
        {
            var root = new Node("Canvas");
            root.AddComponent<Canvas>();
            var p = new Node("Panel");
            panel = p.AddComponent<Image>();
            panel.color = Color.FromHex("#2A1C52");
            panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600), new Vector2(0.5f, 0.5f));
            root.AddChild(p);
            var c = new Node("Caption");
            caption = c.AddComponent<Label>();
            caption.text = "Hello";
            caption.fontSize = 60;
            // Hangs from the top middle of the panel, 20 units down; the expected rectangles in
            // the tests build on these numbers.
            caption.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(700, 100), new Vector2(0.5f, 0f));
            p.AddChild(c);
            var b = new Node("Ok");
            b.AddComponent<Image>().Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(300, 120), new Vector2(0.5f, 1f));
            b.AddComponent<Button>();
            p.AddChild(b);
            var v = new Node("Veil");
            veil = v.AddComponent<Image>();
            veil.color = Color.black.WithAlpha(0.8f);
            veil.Stretch();
            root.AddChild(v);
            // Starts hidden, so the panel and its contents count as visible until a test switches
            // the veil on.
            v.SetActive(false);
            scene.Add(root);
        });
        host.world.LoadSceneNow("Test");
        host.Step();
        return (host, caption, panel, veil);
    }

    [Fact]
    public void TheLayoutDumpListsWhatIsDrawnWithItsPlaceTextAndColoursAndLeavesOutWhatIsCovered()
    {
        var (host, caption, _, veil) = Fixture();
        using var _ = host;
        var entries = UiDump.Capture(host.world);
        Assert.Equal(new[] { "Canvas/Panel", "Canvas/Panel/Caption", "Canvas/Panel/Ok" }, entries.Select(e => e.path));
        Assert.Equal(new[] { "image", "text", "button" }, entries.Select(e => e.kind));
        // The caption is 700 wide, 350 pixels at half scale, centred in 540 and so starting at 95.
        // Its top is the panel's 330 plus 20 / 2, which gives 340.
        var text = entries[1];
        // 540x960 window: half scale, the panel's top at (960 - 300) / 2.
        Assert.Equal(new PixelRect(95, 340, 350, 50), text.rect);
        Assert.Equal(30f, text.fontPx);
        // The text has no colour set and comes out white. Its background is the panel's own
        // colour, and as that is opaque the text does not count as lying over the scene.
        Assert.Equal(("#FFFFFFFF", "#2A1C52FF", false, "Canvas/Panel"), (text.textColor, text.background, text.overScene, text.panel));
        // The box of the text itself, not of its widget: narrower than the 350 pixels of the label
        // and as tall as the font.
        var ink = text.textRect.Value;
        Assert.True(ink.w > 0 && ink.w < 350 && ink.h == 30f && ink.Inside(text.rect), ink.ToString());
        Assert.Contains("\"fontPx\": 30", UiDump.ToJson(entries));

        // The veil fills the canvas, and at 80 % opacity it already counts as covering what lies
        // behind it.
        veil.node.SetActive(true);
        Assert.Equal(new[] { "Canvas/Veil" }, UiDump.Capture(host.world).Select(e => e.path));
    }
}
