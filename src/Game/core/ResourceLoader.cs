using Engine.Audio;
using Engine.Rendering;

namespace Game.Core;

/// <summary>Loads templates, materials and sound clips by resource path ("Prefabs/Player/Player").</summary>
public static class ResourceLoader
{
    private const string NotFound = "...no file found - please check the configuration";

    public static GameObject LoadTemplate(string path) =>
        Resources.Load<GameObject>(path) ?? throw new FileNotFoundException(NotFound);

    public static Material LoadMaterial(string path) =>
        Resources.Load<Material>(path) ?? throw new FileNotFoundException(NotFound);

    public static AudioClip LoadAudioClip(string path) =>
        Resources.Load<AudioClip>(path) ?? throw new FileNotFoundException(path + NotFound);
}
