using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Track;

namespace Ravelo.Demo;

/// <summary>
/// A staging tool, the endless road: moves its node (a camera) forward and keeps tiles 50 units long
/// laid out ahead of it along +z, drawn from <see cref="Tiles"/> so that two neighbours never come from
/// the same template. The tiles come from the object pool, which hides those left behind.
/// </summary>
public sealed class Move : Component
{
    public const float TileLength = 50f;
    public const float LayAhead = 100f;

    public float speed = 10f;
    Vector3 forward = Vector3.UnitZ;
    public List<Template> Tiles = new();
    float zPos;
    int starTiles = 2;
    int prevRand;
    int num;

    public override void Start()
    {
        var pool = PoolManager.Instance;
        if (!pool.Exists())
        {
            world.log.Line("Endless tiles need the object pool");
            enabled = false;
            return;
        }
        // With a single template the road cannot alternate; it repeats that one.
        if (Tiles.Count == 0) world.log.Line("Endless tiles have no tile templates");
        foreach (var tile in Tiles) pool.CreatePool(tile, 2);
        for (int i = 0; i < starTiles; i++) PlaceTile();
    }

    public override void Update()
    {
        if (zPos < node.position.Z + LayAhead) PlaceTile();
        node.position += forward * speed * world.clock.deltaTime;
    }

    void PlaceTile()
    {
        if (Tiles.Count == 0 || !PoolManager.Instance.Exists()) return;
        if (Tiles.Count == 1) num = Tiles[0].id;
        else
            while (prevRand == num) num = Tiles[world.metaRandom.Range(0, Tiles.Count)].id;
        PoolManager.Instance.Reuse(num, new Vector3(0f, 0f, zPos), Quaternion.Identity);
        prevRand = num;
        zPos += TileLength;
    }
}
