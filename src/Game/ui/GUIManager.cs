using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The UI manager, on the main scene's canvas: it owns every screen section (levels strip, controls hint, coin counter,
/// race position, result screens, pop-up text, dimmed background) and switches between the screens with
/// <see cref="SetUIState"/>. A request runs its closing steps at once and its opening steps 0.25 s later (0.1 s without
/// the delay); while a section is fading in, further requests are dropped. <see cref="guiActiveState"/> names the last
/// screen reached: it changes only when a screen's fade-in completes.
/// <para>Sections are found by child name at creation; each has an init and a kill step that do nothing when the section
/// is already shown or hidden. The sections live in the other parts of this class.</para>
/// <para>Developer keys, only with <see cref="GameBoot.DeveloperKeys"/>: G pops "asd" and the last frame's duration; H
/// switches to the in-game screens without starting the level; T puts a rival big enough to swallow the player a little
/// behind it, out of view, to try the warning.</para>
/// </summary>
public sealed partial class GUIManager : TavoBehavior
{
    // ---- Constants ------------------------------------------------------------------------------

    /// <summary>Level boxes per strip.</summary>
    private const int LevelCount = 5;

    /// <summary>Seconds of the sections' common fades and scales.</summary>
    private const float UiNotSpecificAnimDuration = 0.5f;

    /// <summary>Seconds before a result screen's normal button grows in.</summary>
    private const float NonRewardedButtonDelay = 1.5f;

    private const string LevelFailedSectionUiObjName = "LevelFailedSection";

    /// <summary>Factor of the amounts shown on the rewarded result button.</summary>
    internal const float RewardedCoinMultiplier = 4.0f;

    private const string LevelSuccessSectionUiObjName = "LevelSuccessSection";
    private const string LevelProgressSectionObjName = "CurrentLevelProgress";
    private const string CollectibleUiObjName = "CollectibleSection";

    /// <summary>Speed multiplier of the flying coin of a pickup.</summary>
    private const float AddCollectibleAnimDuration = 1.5f;

    /// <summary>Spread of the flying coin of a pickup, in pixels.</summary>
    private const float DefaultCollectibleSpreadFactor = -200.0f;

    /// <summary>Most coin icons one gain flies.</summary>
    private const int MaxIconAmount = 1;

    private const string ControllerUiTitle = "DRAG TO MOVE";

    /// <summary>Seconds of the controls hint's fade-in.</summary>
    private const float ControlSectionFadeInDuration = 0.5f;

    /// <summary>Pace of the controls hint's finger (1: one figure-eight lap in 2 s).</summary>
    private const float ControllerUiFingerSpeed = 1.0f;

    private const string ControllerUiObjName = "ControllerSection";

    /// <summary>Seconds of the levels strip's fades.</summary>
    private const float LevelsAnimDuration = 0.25f;

    private const string LevelsSectionObjName = "LevelsSection";
    private const bool BossLevelActive = true;
    private const bool KeysLevelsActive = true;

    /// <summary>A box whose place in the group is a multiple of this is a key level.</summary>
    private const int KeyLevelsDivider = 2;

    private const string DimObjBgName = "DIMBg";

    /// <summary>Seconds of the dimmed background's fades.</summary>
    private const float DimDuration = 0.25f;

    /// <summary>Opacity of the dimmed background when shown.</summary>
    private const float DimAmount = 0.5f;

    /// <summary>Seconds before the opening steps of a menu or in-game request, with and without the delay.</summary>
    private const float TransitionDelay = 0.25f;
    private const float ShortTransitionDelay = 0.1f;

    // ---- Fields ---------------------------------------------------------------------------------

    /// <summary>The stored level, read by every accepted request.</summary>
    private int _currentLevel;

    /// <summary>The stored coin total, read by every accepted request.</summary>
    private int _currentCoinAmount;

    private readonly string[] SuccessTexts;
    private readonly string[] FailTexts;
    private GameObject? _mainCamera;
    private Transform? _playerTransform;

    /// <summary>True while a section fades in; requests are dropped meanwhile.</summary>
    private bool _isTransition;

    /// <summary>The last screen reached.</summary>
    public UIState guiActiveState = UIState.Preload;

    private bool _floatingTextOnGoing;
    private bool _popTextOnGoing;

    /// <summary>Seconds a timed pop-up word stays before it hides.</summary>
    public float _popTextDuration = 1.0f;

    private TextLabel popupText = null!;
    private Button rewardedSuccessButton = null!;
    private Button rewardedFailButton = null!;
    private Button normalSuccessButton = null!;
    private Button normalFailButton = null!;

    /// <summary>True while the result buttons answer clicks.</summary>
    private bool _buttonState;

    private GameObject _levelFailedSectionUi = null!;
    private GameObject _levelSuccessSectionUi = null!;
    private GameObject _levelProgressSectionUi = null!;

    /// <summary>Layout of the in-game header; the game runs with <see cref="UI.GameType.Race"/>.</summary>
    internal GameType GameType;

