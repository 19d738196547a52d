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
        _pauseSectionUi.SetActive(true);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"paused at game time {scene.time.timeAsDouble:0.000} s"));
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
