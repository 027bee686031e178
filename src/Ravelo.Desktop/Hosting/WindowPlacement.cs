using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Shared;

namespace Ravelo.Desktop.Hosting;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, or the window's inside).</summary>
public readonly record struct ScreenRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;

    public long Overlap(ScreenRect o) =>
        (long)Math.Max(0, Math.Min(right, o.right) - Math.Max(x, o.x)) * Math.Max(0, Math.Min(bottom, o.bottom) - Math.Max(y, o.y));
}

/// <summary>
/// Where the window opens and what of it is remembered: its windowed size and position and whether it
/// was full screen, kept in the stored settings when the game closes (or goes full screen). At the
/// next start the stored placement stands, unless <c>RAVELO_WINDOW=WIDTHxHEIGHT</c> asks for a size
/// (centred, windowed) or the command line for a mode; then it is fitted to a monitor that exists:
/// the one it overlaps most, else the first, so a window last seen on a monitor since unplugged opens
/// centred on one still there, and kept whole on it, its title bar included. With nothing stored the
/// window takes the monitor's shape: 16:9 at three quarters of a landscape monitor (never below
/// 960x540), the usual 9:16 within 85 % of a portrait one; centred.
/// </summary>
public sealed class WindowPlacement
{
    public const string XKey = "window_x", YKey = "window_y", WidthKey = "window_width", HeightKey = "window_height",
        FullscreenKey = "window_fullscreen";
    /// <summary>How much of the window must lie on a monitor for its stored position to be kept.</summary>
    const int MinVisible = 100;
    /// <summary>
    /// Room kept above the window's inside for the title bar the window manager adds (the stored and
    /// asked-for positions are the inside's), so a window never opens with its bar off the screen.
    /// </summary>
    public const int TitleBar = 40;

    public int width, height;
    /// <summary>The top left corner of the window's inside; null to centre it.</summary>
    public int? x, y;
    public bool fullscreen;

    public ScreenRect rect => new(x ?? 0, y ?? 0, width, height);

    /// <summary>The placement kept in the stored settings, or null when none (or not a whole one) is.</summary>
    public static WindowPlacement Stored(Func<string, int?> read)
    {
        if (read(WidthKey) is not int w || read(HeightKey) is not int h) return null;
        return new WindowPlacement { width = w, height = h, x = read(XKey), y = read(YKey), fullscreen = read(FullscreenKey) == 1 };
    }

    public void Save(IStoredSettings settings)
    {
        settings.SetInt(WidthKey, width);
        settings.SetInt(HeightKey, height);
        if (x is int left) settings.SetInt(XKey, left);
        if (y is int top) settings.SetInt(YKey, top);
        settings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    /// <summary>Reads "WIDTHxHEIGHT" (two whole numbers of pixels, 1 to 16384).</summary>
    public static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384;
    }

    /// <summary>
    /// The size to create the window at, before the monitors are known: the one asked for, else the
    /// stored one, else the usual size; <see cref="Choose"/> then fits it, so with a size asked for
    /// the window opens at that size at once.
    /// </summary>
    public static (int width, int height) FirstSize(WindowPlacement stored, string sizeRequest, int width, int height)
    {
        if (!string.IsNullOrEmpty(sizeRequest) && TryParseSize(sizeRequest, out int w, out int h)) return (w, h);
        return stored != null ? (stored.width, stored.height) : (width, height);
    }

    /// <summary>
    /// The placement to open with: <paramref name="stored"/> (may be null), over it the size asked for
    /// (<paramref name="sizeRequest"/>, the text of RAVELO_WINDOW or --window, which
    /// <paramref name="sizeRequestName"/> names, may be null) and the mode asked for, fitted to
    /// <paramref name="monitors"/>. A size request that cannot be read is logged and left aside. With
    /// nothing stored or asked the window is <paramref name="usualWidth"/> x <paramref name="usualHeight"/>
    /// when given (within 85 % of the monitor), else the monitor's own shape.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement stored, string sizeRequest, string sizeRequestName, bool? fullscreenRequest,
        IReadOnlyList<ScreenRect> monitors, int? usualWidth, int? usualHeight, int minSize, Log log)
    {
        var p = stored != null
            ? new WindowPlacement { width = stored.width, height = stored.height, x = stored.x, y = stored.y, fullscreen = stored.fullscreen }
            : null;
        if (!string.IsNullOrEmpty(sizeRequest))
        {
            if (TryParseSize(sizeRequest, out int w, out int h)) p = new WindowPlacement { width = w, height = h };
            else log.Line($"{sizeRequestName} \"{LogText.Outside(sizeRequest)}\" is not WIDTHxHEIGHT (1280x720, say); the window keeps its usual size");
        }
        bool usual = p == null && usualWidth != null && usualHeight != null;
        if (usual) p = new WindowPlacement { width = usualWidth.Value, height = usualHeight.Value };
        p ??= Usual(monitors.Count > 0 ? monitors[0] : new ScreenRect(0, 0, 1920, 1080), minSize);
        if (fullscreenRequest is bool mode) p.fullscreen = mode;
        if (monitors.Count == 0) return p;

        var monitor = monitors[0];
        if (p.x != null && p.y != null)
        {
            long best = 0;
            foreach (var m in monitors)
            {
                long overlap = p.rect.Overlap(m);
                if (overlap > best) (best, monitor) = (overlap, m);
            }
            if (best < (long)MinVisible * MinVisible) p.x = p.y = null;
        }
        if (usual)
        {
            float fit = MathF.Min(1f, MathF.Min(monitor.height * 0.85f / p.height, monitor.width * 0.85f / p.width));
            p.width = (int)(p.width * fit);
            p.height = (int)(p.height * fit);
        }
        p.width = Math.Max(minSize, Math.Min(p.width, monitor.width));
        p.height = Math.Max(minSize, Math.Min(p.height, monitor.height - TitleBar));
        int highest = monitor.y + TitleBar;
        if (p.x is int left && p.y is int top)
        {
            p.x = Math.Clamp(left, monitor.x, Math.Max(monitor.x, monitor.right - p.width));
            p.y = Math.Clamp(top, highest, Math.Max(highest, monitor.bottom - p.height));
        }
        else
        {
            p.x = monitor.x + (monitor.width - p.width) / 2;
            p.y = Math.Max(highest, monitor.y + (monitor.height - p.height + TitleBar) / 2);
        }
        return p;
    }

    /// <summary>
    /// A first window in the monitor's shape: on a landscape monitor 16:9 at three quarters of it
    /// (1440x810 on 1920x1080), never below 960x540 where the monitor has room; on a portrait one the
    /// usual 540x960, shrunk to 85 % of a small monitor's height.
    /// </summary>
    static WindowPlacement Usual(ScreenRect monitor, int minSize)
    {
        if (monitor.width < monitor.height)
        {
            float fit = MathF.Min(1f, monitor.height * 0.85f / 960f);
            return new WindowPlacement { width = Math.Max(minSize, (int)(540 * fit)), height = Math.Max(minSize, (int)(960 * fit)) };
        }
        float w = MathF.Min(monitor.width * 0.75f, monitor.height * 0.75f * 16f / 9f);
        int height = Math.Max(minSize, (int)MathF.Round(w * 9f / 16f));
        return new WindowPlacement { width = Math.Min(monitor.width, height * 16 / 9), height = height };
    }
}
