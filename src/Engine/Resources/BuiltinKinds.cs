using Engine.Audio;
using Engine.Rendering;

namespace Engine;

/// <summary>Registers the engine's own resource kinds with <see cref="Resources"/>.</summary>
public static class BuiltinKinds
{
    private static bool s_done;

    public static void EnsureRegistered()
    {
        if (s_done) return;
        s_done = true;
        Resources.Register<Sprite>(".png", Sprite.FromPng);
        Resources.Register<AudioClip>(".wav", AudioClip.FromWav);
        Resources.Register<Material>(".material.json", MaterialFile.Load);
        // A file that reads as no mesh at all is refused here rather than drawn as nothing.
        Resources.Register<Mesh>(".obj", (path, file) => AssetChecks.Mesh(file, ObjLoader.Load(path, file)), Primitives.Resolve);
    }
}
