namespace Engine;

/// <summary>
/// A part of an object: data, or behaviour the scene calls.
/// <para>Lifecycle of every component on an object in a scene:</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in the scene (for the main scene,
/// every object's Awake runs before any Start; an instantiated object awakes during instantiation).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time the component becomes active and enabled, or stops being so.</item>
/// <item>For behaviours: Start once before their first frame or physics step, then FixedUpdate at the fixed
/// step, Update and LateUpdate every frame (see <see cref="Behaviour"/>).</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which the component or its object was destroyed.</item>
/// </list>
/// An exception thrown from any of these ends that call only: it goes to the log and the scene goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken;
    internal bool enabledInScene;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? GetType().Name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>The scene the component's object lives in; null for templates.</summary>
    public Scene? scene => _gameObject?.scene;

    /// <summary>The screen of the component's scene (of the current scene for a template).</summary>
    internal ScreenState sceneScreen =>
        (scene ?? Scene.Current ?? throw new InvalidOperationException($"'{name}' is in no scene, so it has no screen")).screen;

    /// <summary>Disabled components get no callbacks; colliders and renderers drop out of physics and drawing.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.scene?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !IsDestroyed;

    internal void Attach(GameObject go) => _gameObject = go;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after a template was instantiated, before Awake; engine components reset their runtime state here.</summary>
    protected internal virtual void OnCloned() { }

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = gameObject.GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
