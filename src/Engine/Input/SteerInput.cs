using System.Numerics;

namespace Engine;

/// <summary>
/// Turns direction keys and an analogue stick into one steering direction (x to the right, y up the screen), as
/// <see cref="InputState.SetSteer"/> takes it. Keys give the eight directions at full length; a stick inside its dead
/// zone counts as at rest, and outside it is rescaled so that the edge of the dead zone is zero and full tilt is one.
/// Keys win over the stick while any is held; opposite keys cancel.
/// </summary>
public static class SteerInput
{
    /// <summary>Stick tilt below which the stick counts as at rest (sticks seldom rest exactly at the centre).</summary>
    public const float DefaultDeadZone = 0.25f;

    public static Vector2 Combine(bool up, bool down, bool left, bool right, Vector2 stick, float deadZone = DefaultDeadZone)
    {
        var keys = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        float tilt = stick.Length();
        if (!float.IsFinite(tilt) || tilt <= deadZone) return Vector2.Zero;
        float length = Math.Min(1f, (tilt - deadZone) / (1f - deadZone));
        return stick / tilt * length;
    }
}
