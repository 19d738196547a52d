using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// How a <see cref="FollowCamera"/> frames its target in a window wider than tall. A lens chosen for a portrait screen
/// shows a landscape window the same height of world, so there the target is a dot in a wide view of floor and sky.
/// The lens narrows with the aspect instead; and while <see cref="keepReach"/> is on, the view tilts up so that its top
/// edge still reaches as far as the portrait lens's did, with the target kept at least <see cref="lowestTarget"/> of
/// the height above the bottom. Portrait and square windows keep the lens and the pose exactly.
/// <para>While the reach is kept, the owner may turn the view towards where the way goes on: <see cref="aimShift"/>
/// moves the point looked at away from the target, and <see cref="reachShare"/> takes back part of the tilt (for a
/// wall close ahead, whose far side is only sky). Both glide.</para>
/// </summary>
[Serializable]
public sealed class WideFraming
{
    /// <summary>The lens's vertical field of view in a portrait or square window, in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>The zoom is the aspect (width / height) to this power: 1.24 at 4:3, 1.54 at 16:9.</summary>
    public float zoomExponent = 0.75f;

    /// <summary>The most the lens zooms in, however wide the window.</summary>
    public float maxZoom = 1.7f;

    /// <summary>Whether the view tilts up to see as far ahead as the portrait lens (off: the target stays in the middle).</summary>
    public bool keepReach;

    /// <summary>The lowest the look-at target sits while the view tilts up, as a share of the height from the bottom.</summary>
    public float lowestTarget = 1f / 3f;

    /// <summary>Seconds the tilt takes to make up all but 1% of a change; 0 turns at once.</summary>
    public float tiltDamping = 0.5f;

    /// <summary>World units from the look-at target to the point the view looks at, while <see cref="keepReach"/> is on
    /// in a window wider than tall; elsewhere the view looks at the target itself.</summary>
    public Vector3 aimShift;

    /// <summary>The share of the reach tilt the view takes, from 0 (none: the target in the middle) to 1 (all).</summary>
    public float reachShare = 1f;

    /// <summary>Seconds the aim takes to make up all but 1% of a change of <see cref="aimShift"/>; 0 turns at once.</summary>
    public float aimDamping = 0.8f;

    /// <summary>The aim shift that holds in a window of <paramref name="aspect"/>: <see cref="aimShift"/> while the
    /// reach is kept in a landscape window, none otherwise.</summary>
    public Vector3 AimShiftFor(float aspect) => keepReach && aspect > 1f ? aimShift : Vector3.Zero;

    /// <summary>How much the lens zooms in a window of <paramref name="aspect"/> (width / height): 1 up to square.</summary>
    public float Zoom(float aspect) =>
        aspect <= 1f ? 1f : Math.Clamp(MathF.Pow(aspect, zoomExponent), 1f, Math.Max(1f, maxZoom));

    /// <summary>The lens's vertical field of view in degrees for a window of <paramref name="aspect"/>.</summary>
    public float FieldOfViewFor(float aspect)
    {
        float zoom = Zoom(aspect);
        if (zoom <= 1f) return fieldOfView;
        return 2f * MathF.Atan(MathF.Tan(0.5f * fieldOfView * MathX.Deg2Rad) / zoom) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Radians the view tilts up from its target while <see cref="keepReach"/> is on, in a window of
    /// <paramref name="aspect"/>. The top edge looks down at the same angle as with the portrait lens, so on a flat floor
    /// it meets the floor as far ahead; but never so far that the target drops below <see cref="lowestTarget"/>. Only
    /// <see cref="reachShare"/> of that is taken.
    /// </summary>
    public float ReachTilt(float aspect)
    {
        if (!keepReach || aspect <= 1f) return 0f;
        float half = 0.5f * fieldOfView * MathX.Deg2Rad;
        float zoomedHalf = 0.5f * FieldOfViewFor(aspect) * MathX.Deg2Rad;
        // The target at a share s of the height from the bottom is atan((1 - 2s) tan(half)) below the view's axis.
        float lowest = MathF.Atan(Math.Clamp(1f - 2f * lowestTarget, 0f, 1f) * MathF.Tan(zoomedHalf));
        return Math.Clamp(half - zoomedHalf, 0f, lowest) * Math.Clamp(reachShare, 0f, 1f);
    }
}
