namespace Ravelo.Engine;

/// <summary>How a mesh looks: a base colour (multiplied with vertex colours), an emissive glow, and
/// whether light and fog apply.</summary>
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

    public Material(string name = "material") => this.name = name;

    public Material Clone() => (Material)MemberwiseClone();
}
