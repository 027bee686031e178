using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Ui;

namespace Ravelo.Track.Content;

/// <summary>A warning colour for everything that kills: a body and its glowing edges (and an enemy's spikes).</summary>
public sealed class Warning
{
    public readonly Material body, edge;

    public Warning(string name, Color body, Color glow, Color edge)
    {
        this.edge = new Material(name + "_edge") { color = edge, emission = edge, unlit = true, affectedByFog = false };
        // The body's own edges show what the edge material does (unlit: its colour plus its glow), bright
        // enough for the glow pass.
        var shown = new Color(MathF.Min(1f, 2f * edge.r), MathF.Min(1f, 2f * edge.g), MathF.Min(1f, 2f * edge.b));
        this.body = new Material(name) { color = body, emission = glow, edgeColor = shown };
    }

    public Color color => body.color;
}

/// <summary>
/// The look of the track's content, chosen to read at a glance at full speed: obstacles and enemies in
/// a warning colour with glowing edges, hot orange unless the level's tube is too close to it, then
/// electric violet; gems cyan, emeralds green, shields a pale blue bubble. Shared by every clone;
/// nothing changes them at run time.
/// </summary>
public static class ContentLook
{
    public static readonly Warning hotOrange = new("obstacle_orange", Color.FromHex("#FF3B1F"), Color.FromHex("#7A1800"), Color.FromHex("#FFD23F"));
    public static readonly Warning electricViolet = new("obstacle_violet", Color.FromHex("#7A1FFF"), Color.FromHex("#3A0A80"), Color.FromHex("#F2C4FF"));

    /// <summary>Below this colour distance from the tube, orange would not stand out.</summary>
    const float MinContrast = 1.2f;

    /// <summary>The warning colour for a tube: orange, or violet where the tube is orange-ish itself.</summary>
    public static Warning WarningFor(Color tube) => Distance(tube, hotOrange.color) >= MinContrast ? hotOrange : electricViolet;

    /// <summary>
    /// The colour-blind palette: obstacles told from the tube by lightness and edges, not by hue: near
    /// black with white edges on a light tube, near white with black edges on a dark one, so they stand
    /// out whatever colours a player cannot tell apart.
    /// </summary>
    public static readonly Warning darkOnLight = new("obstacle_dark", Color.FromHex("#141414"), Color.black, Color.FromHex("#FFFFFF"));
    public static readonly Warning lightOnDark = new("obstacle_light", Color.FromHex("#F4F4F4"), Color.FromHex("#303030"), Color.black);

    /// <summary>The colour-blind palette's obstacles for a tube: whichever of the two stands further from it in lightness.</summary>
    public static Warning ColourBlindWarningFor(Color tube) =>
        Color.Contrast(tube, darkOnLight.color) >= Color.Contrast(tube, lightOnDark.color) ? darkOnLight : lightOnDark;

    /// <summary>The warning colour for the level being built (the difficulty manager's look), in the palette the player chose.</summary>
    public static Warning WarningForLevel()
    {
        var difficulty = DifficultyManager.difficultyManagerRef;
        var tube = difficulty.Exists() ? difficulty.look.tube : TrackLook.plain.tube;
        var settings = SettingsManager.settingsManagerRef;
        return settings.Exists() && settings.colourBlindPalette ? ColourBlindWarningFor(tube) : WarningFor(tube);
    }

    /// <summary>A cheap perceptual colour distance (red-mean weighted), 0 to about 3.</summary>
    public static float Distance(Color a, Color b)
    {
        float r = (a.r + b.r) * 0.5f, dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return MathF.Sqrt((2f + r) * dr * dr + 4f * dg * dg + (3f - r) * db * db);
    }

    public static readonly Color GemColor = Color.FromHex("#9BEBFF");
    public static readonly Color EmeraldColor = Color.FromHex("#2EE86B");
    public static readonly Color ShieldColor = Color.FromHex("#8CC8FF");
    public static readonly Color VoidColor = Color.FromHex("#B07CFF");

    public static readonly Material gem = new("gem") { color = GemColor, emission = Color.FromHex("#1A78B0") };
    public static readonly Material emerald = new("emerald") { color = EmeraldColor, emission = Color.FromHex("#0C8A38") };
    public static readonly Material shieldBubble = new("shield_bubble") { color = ShieldColor.WithAlpha(0.35f), emission = Color.FromHex("#1F5C99"), transparent = true };
    public static readonly Material shieldCore = new("shield_core") { color = Color.white, emission = ShieldColor, unlit = true };

    public static MeshRenderer Draw(Node node, Mesh mesh, Material material)
    {
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        return renderer;
    }
}
