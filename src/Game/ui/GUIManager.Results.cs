using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

// The success and failure screens with their two buttons each, and the coin counter's reset.
public sealed partial class GUIManager
{
    /// <summary>Scale the result screens' rewarded button grows to, and pulses up to.</summary>
    private const float RewardedButtonScale = 0.75f;
    private const float RewardedButtonPulseScale = 0.8f;
    private const float NormalButtonScale = 0.65f;

    /// <summary>Offset in pixels from the success screen's coin icon to where its reward coin starts flying.</summary>
    private static readonly Vector3 RewardFlightOffset = new(75, -50, 0);

    /// <summary>
    /// Click of a success-screen button: banks what the button shows (the rewarded one four times the coins; there is no
    /// advertisement to watch first), records the win and goes back to the menu.
    /// </summary>
    private void LevelSuccessButtons(ButtonType buttonType) =>
        LeaveResultScreen(buttonType, () => gameplayManager.EndSession(buttonType), levelManager.OnLevelSuccess);

    /// <summary>Click of a failure-screen button: banks the coins collected, records the loss and goes back to the menu.</summary>
    private void LevelFailButtons(ButtonType buttonType) =>
        LeaveResultScreen(buttonType, gameplayManager.EndSession, levelManager.OnLevelFail);

    /// <summary>The one accepted click of a result screen: ends the session, records the outcome, returns to the menu.</summary>
    private void LeaveResultScreen(ButtonType buttonType, Action endSession, Action recordOutcome)
    {
        if (!_buttonState) return;
        _buttonState = false;
        if (buttonType is not (ButtonType.Rewarded or ButtonType.Normal))
            throw new ArgumentOutOfRangeException(nameof(buttonType), buttonType, "not a result button");
        try
        {
            endSession();
            recordOutcome();
        }
        finally
        {
            // The button has been taken; whatever failed behind it (and is logged), it leads to the menu.
            SetUIState(UIState.MainMenu, true, 0, 1);
            audioManager.PlaySfx("Button", 1.0f);
        }
    }

    /// <summary>
    /// A lost run's race position fades out with the dim: what it last read ("7th") is no finishing place. The success
    /// screen keeps it, since there it is one. The header is faded in again with the next run.
    /// </summary>
    private void FadeOutRacePosition()
    {
        if (!_levelProgressSectionUi.activeSelf || GameType != GameType.Race) return;
        _raceText.DOFade(0, DimDuration);
    }

    /// <summary>Opens the success screen with the level's result: its multiplier and the coins each button banks.</summary>
    private void InitLevelSuccessSectionUi(LevelResult result)
    {
        if (_levelSuccessSectionUi.activeSelf) return;
        _levelSuccessSectionUi.SetActive(true);
        var section = _levelSuccessSectionUi.transform;
        var titleBg = Part<Image>(section, "TitleBg");
        var titleText = Part<Text>(section, "TitleText");
        var multiplierText = Part<Text>(section, "MultiplierAmountText");
        var icon = Part<Image>(section, "CollectibleIcon");
        var earnedText = Part<Text>(section, "EarnedAmountText");
        var buttonBg = Part<Image>(section, "ButtonBg");
        var rewardedIcon = Part<Image>(section, "RewardedIcon");
        var buttonRewarded = Child(section, "ButtonRewarded");
        var rewardedMultiplierText = Part<Text>(buttonRewarded, "RewardedMultiplierAmountText");
        var rewardedEarnedText = Part<Text>(buttonRewarded, "EarnedAmountTextButtonRewarded");
        var buttonNormal = Child(section, "ButtonNormal");
        var normalMultiplierText = Part<Text>(buttonNormal, "NormalMultiplierAmountText");
        var normalEarnedText = Part<Text>(buttonNormal, "EarnedAmountTextButtonNormal");

        int earned = result.earned;

        titleBg.DOFade(1, UiNotSpecificAnimDuration);
        titleText.DOFade(1, UiNotSpecificAnimDuration);
        titleText.text = SuccessTexts[Rng.Range(0, SuccessTexts.Length)];
        multiplierText.DOFade(1, UiNotSpecificAnimDuration);
        multiplierText.text = NumberText.Float(result.multiplier) + "x";
        var iconPosition = icon.transform.position;
        earnedText.DOFade(1, UiNotSpecificAnimDuration);
        earnedText.DOCounter(0, earned, 0.75f, thousandsSeparator: true);
        ShowBankForReward();
        icon.DOFade(1, 0.25f).OnComplete(() =>
            AddCollectibleToUI(earned, 100, 1, false, false, iconPosition + RewardFlightOffset));
        rewardedMultiplierText.text = NumberText.Float(result.rewardedMultiplier) + "x";
        rewardedEarnedText.text = NumberText.Int(result.rewardedEarned);
        _isTransition = true;
        buttonBg.DOFade(1, UiNotSpecificAnimDuration).OnComplete(() =>
        {
            _isTransition = false;
            _buttonState = true;
            guiActiveState = UIState.SuccessLevel;
        });
        GrowAndPulse(buttonRewarded);
        rewardedIcon.DOFade(1, UiNotSpecificAnimDuration);
        normalMultiplierText.text = NumberText.Float(result.multiplier) + "x";
        normalEarnedText.text = NumberText.Int(earned);
        buttonNormal.DOScale(NormalButtonScale, UiNotSpecificAnimDuration).SetDelay(NonRewardedButtonDelay);
    }

