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
/// gameplay frame of the run. Given a share of a tick, the clock steps at 240 frames a second and the
/// picture is that share of a tick past the one 12 s in: two shares of one tick show what drawing
/// between ticks moves, since no tick runs between them.
/// </summary>
static class LevelScreenshot
{
    const float Seconds = 12f;

    public static int Run(string setting, string file, float? tickShare = null)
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
        const float BetweenTicksFrame = 1f / 240f;
        double exitAfter = tickShare is float share ? Seconds + Math.Round(share * 4) * BetweenTicksFrame : Seconds;
        Environment.SetEnvironmentVariable("RAVELO_EXIT_AFTER", exitAfter.ToString(CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable("RAVELO_SCREENSHOT", Path.GetFullPath(file));
        var host = new DesktopHost { windowWidth = 1280, windowHeight = 720, steppedFrameSeconds = tickShare == null ? 1f / 60f : BetweenTicksFrame };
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
