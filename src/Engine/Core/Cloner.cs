/*
 * Copies an object tree in two passes that share a map from each source object to its copy. The
 * first pass builds the whole tree of objects and components; the second fills in the serialized
 * fields, so a reference to a component created later in the walk already has its counterpart in
 * the map. OnCloned comes last, once every copied component has its fields.
 */
namespace Engine;

/// <summary>Deep copies of object trees: every object and component is new; references inside the tree point into the copy.</summary>
internal static class Cloner
{
    public static GameObject Clone(GameObject original, Scene? scene)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CreateCopies(original, scene, map, pairs, null);
        foreach (var (from, to) in pairs)
        {
            if (from is Transform) continue;
            foreach (var f in SerializedFields.For(from.GetType()))
                f.SetValue(to, SerializedFields.CopyValue(f.GetValue(from), map));
            to.enabled = from.enabled;
        }
        foreach (var (_, to) in pairs) to.OnCloned();
        return root;
    }

    private static GameObject CreateCopies(GameObject src, Scene? scene, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, Transform? parent)
    {
        // Only the root is constructed with the scene; a child gets it from the assignment below
        // and is then attached to its copied parent.
        var copy = new GameObject(src.name, parent is null ? scene : null, awake: false)
        {
            tag = src.tag,
            layer = src.layer,
        };
        copy.scene = scene;
        copy.SetActiveSilently(src.activeSelf);
        copy.transform.CopyLocalFrom(src.transform);
        if (parent is not null) parent.AttachChildUnchecked(copy.transform);
        map[src] = copy;
        // The component loop skips transforms, so they are mapped here to let references to them
        // be redirected too.
        map[src.transform] = copy.transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = ComponentFactory.Create(c.GetType());
            copy.AttachComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.transform.Children)
        {
            if (child.gameObject.IsDestroyed) continue;
            CreateCopies(child.gameObject, scene, map, pairs, copy.transform);
        }
        return copy;
    }
}
