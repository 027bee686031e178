using System.Globalization;
using Ravelo.Ball;
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;
using Ravelo.Ui;

namespace Ravelo.Bench;

/// <summary>
/// The pictures of level index 99 in docs/screens: the desktop program at 1280x720 plays it with the
/// autopilot on one setting (fast or high, high in full with the frame budget held) and writes the frame
/// 12 s in. The clock is stepped at 60 frames a second, so every run, on any machine, shows the same
/// moment and a change to the drawing can be judged picture against picture. "colour-blind" is the
/// fast setting with the colour-blind obstacle palette. Prints the scene's triangles and mesh draws per
/// gameplay frame of the run.
/// </summary>
static class LevelScreenshot
{
    const float Seconds = 12f;

    public static int Run(string setting, string file)
    {
        if (setting is not ("fast" or "high" or "colour-blind"))
        {
            Console.Error.WriteLine($"unknown setting \"{setting}\": fast, high or colour-blind");
            return 2;
        }
        bool high = setting == "high";
        var folder = WindowBench.PrepareDataFolder(high);
        // The fast setting stored too: a first start on a real GPU would pick high.
        using (var settings = new SqliteStoredSettings(folder, new Log()))
        {
            settings.SetInt(SettingsManager.QualityKey, high ? 1 : 0);
            if (setting == "colour-blind") settings.SetInt(SettingsManager.PaletteKey, 1);
        }
        Environment.SetEnvironmentVariable("RAVELO_FRAME_BUDGET", "off");
        Environment.SetEnvironmentVariable("RAVELO_EXIT_AFTER", Seconds.ToString(CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable("RAVELO_SCREENSHOT", Path.GetFullPath(file));
        var host = new DesktopHost { windowWidth = 1280, windowHeight = 720, steppedFrameSeconds = 1f / 60f };
        long frames = 0, triangles = 0, draws = 0;
        host.frameEnded = (_, _) =>
        {
            var ball = Player.playerRef;
            if (!ball.Exists()) return;
            ball.isInmortal = true; // a touch must not change the moment's picture
            if (!ball.isAlive || ball.speed != ball.GetMaxSpeed()) return;
            frames++;
            triangles += host.frame.sceneRenderer.drawnTriangles;
            draws += host.frame.sceneRenderer.drawnRenderers;
        };
        int status = Ravelo.Desktop.Program.Run(host, Environment.GetEnvironmentVariable);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        if (status != 0 || frames == 0) return status != 0 ? status : 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_triangles_per_frame: {triangles / (double)frames:0} ({setting})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_mesh_draws_per_frame: {draws / (double)frames:0.0} ({setting})"));
        return 0;
    }
}
