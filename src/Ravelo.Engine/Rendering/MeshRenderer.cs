using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>Draws a mesh with a material at its node's world placement.</summary>
public sealed class MeshRenderer : Component, IEngineSystemMember
{
    public Mesh mesh;
    public Material material = new();

    /// <summary>The group it joined when it was enabled (the nearest above its node), or null.</summary>
    internal RenderGroup group;

    void IEngineSystemMember.Join(World w)
    {
        w.rendering.renderers.Add(this);
        group = node.GetComponentInParent<RenderGroup>();
        if (group != null) group.members.Add(this);
        else w.rendering.ungrouped.Add(this);
    }

    void IEngineSystemMember.Leave(World w)
    {
        w.rendering.renderers.Remove(this);
        if (group != null) group.members.Remove(this);
        else w.rendering.ungrouped.Remove(this);
        group = null;
    }
}
