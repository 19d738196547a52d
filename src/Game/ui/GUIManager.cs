namespace Game.UI;

/// <summary>The UI manager: screens, their transitions and sections. (Being built; this is its interface.)</summary>
public sealed partial class GUIManager : TavoBehavior
{
    public UIState guiActiveState = UIState.Preload;

    protected override void Awake() => RootManager.uiManager = this;

    protected override void Start() => LoadManagers();

    public void SetUIState(UIState uiState, bool delayBeforeTransition, float levelCoinCollectedAmount, float gainedMultiplier) =>
        guiActiveState = uiState;

    public void SetPlayer(Transform player) { }

    public void UpdateRacingPos(int playerPos) { }

    public void AddCollectibleToUI(int amountToAdd, float iconSpreadFactor, float animSpeedMultiplier, bool textActive, bool centerPlayer, Vector3 fromPosition) { }

    public void PopText(string popText, bool repeatAnim, string textColor) { }
}
