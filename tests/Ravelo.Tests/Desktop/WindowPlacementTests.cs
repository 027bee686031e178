using Ravelo.Desktop.Hosting;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Desktop;

/// <summary>Where the window opens: the stored placement, RAVELO_WINDOW and the command line, fitted to the monitors there are.</summary>
public class WindowPlacementTests
{
    static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    static WindowPlacement Stored(int x, int y, int w, int h, bool fullscreen = false) =>
        new() { x = x, y = y, width = w, height = h, fullscreen = fullscreen };

    public static IEnumerable<object[]> Cases() => new[]
    {
        // nothing stored on a landscape monitor: 16:9 at three quarters of it, centred with its title bar
        new object[] { null, null, null, new[] { Left }, new ScreenRect(240, 155, 1440, 810), false },
        new object[] { null, null, null, new[] { new ScreenRect(0, 0, 1366, 768) }, new ScreenRect(171, 116, 1024, 576), false },
        // nothing stored on a portrait monitor: the usual 9:16
        new object[] { null, null, null, new[] { new ScreenRect(0, 0, 1080, 1920) }, new ScreenRect(270, 500, 540, 960), false },
        // a portrait window left so stays portrait
        new object[] { Stored(700, 100, 540, 960), null, null, new[] { Left }, new ScreenRect(700, 100, 540, 960), false },
        // stored on the second monitor: kept there
        new object[] { Stored(2500, 200, 600, 1000, true), null, null, new[] { Left, Right }, new ScreenRect(2500, 200, 600, 1000), true },
        // the second monitor is gone: centred on the first, fitted to it below the title bar
        new object[] { Stored(2500, 200, 600, 1200), null, null, new[] { Left }, new ScreenRect(660, 40, 600, 1040), false },
        // half off the edge: pulled back inside, the title bar on the screen too
        new object[] { Stored(1700, -50, 540, 960), null, null, new[] { Left }, new ScreenRect(1380, 40, 540, 960), false },
        // stored on a larger screen: the whole window, title bar included, on the smaller one
        new object[] { Stored(100, 30, 1800, 1300), null, null, new[] { new ScreenRect(0, 0, 1366, 768) }, new ScreenRect(0, 40, 1366, 728), false },
        // --window wins over what is stored and opens windowed, centred; the command line chooses the mode
        new object[] { Stored(10, 10, 700, 900, true), "800x1000", null, new[] { Left }, new ScreenRect(560, 60, 800, 1000), false },
        new object[] { Stored(10, 10, 700, 900, true), null, false, new[] { Left }, new ScreenRect(10, 40, 700, 900), false },
        new object[] { null, "800x1000", true, new[] { Left }, new ScreenRect(560, 60, 800, 1000), true },
        // a size that cannot be read is left aside, with a line naming the option it came by
        new object[] { null, "big", null, new[] { Left }, new ScreenRect(240, 155, 1440, 810), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OpensOnAMonitorThatExists(WindowPlacement stored, string size, bool? mode, ScreenRect[] monitors, ScreenRect expected, bool fullscreen)
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((line, _) => lines.Add(line));
        var p = WindowPlacement.Choose(stored, size, "--window", mode, monitors, null, null, 540, log);
        Assert.Equal(expected, p.rect);
        Assert.Equal(fullscreen, p.fullscreen);
        Assert.Equal(size == "big" ? new[] { "--window \"big\" is not WIDTHxHEIGHT (1280x720, say); the window keeps its usual size" } : new string[0], lines);
        // The window is made at the size asked for, so it opens at that size at once.
        if (size == "800x1000") Assert.Equal((800, 1000), WindowPlacement.FirstSize(stored, size, 960, 540));
    }

    [Fact]
    public void ThePlacementComesBackFromTheStoredSettings()
    {
        var store = new Ravelo.Tests.Doubles.MemoryStoredSettings();
        Stored(-1200, 30, 640, 900, true).Save(store);
        var back = WindowPlacement.Stored(key => store.HasKey(key) ? store.GetInt(key) : null);
        Assert.Equal(new ScreenRect(-1200, 30, 640, 900), back.rect);
        Assert.True(back.fullscreen);
        Assert.Null(WindowPlacement.Stored(_ => null));
    }
}
