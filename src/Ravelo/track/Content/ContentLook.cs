using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// The look of the track's content, chosen to read at a glance at full speed: obstacles in a hot
/// orange-red with glowing yellow edges (a warning colour that stands apart from the tube), enemies in
/// crimson with pink spikes, gems cyan, emeralds green, shields a pale blue bubble. Shared by every
/// clone; nothing changes them at run time.
/// </summary>
public static class ContentLook
{
    public static readonly Color ObstacleColor = Color.FromHex("#FF4A1C");
    public static readonly Color EdgeColor = Color.FromHex("#FFD23F");
    public static readonly Color EnemyColor = Color.FromHex("#E0115F");
    public static readonly Color GemColor = Color.FromHex("#4FD8FF");
    public static readonly Color EmeraldColor = Color.FromHex("#2EE86B");
    public static readonly Color ShieldColor = Color.FromHex("#8CC8FF");
    public static readonly Color VoidColor = Color.FromHex("#B07CFF");

    public static readonly Material obstacle = new("obstacle") { color = ObstacleColor, emission = Color.FromHex("#7A1800") };
    public static readonly Material obstacleEdge = new("obstacle_edge") { color = EdgeColor, emission = EdgeColor, unlit = true, affectedByFog = false };
    public static readonly Material enemy = new("enemy") { color = EnemyColor, emission = Color.FromHex("#6A0030") };
    public static readonly Material enemySpikes = new("enemy_spikes") { color = Color.FromHex("#FF7AB6"), emission = Color.FromHex("#FF4F9A"), unlit = true };
    public static readonly Material gem = new("gem") { color = GemColor, emission = Color.FromHex("#1A78B0") };
    public static readonly Material emerald = new("emerald") { color = EmeraldColor, emission = Color.FromHex("#0C8A38") };
    public static readonly Material shieldBubble = new("shield_bubble") { color = ShieldColor.WithAlpha(0.35f), emission = Color.FromHex("#1F5C99"), transparent = true };
    public static readonly Material shieldCore = new("shield_core") { color = Color.white, emission = ShieldColor, unlit = true };

    public static MeshRenderer Draw(Node node, Mesh mesh, Material material)
    {
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        return renderer;
    }
}
