namespace Game.Core;

/// <summary>
/// The process-wide registry of the five managers. Each manager stores itself here in its Awake;
/// the slots are never cleared, and a later manager of the same kind replaces the earlier one.
/// </summary>
public static class RootManager
{
    public static LevelManager? levelManager;
    public static GUIManager? uiManager;
    public static AudioManager? audioManager;
    public static GamePlayManager? gameplayManager;
    public static AnimationManager? animManager;
}
