using Ravelo.Shared;
using Raylib_cs;
using Ravelo.Desktop.Rendering;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// What the developer hooks ask a run to leave behind when it ends: the last frame as a PNG
/// (<c>RAVELO_SCREENSHOT</c>) and the interface's layout dump (<c>RAVELO_UI_DUMP</c>).
/// </summary>
static class DeveloperOutputs
{
    /// <summary>Writes the last frame to <c>RAVELO_SCREENSHOT</c>, drawing one more if the loop ended otherwise.</summary>
    public static void WriteScreenshot(string path, FrameDrawer frame, Log log)
    {
        if (path == null) return;
        if (frame.capturedFrame == null) frame.DrawFrame(capture: true);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot folder for {LogText.Outside(path)} cannot be created: {e.Message}");
            return;
        }
        // Raylib's own screenshot call keeps only the file name; exporting the image keeps the whole path.
        if (Raylib.ExportImage(frame.capturedFrame!.Value, path)) log.Line($"Screenshot written to {LogText.Outside(path)}");
        else log.Error($"Screenshot could not be written to {LogText.Outside(path)}");
    }

    /// <summary>Writes the layout dump of the last frame's interface to <c>RAVELO_UI_DUMP</c>.</summary>
    public static void WriteUiDump(string path, World world)
    {
        if (path == null) return;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            UiDump.Write(world, path);
            world.log.Line($"Interface layout written to {LogText.Outside(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"Interface layout could not be written to {LogText.Outside(path)}: {e.Message}");
        }
    }
}
