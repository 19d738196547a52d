namespace Engine.Rendering;

/// <summary>
/// The scene's share of its <see cref="Scene.renderSettings"/>: its sky material, fog mode and ambient light, applied when the
/// object is created. Put it before any object whose creation step reads the sky (such as the level's colour mood).
/// </summary>
[DisallowMultiple]
public sealed class SceneRenderSettings : Component
{
    /// <summary>The sky material ("Sky" shader with "_Color1" below and "_Color2" above); this object's own copy is used.</summary>
    public Material? skybox;

    public FogMode fogMode = FogMode.Linear;

    public Color ambientLight = new(0.55f, 0.55f, 0.6f);

    protected internal override void Awake()
    {
        // A copy, so that colouring the sky never edits the shared material file's instance.
        var settings = scene!.renderSettings;
        settings.skybox = skybox is null ? null : new Material(skybox);
        settings.fogMode = fogMode;
        settings.ambientLight = ambientLight;
    }
}
