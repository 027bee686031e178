using Raylib_cs;
using Ravelo.Desktop.Input;
using Ravelo.Desktop.Ui;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// Draws the world's frames into the window: lays out the interface, plans the frame as the setting
/// and the frame budget allow, lists the scene's and the interface's drawing and submits them (the 3D
/// scene, the glow of the high preset, the interface), showing a still scene again where little
/// moves. Owns the renderers and what they hold on the GPU.
/// </summary>
sealed class FrameDrawer : IDisposable
{
    readonly World world;
    readonly DesktopInput input;
    /// <summary>The frame clock's time at which drawing fails on purpose (<c>RAVELO_CRASH_AFTER</c>), or null.</summary>
    readonly double? crashAfterSeconds;
    readonly SceneRenderer scene;
    Bloom bloom;
    /// <summary>The frame budget: what the frames' work times let the setting draw.</summary>
    public readonly AdaptiveQuality quality;
    readonly SceneTarget sceneTarget = new();
    readonly StillScene stillScene = new();
    /// <summary>
    /// Frames a picture of the scene behind the main screen's menu is shown for (a quarter of the frames
    /// draw the scene, every other one presented): the far obstacles' motion is all that moves there.
    /// </summary>
    const int BackdropSceneFrames = 4;
    Fxaa fxaa;
    readonly FontSet fonts;
    readonly UiRenderer ui;
    Raylib_cs.Image? lastFrame;

    readonly SceneRenderer.DrawList sceneList = new();
    readonly UiRenderer.DrawList uiList = new();
    /// <summary>When set and on, a copy of every frame's plan and draw lists is kept in it; for benchmarks.</summary>
    internal DrawRecording recording;

