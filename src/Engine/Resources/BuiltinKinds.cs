using Engine.Audio;
using Engine.Rendering;

namespace Engine;

/// <summary>Registers the engine's own resource kinds with <see cref="Resources"/>.</summary>
public static class BuiltinKinds
{
    private static readonly object s_lock = new();
    private static volatile bool s_done;

    /// <summary>Registers the kinds once; a second thread asking meanwhile waits until they are there.</summary>
    public static void EnsureRegistered()
    {
        if (s_done) return;
        lock (s_lock)
        {
            if (s_done) return;
            Resources.Register<Sprite>(".png", Sprite.FromPng);
            Resources.Register<AudioClip>(".wav", AudioClip.FromWav);
            Resources.Register<Material>(".material.json", MaterialFile.Load);
            // A file that reads as no mesh at all is refused here rather than drawn as nothing.
            Resources.Register<Mesh>(".obj", (path, file) => AssetChecks.Mesh(file, ObjLoader.Load(path, file)), Primitives.Resolve);
            s_done = true;
        }
    }
}
