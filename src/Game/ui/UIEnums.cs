namespace Game.UI;

/// <summary>The screens of the UI manager.</summary>
public enum UIState
{
    Preload = 0,
    MainMenu = 1,
    InGame = 2,
    FailLevel = 3,
    SuccessLevel = 4,

    /// <summary>The skins screen, opened from the menu.</summary>
    Skins = 5,
}

/// <summary>The two buttons of a result screen.</summary>
public enum ButtonType
{
    Rewarded = 0,
    Normal = 1,
}

public enum GameType
{
    Normal = 0,
    Race = 1,
}

/// <summary>The control scheme the tutorial hint shows.</summary>
public enum ControllerType
{
    DragSideWays = 0,
    DragFourWays = 1,
    TapToStart = 2,
    HoldToPlay = 3,
}
