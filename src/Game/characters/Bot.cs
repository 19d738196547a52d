namespace Game.Characters;

/// <summary>A rival character. (Being built; this is its interface.)</summary>
public sealed class Bot : TavoBehavior
{
    protected override void Start() => LoadManagers();

    public void GameStarted() { }

    public void Hit(Vector3 force) { }
}
