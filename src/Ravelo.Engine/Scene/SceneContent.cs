namespace Ravelo.Engine.Scene;

/// <summary>What a scene builder fills: the scene's root nodes, in creation order.</summary>
public sealed class SceneContent
{
    public readonly World world;
    internal readonly List<Node> roots = new();

    internal SceneContent(World world) => this.world = world;

    public Node Add(Node root)
    {
        roots.Add(root);
        return root;
    }
}
