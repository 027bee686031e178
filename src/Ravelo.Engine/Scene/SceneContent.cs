namespace Ravelo.Engine.Scene;

/// <summary>What a scene builder fills: the scene's root nodes, in creation order.</summary>
public sealed class SceneContent
{
    public readonly World world;
    public readonly string sceneName;
    internal readonly List<Node> roots = new();

    internal SceneContent(World world, string sceneName)
    {
        this.world = world;
        this.sceneName = sceneName;
    }

    public Node Add(Node root)
    {
        roots.Add(root);
        return root;
    }
}
