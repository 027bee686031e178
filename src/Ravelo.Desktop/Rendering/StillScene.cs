using Raylib_cs;
using Ravelo.Desktop.Ui;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// The finished 3D scene of a frame (its glow included, the interface not), kept so that the frames
/// after it can show it again without drawing the scene: behind the pause panel, where the frame
/// clock stands still, for as long as the panel is open; behind the main screen's menu, where little
/// moves, for a few frames at a time. The interface is drawn over it every frame as usual, so it still
/// answers at once; a frame that would show just what the window shows already is not drawn at all.
/// The picture is drawn anew whenever the frame's plan (window size, setting) or the scene changes.
/// </summary>
sealed class StillScene : IDisposable
{
    RenderTexture2D copy;
    int copyWidth, copyHeight;
    FramePlan plan;
    long scenesLoaded;
    int shownFor;
    bool kept;
    readonly UiRenderer.DrawList shownInterface = new();
    int unpresented;
    /// <summary>Frames in a row that may go unpresented when nothing changed (a sixth of a second at 60 fps).</summary>
    const int MaxUnpresented = 9;

    /// <summary>
    /// Whether this frame may show the kept picture rather than draw the scene, when a picture may be
    /// shown for <paramref name="frames"/> frames in all (0: the scene is drawn every frame, and nothing is kept).
    /// </summary>
    public bool Reusable(in FramePlan now, long scenes, int frames)
    {
        if (frames <= 0) kept = false;
        if (!kept || now != plan || scenes != scenesLoaded || ++shownFor >= frames) return false;
        return true;
    }

    /// <summary>Keeps what the window shows now, the scene of <paramref name="now"/>, as the picture to show again.</summary>
    public void Keep(in FramePlan now, long scenes)
    {
        int w = now.width, h = now.height;
        if (w != copyWidth || h != copyHeight)
        {
            Unload();
            copy = WindowCopy.Load(w, h);
            copyWidth = w;
            copyHeight = h;
        }
        WindowCopy.Into(copy, w, h);
        Kept(now, scenes);
    }

    /// <summary>Notes a picture of the scene of <paramref name="now"/> as kept (the copy itself made by <see cref="Keep"/>).</summary>
    internal void Kept(in FramePlan now, long scenes)
    {
        plan = now;
        scenesLoaded = scenes;
        shownFor = 0;
        kept = true;
    }

    /// <summary>
    /// Whether the frame may go undrawn and unpresented: it would show exactly what the window shows
    /// already (the kept picture under the same interface), or, at <paramref name="everyOtherFrame"/>,
    /// the frame before it was presented (an interface at rest moving at half the rate); at most <see cref="MaxUnpresented"/>
    /// frames in a row, so a window uncovered without a compositor is repaired soon.
    /// </summary>
    public bool Unchanged(UiRenderer.DrawList interfaceNow, bool everyOtherFrame)
    {
        if (unpresented >= MaxUnpresented) return false;
        bool rest = (everyOtherFrame && unpresented == 0) || shownInterface.SameAs(interfaceNow);
        if (rest) unpresented++;
        return rest;
    }

    /// <summary>Notes the interface presented over the kept picture.</summary>
    public void Presented(UiRenderer.DrawList interfaceShown)
    {
        interfaceShown.CopyTo(shownInterface);
        unpresented = 0;
    }

    /// <summary>Puts the kept picture back over the whole window.</summary>
    public void Draw() => WindowCopy.Back(copy, copyWidth, copyHeight);

    void Unload()
    {
        if (copyWidth == 0) return;
        Raylib.UnloadRenderTexture(copy);
        copyWidth = copyHeight = 0;
        kept = false;
    }

    public void Dispose() => Unload();
}