    private Slider? _levelProgressBar;
    private GameObject _collectibleUi = null!;
    private GameObject _collectibleUiText = null!;
    private GameObject _collectibleUiBg = null!;
    private GameObject _collectibleUiIcon = null!;

    /// <summary>Kind of controls hint; the game runs with <see cref="UI.ControllerType.DragFourWays"/>.</summary>
    internal ControllerType ControllerType;

    private GameObject _controllerUi = null!;

    private Sequence? _fingerSeq;
    private Sprite? _levelCompletedSprite;
    private Sprite? _levelNextSprite;
    private Sprite? _levelCurrentSprite;
    private GameObject _levelsSectionUi = null!;
    private GameObject _dimBgPanel = null!;

    // Widgets used every physics step or on every coin, found once at creation.
    private Text _counterText = null!;
    private Text _raceText = null!;

    // The numbers the counter, the floating text and the race position show, kept as numbers.
    private int _counterAmount;
    private int _floatingAmount;
    private int? _racePos;

    public GUIManager()
    {
        _currentLevel = 1;
        _currentCoinAmount = 0;
        SuccessTexts = ["Great!", "Awesome!", "Perfect!", "Success!"];
        FailTexts = ["Unlucky", "Failed", "Try Again"];
        _isTransition = false;
        _floatingTextOnGoing = false;
        _popTextOnGoing = false;
        _buttonState = false;
        GameType = GameType.Race;
        ControllerType = ControllerType.DragFourWays;
    }

    /// <summary>The in-game header's slider (used by the level-number layout).</summary>
    public Slider? LevelProgressBar
    {
        get => _levelProgressBar;
        set => _levelProgressBar = value;
    }

    // For tests and the front-end: the flags of the state machine.
    internal bool IsTransition => _isTransition;

    internal bool ButtonsArmed => _buttonState;

    // ---- Creation and start ---------------------------------------------------------------------

    protected override void Awake()
    {
        RootManager.uiManager = this;
        SetupScreen();
        FindSections();
        FindPauseSection();
        FindSkinsSection();
        FindThreatMarker();
        rewardedSuccessButton.onClick.AddListener(() => LevelSuccessButtons(ButtonType.Rewarded));
        normalSuccessButton.onClick.AddListener(() => LevelSuccessButtons(ButtonType.Normal));
        rewardedFailButton.onClick.AddListener(() => LevelFailButtons(ButtonType.Rewarded));
        normalFailButton.onClick.AddListener(() => LevelFailButtons(ButtonType.Normal));
    }

    protected override void Start()
    {
        LoadManagers();
        SetUIState(UIState.MainMenu, true, 0, 1);
    }

    /// <summary>Frame pacing and a render width of 480 pixels at the screen's aspect.</summary>
    private static void SetupScreen()
    {
        int height = Screen.height;
        int width = Screen.width;
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 60;
        Screen.SetResolution(480, (int)((float)height / width * 480f), true);
    }

    private void FindSections()
    {
        var safeArea = Child(transform, "SafeArea");
        _mainCamera = GameObject.FindWithTag("MainCamera");
        _levelCompletedSprite = Resources.Load<Sprite>("Canvas/levelCompleted");
        _levelNextSprite = Resources.Load<Sprite>("Canvas/levelNext");
        _levelCurrentSprite = Resources.Load<Sprite>("Canvas/levelCurrent");
        _dimBgPanel = Child(safeArea, DimObjBgName).gameObject;
        _controllerUi = Child(safeArea, ControllerUiObjName).gameObject;
        _levelsSectionUi = Child(safeArea, LevelsSectionObjName).gameObject;
        _levelSuccessSectionUi = Child(transform, LevelSuccessSectionUiObjName).gameObject;
        popupText = Part<TextLabel>(transform, "PopUpText");
        _levelFailedSectionUi = Child(transform, LevelFailedSectionUiObjName).gameObject;
        _levelProgressSectionUi = Child(safeArea, LevelProgressSectionObjName).gameObject;
        _levelProgressBar = _levelProgressSectionUi.GetComponentInChildren<Slider>(includeInactive: true);
        _collectibleUi = Child(safeArea, CollectibleUiObjName).gameObject;
        _collectibleUiBg = Child(_collectibleUi.transform, "CollectibleBG").gameObject;
        _collectibleUiText = Child(_collectibleUi.transform, "CollectibleText").gameObject;
        _collectibleUiIcon = Child(_collectibleUi.transform, "CollectibleIcon").gameObject;
        _counterText = Part<Text>(_collectibleUiText);
        _raceText = Part<Text>(_levelProgressSectionUi.transform, "RaceTypeLevelText");
        rewardedSuccessButton = Part<Button>(_levelSuccessSectionUi.transform, "ButtonRewarded");
        normalSuccessButton = Part<Button>(_levelSuccessSectionUi.transform, "ButtonNormal");
        rewardedFailButton = Part<Button>(_levelFailedSectionUi.transform, "ButtonRewarded");
        normalFailButton = Part<Button>(_levelFailedSectionUi.transform, "ButtonNormal");
    }

