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
        Resources.Register<Mesh>(".obj", ObjLoader.Load, Primitives.Resolve);
    }
}
