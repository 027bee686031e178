using Ravelo.Engine.Core;

namespace Ravelo.Engine.Rendering;

/// <summary>How a mesh looks: a base colour (multiplied with vertex colours), an emissive glow,
/// whether light and fog apply, and the colour of its glowing edges.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.black;
    public bool unlit;
    public bool transparent;
    public bool affectedByFog = true;
    /// <summary>Optional stripe pattern along the mesh's v coordinate, for speed cues on tubes.</summary>
    public Color stripeColor = Color.clear;
    public float stripeFrequency;
    /// <summary>
    /// The colour of the glowing edges of a mesh that carries <see cref="Mesh.edgeDistances"/>, shown as
    /// it is (unlit, unfogged) over the lit face; clear for none.
    /// </summary>
    public Color edgeColor = Color.clear;

    public Material(string name = "material") => this.name = name;
}
