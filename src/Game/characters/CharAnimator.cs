using Engine.Animation;

namespace Game.Characters;

/// <summary>Maps the game's character animations onto parameters of an engine animator and switches between them.</summary>
public sealed class CharAnimator : TavoBehavior
{
    /// <summary>The animator driven; none until <see cref="SetUp"/>.</summary>
    [NotSerialized] public Animator? animator;

    [NotSerialized] public Animation currentAnimation = Animation.Idle;

    public readonly Dictionary<Animation, AnimationModel> animations = [];

    protected override void Start() => LoadManagers();

    /// <summary>Remembers the animator and registers the five animations, all as lasting states.</summary>
    public void SetUp(Animator animator)
    {
        this.animator = animator;
        RegisterAnimation(Animation.Idle, new AnimationModel("Idle", true));
        RegisterAnimation(Animation.Move, new AnimationModel("Walking", true));
        RegisterAnimation(Animation.Win, new AnimationModel("Win", true));
        RegisterAnimation(Animation.Fall, new AnimationModel("Falling", true));
        RegisterAnimation(Animation.Dead, new AnimationModel("Dead", true));
    }

    /// <summary>Adds or replaces the model of an animation.</summary>
    public void RegisterAnimation(Animation animation, AnimationModel model) => animations[animation] = model;

    /// <summary>
    /// Switches to an animation. A one-shot sets its trigger (and a one-shot replacing a one-shot resets the old trigger);
    /// a state sets its bool parameter to <paramref name="active"/> when <paramref name="level"/> is −1, otherwise its
    /// integer parameter to <paramref name="level"/>. Other parameters are left as they are.
    /// </summary>
    public void SetAnimation(Animation animation, int level, bool active)
    {
        if (animator is null || !animations.TryGetValue(animation, out var next)) return;
        if (animations.TryGetValue(currentAnimation, out var current) && !current.isState && !next.isState)
            animator.ResetTrigger(current.animName);
        currentAnimation = animation;
        if (!next.isState)
        {
            animator.SetTrigger(next.animName);
            return;
        }
        if (level == -1) animator.SetBool(next.animName, active);
        else animator.SetInteger(next.animName, level);
    }
}
