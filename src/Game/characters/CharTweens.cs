using Engine.Tweening;

namespace Game.Characters;

/// <summary>The tweens the characters start, in one place.</summary>
internal static class CharTweens
{
    /// <summary>Seconds of the growth tweens.</summary>
    public const float GrowDuration = 0.8f;

    /// <summary>Tweens a local scale with in-out expo easing (growth and the counter-scaling of absorbed objects).</summary>
    public static Tween GrowTo(Transform t, Vector3 to, float duration = GrowDuration) =>
        t.DOScale(to, duration).SetEase(Ease.InOutExpo);

    /// <summary>Tweens a uniform local scale with the default easing, then runs <paramref name="onComplete"/>.</summary>
    public static Tween ScaleTo(Transform t, float to, float duration, Action? onComplete = null)
    {
        var tw = t.DOScale(to, duration);
        if (onComplete is not null) tw.OnComplete(onComplete);
        return tw;
    }

    /// <summary>Tweens a world position with the default easing.</summary>
    public static Tween MoveTo(Transform t, Vector3 to, float duration) => t.DOMove(to, duration);
}
