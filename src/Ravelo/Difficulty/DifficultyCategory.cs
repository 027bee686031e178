using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Difficulty;

/// <summary>
/// The segments and interest-point objects that may appear from <see cref="applyFromLevel"/> on, with
/// their weights. <see cref="Init"/> turns the weights into cumulative pools for the weighted draws;
/// the lists themselves are never changed.
/// </summary>
public sealed class DifficultyCategory
{
    public int applyFromLevel;
    public List<ObjectChance> segmentChances = new();
    public List<ObjectChance> objectChances = new();
    List<ObjectChance> segmentPool = new();
    float totalSegmentChances;
    List<ObjectChance> objectPool = new();
    float totalObjectChances;

    public void Init()
    {
        segmentPool = BuildPool(segmentChances, out totalSegmentChances);
        objectPool = BuildPool(objectChances, out totalObjectChances);
    }

    static List<ObjectChance> BuildPool(List<ObjectChance> chances, out float total)
    {
        var pool = new List<ObjectChance>(chances.Count);
        float sum = 0f;
        foreach (var entry in chances)
        {
            sum += entry.chance;
            pool.Add(new ObjectChance(entry.obj, sum));
        }
        total = sum;
        return pool;
    }

    /// <summary>A weighted draw among the segments; none only when the pool is empty.</summary>
    public Template GetRandomSegment(GameRandom random) => SegmentAt(random.Range(0f, totalSegmentChances));

    /// <summary>A weighted draw among the objects; none when the pool is empty or the drawn entry names nothing.</summary>
    public Template GetRandomObject(GameRandom random) => ObjectAt(random.Range(0f, totalObjectChances));

    /// <summary>The segment a draw of <paramref name="r"/> in [0, total] picks.</summary>
    public Template SegmentAt(float r) => FirstReaching(segmentPool, r);

    /// <summary>The object a draw of <paramref name="r"/> in [0, total] picks.</summary>
    public Template ObjectAt(float r) => FirstReaching(objectPool, r);

    /// <summary>
    /// The first entry whose running sum reaches r: a draw equal to a running sum picks the earlier
    /// entry, and a weight of 0 is only reached by a draw of exactly 0 with nothing weighted before it.
    /// </summary>
    static Template FirstReaching(List<ObjectChance> pool, float r)
    {
        foreach (var entry in pool)
            if (entry.chance >= r) return entry.obj;
        return null;
    }
}
