using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>A directional light shining along its node's forward axis.</summary>
public sealed class DirectionalLight : Component, IEngineSystemMember
{
    public Color color = Color.white;
    public float intensity = 1f;

    public Vector3 direction => node.forward;

    void IEngineSystemMember.Join(World w) => w.rendering.lights.Add(this);
    void IEngineSystemMember.Leave(World w) => w.rendering.lights.Remove(this);
}

/// <summary>Scene-wide look: ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    public Color ambient = new(0.35f, 0.35f, 0.4f);
    public bool fog = true;
    public Color fogColor = new(0.05f, 0.05f, 0.1f);
    public float fogStart = 20f;
    public float fogEnd = 60f;
    /// <summary>Bloom strength for the high preset; 0 turns it off.</summary>
    public float bloom = 0.6f;
    /// <summary>Brightness (luminance, 0 to 1) from which a pixel starts to glow.</summary>
    public float bloomThreshold = 0.8f;
}
