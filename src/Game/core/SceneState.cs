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

/// <summary>What ended a run in the death stage, as the failure screen tells it.</summary>
public enum DeathCause
{
    /// <summary>Not told (a death requested without a cause).</summary>
    Unknown = 0,
    Trap = 1,
    Fall = 2,
    /// <summary>A bigger rival swallowed the player.</summary>
    Swallowed = 3,
}
