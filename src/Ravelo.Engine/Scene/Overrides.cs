/*
 * Tells whether a component's type overrides Update or LateUpdate, by reflection at the first
 * query for that type and from the cache afterwards.
 */
namespace Ravelo.Engine.Scene;

/// <summary>Which lifecycle calls a component type overrides, found once per type.</summary>
internal static class Overrides
{
    static readonly Dictionary<Type, (bool update, bool late)> cache = new();

    public static bool Update(Component c) => Get(c.GetType()).update;
    public static bool LateUpdate(Component c) => Get(c.GetType()).late;

    static (bool update, bool late) Get(Type t)
    {
        if (cache.TryGetValue(t, out var v)) return v;
        // An override inherited from an intermediate class counts too, since DeclaringType names
        // that class, not Component.
        bool Declared(string name) => t.GetMethod(name, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        v = (Declared(nameof(Component.Update)), Declared(nameof(Component.LateUpdate)));
        cache[t] = v;
        return v;
    }
}