    // ---- Screen requests ------------------------------------------------------------------------

    /// <summary>
    /// Requests a screen. Dropped while a section fades in. <paramref name="levelCoinCollectedAmount"/> and
    /// <paramref name="gainedMultiplier"/> count only for <see cref="UIState.SuccessLevel"/>.
    /// </summary>
    public void SetUIState(UIState uiState, bool delayBeforeTransition, float levelCoinCollectedAmount, float gainedMultiplier) =>
        SetUIState(uiState, delayBeforeTransition, new LevelResult((int)levelCoinCollectedAmount, gainedMultiplier));

    /// <summary>Requests a screen; the success screen shows <paramref name="result"/>, the session's reckoning of the level.</summary>
    public void SetUIState(UIState uiState, bool delayBeforeTransition, LevelResult result)
    {
        if (_isTransition) return;
        var prefs = PlayerPreferences.Instance;
        _currentLevel = prefs.GetLevel();
        _currentCoinAmount = prefs.coins;

        Action? delayed;
        switch (uiState)
        {
            case UIState.MainMenu:
                KillLevelProgressSection();
                KillLevelSuccessSectionUi();
                KillLevelFailedSectionUi();
                KillSkinsSection();
                delayed = () =>
                {
                    ResetCoinNumerator(_currentCoinAmount);
                    InitLevelsSection();
                    InitControlsSection();
                    InitCollectibleSection();
                    InitSkinsButton();
                };
                break;
            case UIState.InGame:
                ResetCoinNumerator(0);
                KillLevelsSection();
                KillControlsSection();
                KillLevelSuccessSectionUi();
                KillLevelFailedSectionUi();
                KillSkinsButton();
                delayed = () =>
                {
                    InitCollectibleSection();
                    InitLevelProgressSection();
                };
                break;
            case UIState.Skins:
                KillLevelsSection();
                KillControlsSection();
                KillSkinsButton();
                delayed = InitSkinsSection;
                break;
            case UIState.FailLevel:
                if (!_dimBgPanel.activeSelf) FadeOutRacePosition();
                DoDimBg(InitLevelFailedSectionUi);
                delayed = null;
                break;
            case UIState.SuccessLevel:
                DoDimBg(() => InitLevelSuccessSectionUi(result));
                delayed = null;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(uiState), uiState, "not a screen that can be requested");
        }
        animManager.CallAfter(delayed, delayBeforeTransition ? TransitionDelay : ShortTransitionDelay);
    }

    /// <summary>The player character of the level being built.</summary>
    public void SetPlayer(Transform player)
    {
        _playerTransform = player;
        DressPlayer();
    }

    // ---- Keys -----------------------------------------------------------------------------------

    protected override void Update()
    {
        UpdatePauseAndMute();
        UpdateThreatMarker();
        // The window may change its shape while the skins screen is open.
        if (_skinsSectionUi.activeSelf) PlaceSkinsPanel();
        if (!GameBoot.DeveloperKeys) return;
        if (Input.GetKeyDown(KeyCode.G))
            PopText("asd" + NumberText.Float(scene!.time.deltaTime), false, "#FFFFFF");
        if (Input.GetKeyDown(KeyCode.H))
            SetUIState(UIState.InGame, true, 0, 1);
        if (Input.GetKeyDown(KeyCode.T))
            gameplayManager.PutARivalBehind();
    }

    // ---- Dimmed background ----------------------------------------------------------------------

    /// <summary>Fades the dimmed background in, then runs <paramref name="doOnComplete"/>; does nothing while it is shown.</summary>
    private void DoDimBg(Action? doOnComplete)
    {
        if (_dimBgPanel.activeSelf) return;
        _dimBgPanel.SetActive(true);
        Part<Image>(_dimBgPanel).DOFade(DimAmount, DimDuration).OnComplete(() => doOnComplete?.Invoke());
    }

    /// <summary>Fades the dimmed background out and switches it off.</summary>
    private void KillDimBg()
    {
        if (!_dimBgPanel.activeSelf) return;
        Part<Image>(_dimBgPanel).DOFade(0, DimDuration).OnComplete(() => _dimBgPanel.SetActive(false));
    }

    private static void GuiActiveState(bool activeState, GameObject guiName) => guiName.SetActive(activeState);

    // ---- Helpers --------------------------------------------------------------------------------

    /// <summary>The direct child of this name, active or not.</summary>
    private static Transform Child(Transform parent, string childName) =>
        parent.Find(childName) ?? throw new InvalidOperationException($"the UI has no '{childName}' under '{parent.name}'");

    private static T Part<T>(Transform parent, string childName) where T : class => Part<T>(Child(parent, childName).gameObject);

    private static T Part<T>(GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"the UI object '{go.name}' has no {typeof(T).Name}");

    private Camera? MainCamera => _mainCamera.Exists() ? _mainCamera.GetComponent<Camera>() : null;
}
