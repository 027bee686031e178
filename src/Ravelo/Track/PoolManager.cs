using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Track;

/// <summary>
/// Rings of pre-made clones, one per registered template: handing a clone out moves it from the
/// front of its queue to the back, so the clones come round in a fixed order and nothing is cloned
/// or destroyed after registration. Every frame it switches off the clones the main camera has left
/// more than 25 units behind along z (the content it serves is laid out along +z).
/// </summary>
public sealed class PoolManager : Component
{
    public static PoolManager Instance { get; set; }

    public const string MainCameraTag = "MainCamera";
    public const float BehindCamera = 25f;

    public Dictionary<int, Queue<Node>> pool = new();
    public Camera cam;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        foreach (var camera in world.FindAll<Camera>(includeInactive: true))
            if (camera.node.tag == MainCameraTag) { cam = camera; break; }
    }

    /// <summary>Registers <paramref name="gameObj"/> with <paramref name="numberOfObj"/> inactive clones; a second registration changes nothing.</summary>
    public void CreatePool(Template gameObj, int numberOfObj)
    {
        int key = gameObj.id;
        if (pool.ContainsKey(key)) return;
        var queue = new Queue<Node>(Math.Max(0, numberOfObj));
        pool.Add(key, queue);
        for (int i = 0; i < numberOfObj; i++)
        {
            var clone = world.Instantiate(gameObj);
            clone.SetActive(false);
            queue.Enqueue(clone);
        }
    }

    /// <summary>Hands out the next clone of a template, placed in the world; null (logged) for a template without clones.</summary>
    public Node Reuse(int gameObjKey, Vector3 position, Quaternion orientation)
    {
        var obj = Reuse(gameObjKey);
        if (!obj.Exists()) return null;
        obj.position = position;
        obj.rotation = orientation;
        return obj;
    }

    /// <summary>Hands out the next clone of a template where it is; null (logged) for a template without clones.</summary>
    public Node Reuse(int gameObjKey)
    {
        if (!pool.TryGetValue(gameObjKey, out var queue) || queue.Count == 0)
        {
            world.log.Line("No pooled objects for " + gameObjKey);
            return null;
        }
        var obj = queue.Dequeue();
        obj.SetActive(true);
        queue.Enqueue(obj);
        return obj;
    }

    public override void Update()
    {
        if (!cam.Exists()) return;
        float camZ = cam.node.position.Z;
        foreach (var queue in pool.Values)
            foreach (var obj in queue)
                if (obj.activeSelfFlag && camZ > obj.position.Z + BehindCamera) obj.SetActive(false);
    }
}
