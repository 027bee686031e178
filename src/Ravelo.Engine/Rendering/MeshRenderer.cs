namespace Ravelo.Engine;

/// <summary>Draws a mesh with a material at its node's world placement.</summary>
public sealed class MeshRenderer : Component, IEngineSystemMember
{
    public Mesh mesh;
    public Material material = new();
    public bool castsShadows;

    void IEngineSystemMember.Join(World w) => w.rendering.renderers.Add(this);
    void IEngineSystemMember.Leave(World w) => w.rendering.renderers.Remove(this);
}
