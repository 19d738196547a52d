using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

// The coin counter with its flying coin and bump, and the floating "+N" amount text.
public sealed partial class GUIManager
{
    private const float CoinCountSeconds = 0.75f;
    private const float CoinLegMinSeconds = 0.375f;
    private const float CoinLegMaxSeconds = 0.75f;
    private const float CoinFlightRise = 100f;
    private const float CoinCopyLandingScale = 0.85f;
    private const float CounterBumpScale = 1.25f;
    private const float CounterBumpSeconds = 0.25f;
    private const float FloatingTextHoldSeconds = 1.75f;
    private const float FloatingTextPopScale = 1.35f;
    private const float FloatingTextRise = 50f;
    private const float FloatingTextOffsetX = 50f;
    private const float FloatingTextOutroSeconds = 0.35f;

    /// <summary>Shows the coin counter with the stored total.</summary>
    private void InitCollectibleSection()
    {
        if (_collectibleUi.activeSelf) return;
        _collectibleUi.SetActive(true);
        ShowCounter(_currentCoinAmount);
        Part<Image>(_collectibleUiBg).DOFade(1, UiNotSpecificAnimDuration);
        Part<Image>(_collectibleUiIcon).DOFade(1, UiNotSpecificAnimDuration);
        _counterText.DOFade(1, UiNotSpecificAnimDuration);
    }

    /// <summary>
    /// The success screen banks the level's reward: the counter, which counted this run's coins, turns to the coins
    /// banked so far, and the reward's flight then counts it up to what the level leaves in the bank. Counting the
    /// flight on from the run's coins read as every coin counted twice, and ended on a number that was neither.
    /// </summary>
    private void ShowBankForReward() => ResetCoinNumerator(_currentCoinAmount);

    /// <summary>Writes the counter at once; <see cref="_counterAmount"/> holds the number it shows.</summary>
    private void ShowCounter(int amount)
    {
        _counterAmount = amount;
        _counterText.text = NumberText.Int(amount);
    }

    /// <summary>Fades the coin counter out and switches it off.</summary>
    public void KillCollectibleSection()
    {
        if (!_collectibleUi.activeSelf) return;
        Part<Image>(_collectibleUiBg).DOFade(0, UiNotSpecificAnimDuration);
        Part<Image>(_collectibleUiIcon).DOFade(0, UiNotSpecificAnimDuration);
        _counterText.DOFade(0, UiNotSpecificAnimDuration).OnComplete(() => _collectibleUi.SetActive(false));
    }

    /// <summary>
    /// Adds <paramref name="amountToAdd"/> coins to the counter: it counts up while a coin icon bursts out from the start
    /// point, drifts by up to <paramref name="iconSpreadFactor"/> pixels and flies into the counter. The start point is the
    /// player on the screen with <paramref name="centerPlayer"/>, else <paramref name="fromPosition"/> (screen pixels).
    /// <paramref name="animSpeedMultiplier"/> divides every duration. <paramref name="textActive"/> has no effect.
    /// </summary>
    public void AddCollectibleToUI(int amountToAdd, float iconSpreadFactor, float animSpeedMultiplier, bool textActive, bool centerPlayer, Vector3 fromPosition)
    {
        var section = _collectibleUi.transform;
        var sourceIcon = _collectibleUiIcon.transform;
        var counter = _counterText;

        Vector3 start;
        if (centerPlayer)
        {
            var world = _playerTransform.Exists() ? _playerTransform.position : Vector3.Zero;
            start = (MainCamera ?? throw new InvalidOperationException("no main camera to place the coin on the screen")).WorldToScreenPoint(world);
        }
        else
        {
            start = fromPosition;
        }

        audioManager.PlaySfx("CoinCollect", 1);
        // A count still running jumps to its end, which is the number held.
        counter.DOComplete();
        int shown = _counterAmount;
        _counterAmount = shown + amountToAdd;
        counter.DOCounter(shown, _counterAmount, CoinCountSeconds / animSpeedMultiplier)
            .SetDelay(CoinCountSeconds / animSpeedMultiplier);

        start.Y += CoinFlightRise;
        int iconCount = Math.Min(amountToAdd, MaxIconAmount);
        for (int i = 0; i < iconCount; i++)
        {
            var copy = GameObject.Instantiate(sourceIcon.gameObject, Vector3.Zero, Quaternion.Identity, section).transform;
            var destination = sourceIcon.position;
            copy.position = start;
            copy.localScale /= 10f;
            float dx = Rng.Range(iconSpreadFactor, iconSpreadFactor / 3f);
            float dy = Rng.Range(iconSpreadFactor, iconSpreadFactor / 3f);
            float leg = Rng.Range(CoinLegMinSeconds, CoinLegMaxSeconds) / animSpeedMultiplier;
            copy.DOScale(CoinCopyLandingScale, leg).SetEase(Ease.OutSine);
            copy.DOMove(start + new Vector3(dx, dy, 0), leg).SetEase(Ease.OutSine).OnComplete(() =>
                copy.DOMove(destination, leg).SetEase(Ease.OutSine).OnComplete(() =>
                {
                    if (iconCount > 1) audioManager.PlaySfx("CoinCollect", 1);
                    CollectibleUpdatedAnim();
                    GameObject.Destroy(copy.gameObject);
                }));
        }
    }

