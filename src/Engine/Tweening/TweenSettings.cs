namespace Engine.Tweening;

/// <summary>Settings chained on a new tween or sequence; each returns the tween itself.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first lap (once, not before later laps).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = Math.Max(0, seconds);
        return tween;
    }

    /// <summary>The easing curve of every lap; tweens default to <see cref="Ease.OutQuad"/>, sequences to linear.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> laps (-1: forever), each restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "laps must be 1 or more, or -1 for endless");
        tween.loops = loops;
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>An identifier to find, stop or restart the tween by (several tweens may share one).</summary>
    public static T SetId<T>(this T tween, string id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>The object the tween animates: found by <see cref="Tween.Kill(object, bool)"/>, and a destroyed one stops the tween.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>With true the tween advances by real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.unscaled = ignoreTimeScale;
        return tween;
    }

    /// <summary>Runs once, when the last lap ends (not when the tween is killed or completed without callbacks).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Runs after every frame the tween advanced.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>Runs at the end of every lap.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onStepComplete = action;
        return tween;
    }
}
