namespace Ravelo.Engine.Scene;

/// <summary>
/// A template object: a named builder with a stable integer identifier. Cloning runs the builder and
/// returns a fresh tree; nothing clones a live object.
/// </summary>
public sealed class Template
{
    public readonly int id;
    public readonly string name;
    readonly Func<Node> build;

    public Template(int id, string name, Func<Node> build)
    {
        this.id = id;
        this.name = name;
        this.build = build;
    }

    /// <summary>Builds a detached tree from this template (not yet live).</summary>
    public Node Build()
    {
        var node = build();
        node.name = name;
        return node;
    }

    public override string ToString() => $"{name}#{id}";
}
