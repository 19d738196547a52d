using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

// The in-game header: the race position (or, in the level-number layout, the level box and its slider).
public sealed partial class GUIManager
{
    private const float LevelTextFadeDuration = 0.55f;
    private const float RacePopDuration = 0.35f;
    private const float RacePopFromScale = 1.5f;

    /// <summary>Shows the in-game header; the in-game screen is reached when its text has faded in.</summary>
    private void InitLevelProgressSection()
    {
        if (_levelProgressSectionUi.activeSelf) return;
        _levelProgressSectionUi.SetActive(true);
        var section = _levelProgressSectionUi.transform;
        switch (GameType)
        {
            case GameType.Race:
                _raceText.DOFade(1, LevelTextFadeDuration).OnComplete(LevelProgressShown);
                break;
            case GameType.Normal:
                var images = _levelProgressSectionUi.GetComponentsInChildren<Image>();
                var levelText = Child(section, "CurrentLevelBox").gameObject.GetComponentInChildren<Text>(includeInactive: true)
                                ?? throw new InvalidOperationException("the UI has no text under 'CurrentLevelBox'");
                if (_levelProgressBar is not null) _levelProgressBar.value = _levelProgressBar.minValue;
                levelText.text = NumberText.Int(_currentLevel);
                _isTransition = true;
                levelText.DOFade(1, LevelTextFadeDuration).OnComplete(LevelProgressShown);
                foreach (var image in images) image.DOFade(1, UiNotSpecificAnimDuration);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(GameType), GameType, "not a game type");
        }
    }

    private void LevelProgressShown()
    {
        guiActiveState = UIState.InGame;
        _isTransition = false;
    }

    /// <summary>Fades the in-game header out; the first text to finish switches it off.</summary>
    private void KillLevelProgressSection()
    {
        if (!_levelProgressSectionUi.activeSelf) return;
        var images = _levelProgressSectionUi.GetComponentsInChildren<Image>();
        var texts = _levelProgressSectionUi.GetComponentsInChildren<Text>();
        foreach (var text in texts)
            text.DOFade(0, UiNotSpecificAnimDuration).OnComplete(() => _levelProgressSectionUi.SetActive(false));
        foreach (var image in images) image.DOFade(0, UiNotSpecificAnimDuration);
    }

    /// <summary>Shows the player's race position (1 for the biggest); the number pops when it changes.</summary>
    public void UpdateRacingPos(int playerPos)
    {
        if (!_levelProgressSectionUi.activeSelf || GameType != GameType.Race) return;
        if (_racePos == playerPos) return;
        _racePos = playerPos;
        var label = _raceText;
        label.transform.DOComplete();
        label.transform.DOScale(RacePopFromScale, RacePopDuration).From();
        label.text = "<size=55>" + NumberText.Int(playerPos) + "</size><size=9> </size>" + OrdinalSuffix(playerPos);
    }

    /// <summary>"st", "nd" and "rd" for 1, 2 and 3 only; "th" for every other value.</summary>
    internal static string OrdinalSuffix(int position) => position switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    };
}
