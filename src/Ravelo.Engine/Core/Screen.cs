namespace Ravelo.Engine.Core;

/// <summary>The size of the window's drawing area in pixels, kept up to date by the host.</summary>
public sealed class Screen
{
    public int width = 540;
    public int height = 960;

    public float aspect => height == 0 ? 1f : (float)width / height;
}

/// <summary>Graphics choices the game makes: quality preset, frame-rate target, screen sleep.</summary>
public sealed class GraphicsSettings
{
    /// <summary>0 fast, 1 high.</summary>
    public int qualityLevel = 1;
    /// <summary>The frame rate the game asks for; 0 for none.</summary>
    public int targetFrameRate = 60;
    /// <summary>The player's frame-rate cap, over what the game asks for; 0 for none, -1 to follow the game.</summary>
    public int frameRateCap = -1;
    /// <summary>The frame rate the host keeps to: the player's cap when one is chosen, else the game's target (0: as fast as it can).</summary>
    public int frameRate => frameRateCap >= 0 ? frameRateCap : targetFrameRate;
    /// <summary>Whether the host waits for the display's vertical sync at each frame.</summary>
    public bool vsync = true;
    /// <summary>How strong the glow is, 0 to 1, times what the level's look asks for.</summary>
    public float glowIntensity = 1f;
    /// <summary>The game asks the screen not to go to sleep while it is played.</summary>
    public bool neverSleep;
    /// <summary>
    /// Set by the game while a level is being played. The desktop keeps the screen awake only then, with
    /// <see cref="neverSleep"/> asked and the game not paused.
    /// </summary>
    public bool inPlay;
    /// <summary>
    /// Set by the game while the 3D view is only the backdrop of a menu where little moves (the main
    /// screen): the desktop then draws the scene less often, the interface over it every frame.
    /// </summary>
    public bool sceneBackdrop;
    /// <summary>Filled by the host from the graphics context.</summary>
    public int shaderLevel = 30;
    public int graphicsMemoryMB = 512;
    public bool supportsHdr;
}
