// Temporary stand-ins so the game compiles until the engine's tweening library, follow-camera rig and
// particle effects land in src/Engine. Delete this file as soon as those exist.
namespace Engine.CameraRig
{
    public sealed class Transposer
    {
        public System.Numerics.Vector3 m_FollowOffset;
    }

    public sealed class FollowCamera : Engine.Component
    {
        private readonly Transposer _t = new();
        public Engine.Transform? Follow;
        public Engine.Transform? LookAt;
        public Transposer GetTransposer() => _t;
    }
}

namespace Engine.Effects
{
    public sealed class ParticleEffect : Engine.Component
    {
        public void Play() { }
    }
}

namespace Engine.Tweening
{
    public sealed class Tween
    {
        public Tween OnComplete(System.Action a) { a(); return this; }
    }

    public static class TransformTweens
    {
        public static Tween DOMove(this Engine.Transform t, System.Numerics.Vector3 to, float d) { t.position = to; return new Tween(); }
        public static Tween DOScale(this Engine.Transform t, float to, float d) { t.localScale = new System.Numerics.Vector3(to); return new Tween(); }
    }
}
