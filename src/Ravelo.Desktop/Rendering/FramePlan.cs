namespace Ravelo.Desktop.Rendering;

/// <summary>
/// How a frame is put together on the GPU: the window's size, the scene's picture (its size, and
/// whether it is anti-aliased or drawn offscreen at all) and the glow (strength 0 for none).
/// </summary>
internal readonly record struct FramePlan(int width, int height, bool offscreen, bool antialias, int sceneWidth, int sceneHeight,
    float glowStrength, float glowThreshold);
