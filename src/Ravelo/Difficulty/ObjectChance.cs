using Ravelo.Engine.Scene;

namespace Ravelo.Difficulty;

/// <summary>
/// A template with a weight. In a category's lists <see cref="chance"/> is a weight of 0 or more; in
/// the pools built from them it is the running sum of the weights up to and including this entry.
/// </summary>
public sealed class ObjectChance
{
    public Template obj;
    public float chance = 1f;

    public ObjectChance() { }

    public ObjectChance(Template obj, float chance)
    {
        this.obj = obj;
        this.chance = chance;
    }
}
