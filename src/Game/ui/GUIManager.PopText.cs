using Engine.Tweening;

namespace Game.UI;

// The pop-up praise word: a timed mode that holds the word while calls keep coming, and a restarting mode that plays
// pop, hold and hide as one sequence.
public sealed partial class GUIManager
{
    private const string PopTextSequenceId = "popTextSeq";
    private const float PopTextFromScale = 1.5f;

    /// <summary>
    /// Shows <paramref name="popText"/> (a random praise word when null) in the colour <paramref name="textColor"/>
    /// ("#RRGGBB"). With <paramref name="repeatAnim"/> the whole pop restarts on every call; otherwise the word pops in once
    /// and hides <see cref="_popTextDuration"/> seconds after the last call.
    /// </summary>
    public void PopText(string? popText, bool repeatAnim, string textColor)
    {
        popText ??= SuccessTexts[Rng.Range(0, SuccessTexts.Length)];
        // Callers always pass a valid colour; a bad one keeps the label's colour.
        if (Color.TryParseHtml(textColor, out var color)) popupText.color = color;
        popupText.text = popText;
        var label = popupText.transform;

        if (repeatAnim)
        {
            Tween.Kill(PopTextSequenceId);
            var seq = Tween.Sequence();
            seq.Append(label.DOScale(1, UiNotSpecificAnimDuration).From(PopTextFromScale).SetEase(Ease.InOutCubic));
            seq.Join(popupText.DOFade(1, UiNotSpecificAnimDuration).From(0f).SetEase(Ease.InOutCubic));
            seq.Append(popupText.DOFade(1, 1f));
            seq.OnComplete(HidePopText);
            seq.SetId(PopTextSequenceId);
            return;
        }

        if (!_popTextOnGoing)
        {
            label.DOScale(1, UiNotSpecificAnimDuration).From(PopTextFromScale).SetEase(Ease.InOutCubic);
            popupText.DOFade(1, UiNotSpecificAnimDuration).From(0f).SetEase(Ease.InOutCubic);
            _popTextOnGoing = true;
        }
        CancelInvoke(nameof(KillPopText));
        Invoke(nameof(KillPopText), _popTextDuration);
    }

    /// <summary>Hides the timed pop-up word.</summary>
    private void KillPopText()
    {
        HidePopText();
        _popTextOnGoing = false;
    }

    private void HidePopText()
    {
        popupText.DOFade(0, UiNotSpecificAnimDuration);
        popupText.transform.DOScale(0, UiNotSpecificAnimDuration);
    }
}
