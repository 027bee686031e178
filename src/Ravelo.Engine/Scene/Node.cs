using System.Numerics;
using Ravelo.Engine.Core;

namespace Ravelo.Engine.Scene;

public enum Space { Self, World }

/// <summary>
/// A scene node: name, tag, active flag, parent and children, and a local placement (position,
/// rotation, scale) from which the world placement is derived lazily. A node built outside the world
/// is inert data; it comes alive (its components are created) when it is added to the world.
/// </summary>
public sealed class Node : EngineObject
{
    public string name;
    public string tag = "Untagged";

    bool activeSelf = true;
    Node parentNode;
    readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    /// <summary>
    /// Set on the whole subtree when the World attaches it; null means the node is still inert.
    /// </summary>
    internal World world;
    internal bool survivesSceneLoad;

    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;
    bool worldDirty = true;
    internal int version; // bumped whenever the world placement may have changed

    // What drawing between ticks needs (see World.NoteMove): the tick the local placement last
    // changed in, whether that change is drawn as it stands rather than reached gradually, and the
    // tick the node came alive in.
    internal long movedInTick = -1;
    internal bool drawnWhereItStands;
    internal long liveSinceTick;

    public Node(string name = "Node") => this.name = name;

    /// <summary>True once the node has been added to a live world and until it is destroyed.</summary>
    public bool isLive => world != null && !destroyed;
    public World World => world;

    // ---------- hierarchy ----------

    public Node parent => parentNode;
    /// <summary>
    /// Destroyed children are still counted and indexed until the world's destroy queue unlinks
    /// them.
    /// </summary>
    public int childCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Node> Children => children;

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public Node Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node next = null;
            // Takes the first living match at each level; if the rest of the path fails below it,
            // a later sibling of the same name is not tried.
            foreach (var c in node.children)
                if (c.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Re-parents the node; by default it keeps its world placement.</summary>
    public void SetParent(Node newParent, bool worldPositionStays = true)
    {
        if (newParent == parentNode) return;
        for (var p = newParent; p != null; p = p.parentNode)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        Vector3 pos = position, scl = lossyScale;
        Quaternion rot = rotation;
        bool wasActive = activeInHierarchy;
        world?.NoteMove(this, whereItStands: true); // a placement in another parent's frame is no step from the old one

        if (parentNode != null) parentNode.children.Remove(this);
        else world?.RemoveRoot(this);
        parentNode = newParent;
        if (newParent != null) newParent.children.Add(this);
        else world?.AddRootKeepingLife(this);

        MarkDirty();
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(scl.X, ps.X), SafeDiv(scl.Y, ps.Y), SafeDiv(scl.Z, ps.Z));
            MarkDirty();
        }

        var target = newParent?.world ?? world;
        if (newParent != null && newParent.isLive && world == null) target.Adopt(this);
        else if (world != null && wasActive != activeInHierarchy) world.ActiveChanged(this, activeInHierarchy);
    }

    /// <summary>
    /// For a parent axis scaled to nearly zero, returns the world scale unchanged rather than a
    /// huge or infinite one.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Adds a child built outside the world; it comes alive with its new parent.</summary>
    public Node AddChild(Node child, bool worldPositionStays = false)
    {
        child.SetParent(this, worldPositionStays);
        return child;
    }

    // ---------- activity ----------

    public bool activeSelfFlag => activeSelf;
    public bool activeInHierarchy => activeSelf && (parentNode == null || parentNode.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = activeInHierarchy;
        if (value) world?.NoteMove(this, whereItStands: true); // not drawn before, so shown where it is
        activeSelf = value;
        if (world != null && before != activeInHierarchy) world.ActiveChanged(this, activeInHierarchy);
    }

    // ---------- components ----------

    /// <summary>Adds a component. On a live, active node its creation runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // The node is set first because ComponentAdded may run Awake and OnEnable before it
        // returns, and those may use it.
        component.node = this;
        components.Add(component);
        if (world != null && !destroyed) world.ComponentAdded(component);
        return component;
    }

    public T GetComponent<T>() where T : class, IEngineObject
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class, IEngineObject
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class, IEngineObject
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            if (c.destroyed) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class, IEngineObject
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class, IEngineObject
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(list);
        foreach (var c in children) c.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class, IEngineObject
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------- placement ----------

    public Vector3 localPosition
    {
        get => localPos;
        set { world?.NoteMove(this); localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { world?.NoteMove(this); localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { world?.NoteMove(this); localScl = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set
        {
            world?.NoteMove(this);
            localPos = parentNode == null ? value : parentNode.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRot; }
        set
        {
            world?.NoteMove(this);
            localRot = Quaternion.Normalize(parentNode == null ? value : Quaternion.Inverse(parentNode.rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>
    /// Multiplies the scales axis by axis up the chain, leaving rotations out: 2 under a parent of
    /// 3 gives 6.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentNode; p != null; p = p.parentNode) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return localToWorld; }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => ScalarMath.TransformPoint(local, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return ScalarMath.InverseTransformPoint(world, localToWorldMatrix);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Rotates by <paramref name="degrees"/> about an axis of the node's own frame or of the world.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        // The right-hand factor acts first, so q on the right turns about the node's own axes,
        // while q on the left turns about the world's.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Rotates the node about a world axis through a world point, moving and turning it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        // Both are read before either is written. A half turn about Y through (1,0,0) takes a node
        // at (3,0,0) to (-1,0,0): its offset of 2 becomes -2.
        var pos = position;
        var rot = rotation;
        position = point + Vector3.Transform(pos - point, q);
        rotation = q * rot;
    }

    /// <summary>Turns the node so that its forward axis points along <paramref name="direction"/>.</summary>
    public void LookAlong(Vector3 direction, Vector3 worldUp) => rotation = MathUtil.LookRotation(direction, worldUp);

    public void LookAt(Vector3 target, Vector3 worldUp) => LookAlong(target - position, worldUp);

    /// <summary>Sets the local placement as it is, unnormalised and unnoted, so the tick's own comes back bit for bit.</summary>
    internal void SetLocalPlacementForDrawing(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPos = position;
        localRot = rotation;
        localScl = scale;
        MarkDirty();
    }

    void MarkDirty()
    {
        // The descendants of a dirty node are dirty too, because a child's update refreshes its
        // ancestors first and relinking marks the moved subtree. The walk can therefore stop here,
        // and only the version still has to rise.
        if (worldDirty) { version++; return; }
        worldDirty = true;
        version++;
        foreach (var c in children) c.MarkDirty();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        // Scalar products: the simulation's placements have the same bits on every processor (see ScalarMath).
        var local = ScalarMath.ScaleRotationTranslation(localScl, localRot, localPos);
        if (parentNode == null)
        {
            localToWorld = local;
            worldRot = localRot;
        }
        else
        {
            localToWorld = ScalarMath.Multiply(local, parentNode.localToWorldMatrix);
            worldRot = Quaternion.Normalize(parentNode.rotation * localRot);
        }
        worldDirty = false;
    }

    /// <summary>
    /// Only sets flags, so component searches skip the subtree at once, while OnDisable and
    /// OnDestroy wait for the world's destroy queue.
    /// </summary>
    internal void MarkDestroyedTree()
    {
        destroyed = true;
        foreach (var c in components) c.destroyed = true;
        foreach (var c in children) c.MarkDestroyedTree();
    }

    /// <summary>
    /// The world calls this after the teardown callbacks, which can therefore still reach the
    /// parent.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parentNode != null) { parentNode.children.Remove(this); parentNode = null; }
    }

    internal List<Node> ChildList => children;

    public override string ToString() => name;
}