    /// <summary>The counter's bump when a coin lands: background and icon pop from 1.25 back to their size.</summary>
    private void CollectibleUpdatedAnim()
    {
        var bg = _collectibleUiBg.transform;
        var icon = _collectibleUiIcon.transform;
        bg.DOComplete();
        icon.DOComplete();
        bg.DOScale(CounterBumpScale, CounterBumpSeconds).From();
        icon.DOScale(CounterBumpScale, CounterBumpSeconds).From();
    }

    /// <summary>
    /// Shows "+<paramref name="amountToAdd"/>" rising next to the world position <paramref name="textStartPos"/>, or adds
    /// to the amount already shown. It closes 1.75 s after the last call. The amount must be a whole number.
    /// </summary>
    public void AddFloatingText(float amountToAdd, float textAnimDuration, Vector3 textStartPos)
    {
        var floating = Part<Text>(_collectibleUi.transform, "CollectedAmountText");
        var t = floating.transform;
        float value;
        if (_floatingTextOnGoing)
        {
            CancelInvoke(nameof(FloatingTextComplete));
            Invoke(nameof(FloatingTextComplete), FloatingTextHoldSeconds);
            PopFloatingText(t);
            value = _floatingAmount + amountToAdd;
        }
        else
        {
            var screen = (MainCamera ?? throw new InvalidOperationException("no main camera to place the floating text")).WorldToScreenPoint(textStartPos);
            Invoke(nameof(FloatingTextComplete), FloatingTextHoldSeconds);
            PopFloatingText(t);
            t.position = screen + new Vector3(FloatingTextOffsetX, 0, 0);
            Tween.Sequence()
                .Append(t.DOMoveY(t.position.Y + FloatingTextRise, textAnimDuration))
                .Join(floating.DOFade(1, textAnimDuration))
                .SetId("FloatIntro");
            _floatingTextOnGoing = true;
            value = amountToAdd;
        }
        if (value != MathF.Floor(value) || float.IsInfinity(value))
            throw new FormatException($"the floating amount {NumberText.Float(value)} is not a whole number");
        _floatingAmount = (int)value;
        floating.text = (_floatingAmount < 0 ? "" : "+") + NumberText.Int(_floatingAmount);
    }

    /// <summary>Closes the floating amount text: it fades while rising a little further.</summary>
    public void FloatingTextComplete()
    {
        var floating = Part<Text>(_collectibleUi.transform, "CollectedAmountText");
        var t = floating.transform;
        Tween.Sequence()
            .Append(floating.DOFade(0, FloatingTextOutroSeconds))
            .Join(t.DOMoveY(t.position.Y + FloatingTextRise, FloatingTextOutroSeconds))
            .SetId("FloatOutro")
            .OnComplete(() => _floatingTextOnGoing = false);
    }

    private static void PopFloatingText(Transform t)
    {
        t.DOComplete();
        t.DOScale(FloatingTextPopScale, CounterBumpSeconds).From();
    }
}
