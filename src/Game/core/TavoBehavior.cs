namespace Game.Core;

/// <summary>
/// Base of the game's behaviours that talk to managers. <see cref="LoadManagers"/> copies the registry's five
/// references; call it first thing in Start and use no manager field before.
/// </summary>
public abstract class TavoBehavior : Behaviour
{
    internal GUIManager uiManager = null!;
    internal LevelManager levelManager = null!;
    internal AudioManager audioManager = null!;
    internal AnimationManager animManager = null!;
    internal GamePlayManager gameplayManager = null!;

    /// <summary>Copies the registry's slots; an empty slot leaves its field empty.</summary>
    public void LoadManagers()
    {
        uiManager = RootManager.uiManager!;
        levelManager = RootManager.levelManager!;
        audioManager = RootManager.audioManager!;
        animManager = RootManager.animManager!;
        gameplayManager = RootManager.gameplayManager!;
    }
}
