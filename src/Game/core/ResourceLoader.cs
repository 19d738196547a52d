using Engine.Audio;
using Engine.Rendering;

namespace Game.Core;

/// <summary>
/// Loads templates, materials and sound clips by resource path ("Prefabs/Player/Player"). A missing one fails with the
/// game's fixed message; the error's file name carries the path, which the log and the fault screen show.
/// </summary>
public static class ResourceLoader
{
    private const string NotFound = "...no file found - please check the configuration";

    public static GameObject LoadTemplate(string path) =>
        Resources.Load<GameObject>(path) ?? throw new FileNotFoundException(NotFound, path);

    public static Material LoadMaterial(string path) =>
        Resources.Load<Material>(path) ?? throw new FileNotFoundException(NotFound, path);

    public static AudioClip LoadAudioClip(string path) =>
        Resources.Load<AudioClip>(path) ?? throw new FileNotFoundException(path + NotFound, path);
}
