using System.Globalization;
using Engine.Audio;
using Engine.UI;

namespace Game.UI;

// The desktop's conventions around a run: Escape (or losing the window's focus) pauses it behind an overlay with Resume
// and Quit, Escape outside a run quits, and M mutes the sound with a small indicator in the corner.
public sealed partial class GUIManager
{
    private const string PauseSectionObjName = "PauseSection";
    private const string MuteIndicatorObjName = "MuteIndicator";

    private GameObject _pauseSectionUi = null!;
    private Button _resumeButton = null!;
    private Button _quitButton = null!;
    private GameObject _muteIndicator = null!;
    private RectTransform _pauseTitle = null!;

    /// <summary>Where the overlay's title and buttons stand in a window wider than tall, in canvas units from the
    /// middle: in a row in the upper half, clear of the middle and below it, where the run's ball is drawn. A taller
    /// window keeps the column the overlay is laid out with.</summary>
    private static readonly Vector2 PauseWideTitle = new(0, 430);
    private static readonly Vector2 PauseWideResume = new(-340, 190);
    private static readonly Vector2 PauseWideQuit = new(340, 190);

    /// <summary>The column laid out in the canvas: title, Resume, Quit.</summary>
    private (Vector2 Title, Vector2 Resume, Vector2 Quit) _pauseTall;

    /// <summary>True while a run is paused: game time stands still and the overlay is shown.</summary>
    private bool _isPaused;

    /// <summary>The time scale the pause took over, given back on resume.</summary>
    private float _timeScaleBeforePause = 1f;

    /// <summary>Whether the run is paused behind the overlay.</summary>
    public bool IsPaused => _isPaused;

    /// <summary>Whether a screen lies over the game's picture: a result screen's dim, the skins screen or the pause
    /// overlay. What stands in the world for the player to read (the rivals' names) steps back meanwhile.</summary>
    internal bool CoversGame => _dimBgPanel.activeSelf || _skinsSectionUi.activeSelf || _isPaused;

    private void FindPauseSection()
    {
        _pauseSectionUi = Child(transform, PauseSectionObjName).gameObject;
        _resumeButton = Part<Button>(_pauseSectionUi.transform, "ButtonResume");
        _quitButton = Part<Button>(_pauseSectionUi.transform, "ButtonQuit");
        _muteIndicator = Child(Child(transform, "SafeArea"), MuteIndicatorObjName).gameObject;
        _pauseTitle = Part<RectTransform>(_pauseSectionUi.transform, "TitleText");
        _pauseTall = (_pauseTitle.anchoredPosition, Part<RectTransform>(_resumeButton.gameObject).anchoredPosition,
            Part<RectTransform>(_quitButton.gameObject).anchoredPosition);
        _resumeButton.onClick.AddListener(Resume);
        _quitButton.onClick.AddListener(Quit);
    }

    /// <summary>A run lasts from the first touch until its result screen's button: the session is not in the menu.</summary>
    private bool IsRunGoing => gameplayManager is { } g && g.state != SceneState.MainMenu;

    /// <summary>Escape, focus and M, every frame (game time may stand still, the frame still runs).</summary>
    private void UpdatePauseAndMute()
    {
        var input = scene!.input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (_isPaused) Resume();
            else if (IsRunGoing) Pause();
            else if (guiActiveState == UIState.Skins) CloseSkins();
            else Quit();
        }
        else if (input.focusLostThisFrame && IsRunGoing) Pause();

        // The window may change its shape while the overlay is shown.
        if (_isPaused) PlacePauseOverlay();

        if (input.GetKeyDown(KeyCode.M)) AudioListener.mute = !AudioListener.mute;
        if (_muteIndicator.activeSelf != AudioListener.mute) _muteIndicator.SetActive(AudioListener.mute);
    }

    /// <summary>Stops game time and shows the overlay; does nothing when already paused.</summary>
    public void Pause()
    {
        if (_isPaused) return;
        _isPaused = true;
        _timeScaleBeforePause = scene!.time.timeScale;
        scene.time.timeScale = 0;
        PlacePauseOverlay();
        _pauseSectionUi.SetActive(true);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"paused at game time {scene.time.timeAsDouble:0.000} s"));
    }

    /// <summary>Lays the overlay out for the window's shape: a row over the run in a wide window, the column otherwise.</summary>
    private void PlacePauseOverlay()
    {
        var area = Part<RectTransform>(_pauseSectionUi).rect;
        bool wide = area.width > area.height;
        Place(_pauseTitle, wide ? PauseWideTitle : _pauseTall.Title);
        Place(Part<RectTransform>(_resumeButton.gameObject), wide ? PauseWideResume : _pauseTall.Resume);
        Place(Part<RectTransform>(_quitButton.gameObject), wide ? PauseWideQuit : _pauseTall.Quit);

        static void Place(RectTransform rt, Vector2 at)
        {
            if (rt.anchoredPosition != at) rt.anchoredPosition = at;
        }
    }

    /// <summary>Hides the overlay and lets game time run again; does nothing when not paused.</summary>
    public void Resume()
    {
        if (!_isPaused) return;
        _isPaused = false;
        scene!.time.timeScale = _timeScaleBeforePause;
        _pauseSectionUi.SetActive(false);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"resumed at game time {scene.time.timeAsDouble:0.000} s"));
    }

    /// <summary>Asks the front-end to close the game.</summary>
    private static void Quit() => Application.isQuitting = true;
}
