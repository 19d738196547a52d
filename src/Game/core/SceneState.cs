namespace Game.Core;

/// <summary>The session's state, read by the characters every physics step.</summary>
public enum SceneState
{
    /// <summary>A level is built and waits for the first touch; also the state after a session ends.</summary>
    MainMenu = 0,
    /// <summary>The level is being played.</summary>
    InGame = 1,
    /// <summary>The player has died; the failure screen follows.</summary>
    DeadStage = 2,
    /// <summary>The player has won; the success screen follows.</summary>
    WinStage = 3,
}
