using Ravelo.Desktop;
using Ravelo.Engine;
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
        // nothing stored: the usual 540x960 within 85 % of the first monitor's height, centred on it
        new object[] { null, null, null, new[] { Left }, new ScreenRect(690, 81, 540, 918), false },
        // nothing stored on a small monitor: shrunk to 85 % of its height, never below the smallest window
        new object[] { null, null, null, new[] { new ScreenRect(0, 0, 1366, 768) }, new ScreenRect(413, 58, 540, 652), false },
        // stored on the second monitor: kept there
        new object[] { Stored(2500, 200, 600, 1000, true), null, null, new[] { Left, Right }, new ScreenRect(2500, 200, 600, 1000), true },
        // the second monitor is gone: centred on the first, fitted to it
        new object[] { Stored(2500, 200, 600, 1200), null, null, new[] { Left }, new ScreenRect(660, 0, 600, 1080), false },
        // half off the edge: pulled back inside
        new object[] { Stored(1700, -50, 540, 960), null, null, new[] { Left }, new ScreenRect(1380, 0, 540, 960), false },
        // RAVELO_WINDOW wins over what is stored and opens windowed, centred; the command line chooses the mode
        new object[] { Stored(10, 10, 700, 900, true), "800x1000", null, new[] { Left }, new ScreenRect(560, 40, 800, 1000), false },
        new object[] { Stored(10, 10, 700, 900, true), null, false, new[] { Left }, new ScreenRect(10, 10, 700, 900), false },
        new object[] { null, "800x1000", true, new[] { Left }, new ScreenRect(560, 40, 800, 1000), true },
        // a size that cannot be read is left aside
        new object[] { null, "big", null, new[] { Left }, new ScreenRect(690, 81, 540, 918), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OpensOnAMonitorThatExists(WindowPlacement stored, string size, bool? mode, ScreenRect[] monitors, ScreenRect expected, bool fullscreen)
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((line, _) => lines.Add(line));
        var p = WindowPlacement.Choose(stored, size, mode, monitors, 540, 960, 540, log);
        Assert.Equal(expected, p.rect);
        Assert.Equal(fullscreen, p.fullscreen);
        Assert.Equal(size == "big" ? 1 : 0, lines.Count);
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
