namespace Game.Characters;

/// <summary>The player's steering and rolling. (Being built; this is its interface.)</summary>
public sealed class CharMovement : TavoBehavior
{
    /// <summary>The character's scale when it started.</summary>
    [NotSerialized] public float initialScale = 1f;

    [NotSerialized] public GameObject? camFollower;

    protected override void Start()
    {
        LoadManagers();
        initialScale = transform.localScale.X;
    }
}
