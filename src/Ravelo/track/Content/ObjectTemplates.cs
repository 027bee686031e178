using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// The objects the tables place on interest points, each in an inner and an outer form. Obstacle
/// groups are empty groups and pick-ups empty nodes until their models are built; the names are the
/// ones the designers' tables use, so a real builder only replaces its row here.
/// </summary>
public static class ObjectTemplates
{
    public const string Shield = "Shield";
    public const string BonusGems = "BonusGems";
    public const string Enemy = "Enemy";

    const int FirstId = 200;

    static readonly (string name, Func<bool, Node> build)[] rows =
    {
        (Shield, Pickup),
        (BonusGems, Pickup),
        ("GemLine", Pickup),
        ("GemSpiral", Pickup),
        ("Emerald", Pickup),
        ("Block", Group),
        ("BlockPair", Group),
        ("Wall", Group),
        ("RotatorBar", Group),
        ("RotatorCross", Group),
        ("SliderPair", Group),
        (Enemy, Group),
        ("EnemyFormation", Group),
    };

    static Node Pickup(bool innerRoad) => new();

    static Node Group(bool innerRoad)
    {
        var node = new Node();
        node.AddComponent<ObjectGroup>();
        return node;
    }

    internal static IEnumerable<TrackTemplate> All()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var build = rows[i].build;
            foreach (bool inner in new[] { true, false })
            {
                var template = new Template(FirstId + 2 * i + (inner ? 0 : 1), TrackTemplates.RoadName(rows[i].name, inner), () => build(inner));
                yield return new TrackTemplate(template, TrackTemplateKind.Object, inner);
            }
        }
    }
}
