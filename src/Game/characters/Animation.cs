namespace Game.Characters;

/// <summary>The character animations <see cref="CharAnimator"/> switches between.</summary>
public enum Animation
{
    Idle = 0,
    Move = 1,
    Win = 2,
    Fall = 3,
    Dead = 4,
}
