using Engine.Rendering;

namespace Game.Characters;

/// <summary>Keeps a world-space label readable: its forward axis points straight away from the main camera.</summary>
public sealed class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null) return;
        transform.LookAt(cam.transform.position, Vector3.UnitY);
        transform.Rotate(new Vector3(0, 180, 0));
    }
}
