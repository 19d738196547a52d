namespace Engine;

/// <summary>Finding objects and components in the scene.</summary>
public sealed partial class Scene
{
    /// <summary>Active objects with the tag, in hierarchy pre-order over the root objects; objects being destroyed are skipped.</summary>
    public GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in _roots) CollectTagged(r, tag, list);
        return list.ToArray();
    }

    public GameObject? FindWithTag(string tag) => FindFirst(static (go, tag) => go.tag == tag, tag);

    public GameObject? FindByName(string objectName) => FindFirst(static (go, n) => go.name == n, objectName);

    /// <summary>The first active object, in hierarchy pre-order, that matches; objects being destroyed are skipped.</summary>
    private GameObject? FindFirst(Func<GameObject, string, bool> match, string key)
    {
        foreach (var r in _roots)
        {
            var found = FirstMatching(r, match, key);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects, in hierarchy pre-order.</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
            if (r.activeSelf && !r.IsPendingDestroy) list.AddRange(r.GetComponentsInChildren<T>());
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in _roots)
        {
            if (!r.activeSelf || r.IsPendingDestroy) continue;
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeSelf || go.IsPendingDestroy) return;
        if (go.tag == tag) into.Add(go);
        foreach (var c in go.transform.Children) CollectTagged(c.gameObject, tag, into);
    }

    private static GameObject? FirstMatching(GameObject go, Func<GameObject, string, bool> match, string key)
    {
        if (!go.activeSelf || go.IsPendingDestroy) return null;
        if (match(go, key)) return go;
        foreach (var c in go.transform.Children)
        {
            var f = FirstMatching(c.gameObject, match, key);
            if (f is not null) return f;
        }
        return null;
    }
}
