using Raylib_cs;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Scene;
using Ravelo.Platform;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// The game's window: opened hidden, then placed where it was last (or as the command line asks) and
/// shown; full screen and back, the windowed placement to remember, vertical sync, the cursor's shape,
/// and the window's size handed to the world.
/// </summary>
sealed class GameWindow
{
    /// <summary>
    /// The smallest window, either way: at a square of this size the interface's smallest captions are
    /// still about 11 pixels tall, and every screen is laid out for it.
    /// </summary>
    public const int MinWindowSize = 540;
    public const string NoWindow = "Ravelo could not open its window (OpenGL 3.3 is needed)";

    readonly World world;
    WindowPlacement placement;
    bool handCursor;
    bool? vsyncOn;

    public GameWindow(World world) => this.world = world;

    /// <summary>
    /// Opens the window hidden, at the size last used (or asked for), with the game's icon; false, with
    /// the error logged, when no window can be opened. <see cref="Place"/> then shows it.
    /// </summary>
    public bool Open(string title, int firstWidth, int firstHeight)
    {
        // The window is never multisampled: the high setting smooths edges in a pass over the scene's
        // own picture, which the frame budget can switch off while running. Always running: Raylib would otherwise
        // hold a minimized window's loop inside its event wait, where no close asked for by a signal is
        // seen; the loop reads a minimized window's events itself (see DesktopHost.Loop). Hidden until placed, so
        // the window is first seen at its size and place.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(firstWidth, firstHeight, title);
        if (!Raylib.IsWindowReady())
        {
            world.log.Error(NoWindow);
            return false;
        }
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(MinWindowSize, MinWindowSize);
        return true;
    }

    /// <summary>The window's icon, the same picture as the installed program's (drawn by tools/icon/draw_icon.py).</summary>
    void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "icons", "ravelo-64.png");
        if (!File.Exists(path))
        {
            world.log.Line($"Window icon {path} is missing; the window keeps the desktop's default icon");
            return;
        }
        var icon = Raylib.LoadImage(path);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Shows the window where it was last (see <see cref="WindowPlacement"/>), at the size RAVELO_WINDOW
    /// asks for, or in the mode the command line asks for, on a monitor that exists.
    /// </summary>
    public void Place(WindowPlacement stored, string asked, string askedName, bool? fullscreen, int? width, int? height)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, w, h));
        }
        placement = WindowPlacement.Choose(stored, asked, askedName, fullscreen, monitors, width, height, MinWindowSize, world.log);
        Raylib.SetWindowSize(placement.width, placement.height);
        if (placement.x is int x && placement.y is int y) Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Logs where the window opened.</summary>
    public void LogPlacement() =>
        world.log.Line($"Window {placement.width}x{placement.height} at {placement.x},{placement.y}{(placement.fullscreen ? ", full screen" : "")}");

    /// <summary>F11 or Alt+Enter: borderless full screen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen(IStoredSettings settings)
    {
        TrackWindow();
        Raylib.ToggleBorderlessWindowed();
        placement.fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        world.log.Line(placement.fullscreen ? "Full screen" : "Windowed");
        if (settings != null) placement.Save(settings);
    }

    /// <summary>Stores the window's mode and its windowed size and position, to open there next time.</summary>
    public void Remember(IStoredSettings settings)
    {
        if (settings == null || placement == null) return;
        TrackWindow();
        placement.Save(settings);
    }

    /// <summary>Follows the windowed size and position, the ones to come back to and to remember.</summary>
    void TrackWindow()
    {
        if (placement == null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var position = Raylib.GetWindowPosition();
        placement.x = (int)position.X;
        placement.y = (int)position.Y;
        placement.width = Raylib.GetScreenWidth();
        placement.height = Raylib.GetScreenHeight();
    }

    /// <summary>A second copy asked for this window: it comes out of a minimized state and to the front.</summary>
    public void BringToFront()
    {
        world.log.Line("Another copy was started on this data folder; this window is brought to the front");
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>The hand over what can be clicked, the arrow elsewhere.</summary>
    public void ShowCursor(bool hand)
    {
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Follows the player's vertical-sync choice; the frame-rate cap is kept by the wait at the end of each frame.</summary>
    public void ApplyVsync()
    {
        bool wanted = world.graphics.vsync;
        if (vsyncOn == wanted) return;
        vsyncOn = wanted;
        if (wanted) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Hands the window's size to the world, at least a pixel each way.</summary>
    public void UpdateScreen()
    {
        world.screen.width = Math.Max(1, Raylib.GetScreenWidth());
        world.screen.height = Math.Max(1, Raylib.GetScreenHeight());
    }

    public void Close() => Raylib.CloseWindow();
}
