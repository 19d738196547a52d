namespace Engine.Tweening;

/// <summary>Control of the tweens whose target is a given component (a transform, an image).</summary>
public static class ComponentTweens
{
    /// <summary>
    /// Kills the tweens of this target: with <paramref name="complete"/> false the values stay where they stand;
    /// with true they jump to their end first, without callbacks. Returns how many were killed.
    /// </summary>
    public static int DOKill(this Component target, bool complete = false) => Tween.Kill((object)target, complete);

    /// <summary>Jumps the tweens of this target to their end and kills them; callbacks run only with <paramref name="withCallbacks"/>.</summary>
    public static int DOComplete(this Component target, bool withCallbacks = false) => Tween.Complete((object)target, withCallbacks);

    /// <summary>Puts the values of this target's tweens back where they started, and pauses them.</summary>
    public static int DORewind(this Component target) => Tween.Rewind((object)target);

}