    /// <summary>Makes the renderers of an open window; the world measures its text with the window's fonts from here on.</summary>
    public FrameDrawer(World world, DesktopInput input, double? crashAfterSeconds)
    {
        this.world = world;
        this.input = input;
        this.crashAfterSeconds = crashAfterSeconds;
        scene = new SceneRenderer(world.log);
        fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), world.log);
        ui = new UiRenderer(fonts, Path.Combine(AppContext.BaseDirectory, "assets", "sprites"), world.log);
        world.ui.textMeasurer = fonts;
        quality = new AdaptiveQuality(world.log);
    }

    /// <summary>
    /// Draws one frame: lays out the interface, plans the frame, lists the scene's and the
    /// interface's drawing, then submits them (the 3D scene, the glow of the high preset, the interface).
    /// </summary>
    public void DrawFrame(bool capture)
    {
        if (crashAfterSeconds is double crashAt && world.clock.time >= crashAt)
            throw new InvalidOperationException($"A failure staged by RAVELO_CRASH_AFTER={crashAt}");
        world.ui.Layout();
        var plan = Plan(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Behind the pause panel the scene stands still; behind the main screen's menu little moves.
        int stillFrames = world.isGamePaused ? int.MaxValue : world.graphics.sceneBackdrop ? BackdropSceneFrames : 0;
        bool reuse = stillScene.Reusable(plan, world.scenesLoaded, stillFrames);
        if (!reuse) scene.Prepare(world, plan.sceneWidth, plan.sceneHeight, sceneList);
        ui.Prepare(world, uiList);
        // Behind the main screen's menu, with the player doing nothing, the interface's own motion (a
        // caption's pulse) is shown at half the rate; any input is answered at once.
        bool halfRate = world.graphics.sceneBackdrop && !world.isGamePaused && !input.acted;
        if (reuse && !capture && stillScene.Unchanged(uiList, halfRate))
        {
            Raylib.PollInputEvents(); // what presenting the frame would have done besides
            return;
        }
        if (recording is { on: true } && !reuse) recording.Keep(plan, sceneList, uiList);
        Raylib.BeginDrawing();
        if (reuse) stillScene.Draw();
        else
        {
            DrawScene(plan, sceneList);
            if (stillFrames > 0) stillScene.Keep(plan, world.scenesLoaded);
        }
        if (stillFrames > 0) stillScene.Presented(uiList);
        EndFrame(uiList, capture);
    }

    /// <summary>Ends the frame on the GPU's side: meshes no longer drawn are let go of in time.</summary>
    public void FinishFrame() => scene.EndFrame();

    /// <summary>Draws a recorded frame again, exactly as it went to the GPU; for a benchmark's bare loop.</summary>
    internal void Replay(DrawRecording.Frame frame, bool capture) => Submit(frame.plan, frame.scene, frame.ui, capture);

    /// <summary>The scene renderer, for a benchmark's counts of what each frame draws.</summary>
    internal SceneRenderer sceneRenderer => scene;

    /// <summary>The last frame captured, while the window is open: the screenshot's, or a benchmark's.</summary>
    internal Raylib_cs.Image? capturedFrame => lastFrame;

    void Submit(in FramePlan plan, SceneRenderer.DrawList sceneDraws, UiRenderer.DrawList uiDraws, bool capture)
    {
        Raylib.BeginDrawing();
        DrawScene(plan, sceneDraws);
        EndFrame(uiDraws, capture);
    }

    /// <summary>Draws the interface over the scene drawn, keeps the picture when asked and shows the frame.</summary>
    void EndFrame(UiRenderer.DrawList uiDraws, bool capture)
    {
        UiRenderer.Submit(uiDraws);
        if (capture)
        {
            Rlgl.DrawRenderBatchActive();
            if (lastFrame is { } old) Raylib.UnloadImage(old);
            lastFrame = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The frame's picture settings, as the setting and the frame budget allow. Plainly, at full scale,
    /// the scene is drawn straight into the window; anti-aliased or scaled down, it is drawn offscreen
    /// and then stretched over it.
    /// </summary>
    FramePlan Plan(int w, int h)
    {
        bool high = world.graphics.qualityLevel >= 1;
        if (high && fxaa == null)
        {
            fxaa = new Fxaa();
            if (!fxaa.isValid) world.log.Error("The anti-aliasing shader did not compile; the high preset draws without");
        }
        quality.SetCeiling(bloomAllowed: high, antialiasAllowed: high && fxaa.isValid);
        bool antialias = quality.antialias;
        bool offscreen = quality.renderScale < 1f || antialias;
        var (sw, sh) = offscreen ? SceneTarget.SizeFor(w, h, quality.renderScale) : (w, h);
        var rs = world.renderSettings;
        float glow = Glow() != null ? rs.bloom * world.graphics.glowIntensity : 0f;
        return new FramePlan(w, h, offscreen, antialias, sw, sh, glow, rs.bloomThreshold);
    }

    /// <summary>The 3D scene and its glow, into the window or through the offscreen picture the plan asks for.</summary>
    void DrawScene(in FramePlan plan, SceneRenderer.DrawList draws)
    {
        int w = plan.width, h = plan.height;
        bool glow = draws.camera && plan.glowStrength > 0f;
        if (!plan.offscreen)
        {
            scene.Submit(draws);
            if (glow) bloom.Apply(w, h, plan.glowStrength, plan.glowThreshold);
            return;
        }
        sceneTarget.Resize(plan.sceneWidth, plan.sceneHeight);
        sceneTarget.Begin();
        scene.Submit(draws);
        sceneTarget.End();
        if (plan.antialias) fxaa.DrawToWindow(sceneTarget, w, h);
        else sceneTarget.DrawToWindow(w, h);
        if (glow) bloom.Apply(sceneTarget.texture, plan.sceneWidth, plan.sceneHeight, w, h, plan.glowStrength, plan.glowThreshold);
    }

    /// <summary>The glow, when the setting and the frame budget allow it.</summary>
    Bloom Glow()
    {
        if (!quality.bloom || world.renderSettings.bloom <= 0f || world.graphics.glowIntensity <= 0f) return null;
        bloom ??= CreateBloom();
        return bloom.isValid ? bloom : null;
    }

    Bloom CreateBloom()
    {
        var b = new Bloom();
        if (!b.isValid) world.log.Error("The bloom shaders did not compile; the high preset draws without glow");
        return b;
    }

    /// <summary>Frees what the renderers hold, newest first; the world measures its text by estimate again.</summary>
    public void Dispose()
    {
        if (lastFrame is { } image) Raylib.UnloadImage(image);
        lastFrame = null;
        ui.Dispose();
        fonts.Dispose();
        bloom?.Dispose();
        sceneTarget.Dispose();
        stillScene.Dispose();
        fxaa?.Dispose();
        scene.Dispose();
        world.ui.textMeasurer = new EstimatedTextMeasurer();
    }
}
