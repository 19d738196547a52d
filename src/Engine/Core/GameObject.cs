using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a transform and components.
/// Objects created with <c>new</c> join the current scene; templates are objects outside any scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;

    /// <summary>Creates an object at the root of the current scene (or a loose template object when no scene is current).</summary>
    public GameObject(string name = "GameObject") : this(name, Scene.Current)
    {
    }

    internal GameObject(string name, Scene? scene, bool awake = true)
    {
        _name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        this.scene = scene;
        if (scene is not null)
        {
            scene.AddRoot(this);
            if (awake) scene.AwakeTree(this);
        }
    }

    /// <summary>A template object: it lives outside every scene and only serves to be instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public override string name { get => _name; set => _name = value ?? ""; }

    public string tag { get; set; } = Untagged;

    public int layer { get; set; }

    public Transform transform { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? scene { get; internal set; }

    public bool IsTemplate => scene is null;

    /// <summary>Set when Destroy was called and the object goes away at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        scene?.OnActiveChanged(this, was);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void OnHierarchyChanged(bool wasActive) => scene?.OnActiveChanged(this, wasActive);

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        if (type.IsDefined(typeof(DisallowMultipleAttribute), true))
        {
            var existing = _components.FirstOrDefault(c => c.GetType() == type);
            if (existing is not null) return existing;
        }
        var c = ComponentFactory.Create(type);
        AttachComponent(c);
        scene?.OnComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or its descendants (pre-order), skipping inactive ones unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in go.transform.Children)
            CollectInChildren(child.gameObject, includeInactive, into);
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- Scene-wide helpers -------------------------------------------------------------

    /// <summary>Copies a template (or any object) into the current scene at its own pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        RequireScene().Instantiate(original, null, null, parent);

    /// <summary>Copies a template into the current scene at a world position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        RequireScene().Instantiate(original, position, rotation, parent);

    /// <summary>Copies a template and returns the copy's component of the same type as the given one.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.gameObject, position, rotation, parent);
        return (T)copy.GetComponent(original.GetType())!;
    }

    /// <summary>Destroys an object or a component at the end of the current frame, or after a delay in seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var s = obj switch
        {
            GameObject g => g.scene,
            Component c => c.scene,
            _ => null,
        };
        if (s is null)
        {
            // Templates and loose objects have no frame to wait for.
            Scene.DestroyDetached(obj);
            return;
        }
        s.Destroy(obj, delay);
    }

    /// <summary>Active objects with the tag anywhere in the current scene, in hierarchy pre-order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => RequireScene().FindObjectsWithTag(tag);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => RequireScene().FindWithTag(tag);

    /// <summary>The first active object with the name, or null.</summary>
    public static GameObject? Find(string name) => RequireScene().FindByName(name);

    private static Scene RequireScene() => Scene.Current ?? throw new InvalidOperationException("no scene is current");
}
