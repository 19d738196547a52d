namespace Game.Characters;

/// <summary>How one character animation maps onto the animator: the parameter's name, and whether it is a lasting state
/// (a bool or integer parameter) or a one-shot (a trigger parameter).</summary>
public sealed record AnimationModel(string animName, bool isState);