    /// <summary>Closes the success screen: everything fades or shrinks away, then the section switches off.</summary>
    private void KillLevelSuccessSectionUi()
    {
        if (!_levelSuccessSectionUi.activeSelf) return;
        var section = _levelSuccessSectionUi.transform;
        var titleBg = Part<Image>(section, "TitleBg");
        var titleText = Part<Text>(section, "TitleText");
        var multiplierText = Part<Text>(section, "MultiplierAmountText");
        var icon = Part<Image>(section, "CollectibleIcon");
        var earnedText = Part<Text>(section, "EarnedAmountText");
        var buttonBg = Part<Image>(section, "ButtonBg");
        var rewardedIcon = Part<Image>(section, "RewardedIcon");
        var buttonRewarded = Child(section, "ButtonRewarded");
        var buttonNormal = Child(section, "ButtonNormal");

        titleText.DOFade(0, 0.25f);
        multiplierText.DOFade(0, 0.25f);
        earnedText.DOFade(0, UiNotSpecificAnimDuration);
        icon.DOFade(0, 0.25f);
        buttonBg.DOFade(0, 0.25f);
        buttonRewarded.DOKill();
        buttonRewarded.DOScale(0, 0.25f);
        rewardedIcon.DOFade(0, 0.25f);
        buttonNormal.DOKill();
        buttonNormal.DOScale(0, 0.25f);
        titleBg.DOFade(0, 0.3f).OnComplete(() => _levelSuccessSectionUi.SetActive(false));
        KillDimBg();
    }

    /// <summary>Opens the failure screen.</summary>
    private void InitLevelFailedSectionUi()
    {
        if (_levelFailedSectionUi.activeSelf) return;
        _levelFailedSectionUi.SetActive(true);
        var section = _levelFailedSectionUi.transform;
        var titleBg = Part<Image>(section, "TitleBg");
        var titleText = Part<Text>(section, "TitleText");
        var causeText = Part<Text>(section, "CauseText");
        var sadFace = Part<Text>(section, "SadFace");
        var buttonBg = Part<Image>(section, "ButtonBg");
        var buttonRewarded = Child(section, "ButtonRewarded");
        var buttonNormal = Child(section, "ButtonNormal");

        titleBg.DOFade(1, UiNotSpecificAnimDuration);
        titleText.DOFade(1, UiNotSpecificAnimDuration);
        titleText.text = FailTexts[Rng.Range(0, FailTexts.Length)];
        causeText.text = DeathText(gameplayManager.deathCause, gameplayManager.swallowedBy);
        causeText.DOFade(1, UiNotSpecificAnimDuration);
        sadFace.DOFade(1, UiNotSpecificAnimDuration);
        _isTransition = true;
        buttonBg.DOFade(1, UiNotSpecificAnimDuration).OnComplete(() =>
        {
            _isTransition = false;
            _buttonState = true;
            guiActiveState = UIState.FailLevel;
        });
        GrowAndPulse(buttonRewarded);
        buttonNormal.DOScale(NormalButtonScale, UiNotSpecificAnimDuration).SetDelay(NonRewardedButtonDelay);
    }

    /// <summary>Closes the failure screen.</summary>
    private void KillLevelFailedSectionUi()
    {
        if (!_levelFailedSectionUi.activeSelf) return;
        var section = _levelFailedSectionUi.transform;
        Part<Image>(section, "TitleBg").DOFade(0, 0.25f);
        Part<Text>(section, "TitleText").DOFade(0, 0.25f);
        Part<Text>(section, "CauseText").DOFade(0, 0.25f);
        Part<Text>(section, "SadFace").DOFade(0, 0.25f);
        Part<Image>(section, "ButtonBg").DOFade(0, 0.25f);
        var buttonRewarded = Child(section, "ButtonRewarded");
        buttonRewarded.DOKill();
        buttonRewarded.DOScale(0, 0.25f);
        var buttonNormal = Child(section, "ButtonNormal");
        buttonNormal.DOKill();
        buttonNormal.DOScale(0, 0.3f).OnComplete(() => _levelFailedSectionUi.SetActive(false));
        KillDimBg();
    }

    /// <summary>The failure screen's line on what ended the run; empty when no cause was told.</summary>
    internal static string DeathText(DeathCause cause, string? by) => cause switch
    {
        DeathCause.Trap => "Caught by a trap",
        DeathCause.Fall => "Fell off the track",
        DeathCause.Swallowed => string.IsNullOrWhiteSpace(by) ? "Swallowed by a rival" : "Swallowed by " + by,
        _ => "",
    };

    /// <summary>The rewarded button grows in over 0.25 s, then pulses forever.</summary>
    private static void GrowAndPulse(Transform button) =>
        button.DOScale(RewardedButtonScale, 0.25f).OnComplete(() =>
            button.DOScale(RewardedButtonPulseScale, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine));

    /// <summary>Sets the coin counter to <paramref name="amount"/> at once (a running count jumps to its end first).</summary>
    private void ResetCoinNumerator(int amount)
    {
        if (!_collectibleUi.activeSelf) return;
        _counterText.DOComplete();
        ShowCounter(amount);
    }
}
