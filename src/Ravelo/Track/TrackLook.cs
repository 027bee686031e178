using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Track.Content;

namespace Ravelo.Track;

/// <summary>
/// The look of one level's track: the tube's colour with stripes along it that sweep past at speed,
/// the finish's accent and glow, and the fog and background the tube fades into. Its materials are
/// made once and shared by every segment drawn in this look.
/// </summary>
public sealed class TrackLook
{
    public string name = "Plain";
    public Color tube = new(0.55f, 0.6f, 0.75f);
    public Color stripe = new(1f, 1f, 1f, 0.35f);
    /// <summary>Stripe periods per <see cref="TubeMesh.StripeSpacing"/>; a whole number keeps the stripes seamless across joints.</summary>
    public float stripeFrequency = 1f;
    public Color accent = new(0.9f, 0.25f, 0.3f);
    public Color glow = new(1f, 0.95f, 0.7f);
    public Color fog = new(0.05f, 0.05f, 0.1f);
    public Color background = new(0.05f, 0.05f, 0.1f);
    public Color ambient = new(0.35f, 0.35f, 0.4f);
    public float fogStart = 25f;
    public float fogEnd = 80f;
    /// <summary>The high setting's glow: its strength, and the brightness (luminance) from which a pixel glows.</summary>
    public float bloom = 0.5f, bloomThreshold = 0.8f;

    /// <summary>The look used when the designers' looks cannot be read.</summary>
    public static readonly TrackLook plain = new();

    Material tubeMaterial, enemyTubeMaterial, checkerMaterial, glowMaterial;

    public Material TubeMaterial => tubeMaterial ??= new Material(name + " tube")
    {
        color = tube,
        stripeColor = stripe,
        stripeFrequency = stripeFrequency,
    };

    /// <summary>The tube of a segment that carries an enemy: the same colour with warning stripes, twice as dense.</summary>
    public Material EnemyTubeMaterial => enemyTubeMaterial ??= new Material(name + " enemy tube")
    {
        color = tube,
        stripeColor = accent.WithAlpha(0.7f),
        stripeFrequency = stripeFrequency * 2f,
    };

    /// <summary>The finish's checkered bands and gate: white, so the mesh's black and white cells show as they are.</summary>
    public Material CheckerMaterial => checkerMaterial ??= new Material(name + " checker")
    {
        emission = accent * 0.15f,
    };

    /// <summary>The finish glow: unlit and unfogged, so it shines from far down the tube.</summary>
    public Material GlowMaterial => glowMaterial ??= new Material(name + " glow")
    {
        color = glow,
        emission = glow * 0.6f,
        unlit = true,
        affectedByFog = false,
    };

    /// <summary>Sets the scene's fog, ambient light, glow and every camera's background to this look.</summary>
    public void Apply(World world)
    {
        var settings = world.renderSettings;
        settings.fog = true;
        settings.fogColor = fog;
        settings.fogStart = fogStart;
        settings.fogEnd = fogEnd;
        settings.ambient = ambient;
        settings.bloom = bloom;
        settings.bloomThreshold = bloomThreshold;
        var cameras = world.rendering.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.Exists()) camera.backgroundColor = background;
        }
    }
}
