using Engine.Animation;

namespace Game.Characters;

/// <summary>Starts a coin's looping animation at a random point of its cycle, so that coins do not move in step.</summary>
public sealed class CoinAnimationController : Behaviour
{
    public const string StateName = "CoinAnimation";

    protected override void Start() =>
        GetComponent<Animator>()?.Play(StateName, -1, Rng.Range(0f, 1f));
}
