/*
 * Checks single tweens: easing, loops, delays, start values, rotation, colour and text, and what
 * happens when a target or setter fails. Tests start a tween, advance the scene by an exact time,
 * and then compare the target with a hand-worked value. A tolerance of 0 marks places where the
 * tween must write its end value itself rather than a rounded interpolation. Tests that expect or
 * rule out errors capture the log before any frame runs.
 */
using System.Numerics;
using Engine.Tweening;
using static Engine.Tests.Tweening.TweenTestKit;

namespace Engine.Tests.Tweening;

public sealed class TweenerTests : IDisposable
{
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();
    private readonly Transform _t = new GameObject("t").transform;

    [Fact]
    public void DefaultEase_IsOutQuad_AndTheTweenEndsExactlyAtItsValue()
    {
        int completed = 0;
        var tween = _t.DOMove(new Vector3(8, 0, 0), 1f).OnComplete(() => completed++);
        _scene.Play(0.5f);
        // OutQuad is 1 - (1 - t)², which gives 0.75 at t = 0.5, so X is 6.
        Near(8 * 0.75f, _t.position.X);
        _scene.Play(0.5f);
        Near(new Vector3(8, 0, 0), _t.position, 0);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive());
        // Running on past the end shows that a finished tween does not complete a second time.
        _scene.Play(0.5f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Each lap lasts 1 s and covers 10 units. Yoyo runs odd-numbered laps forwards and
    /// even-numbered ones backwards: 1.25 s is a quarter of the way back, 10 - 2.5 = 7.5, and 3.5 s
    /// is halfway back in the fourth lap, 5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 2.5f)]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 2.75f, 7.5f)]
    [InlineData(LoopType.Yoyo, 0.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.75f, 7.5f)]
    [InlineData(LoopType.Yoyo, 3.5f, 5f)]
    public void EndlessLoop_RestartsOrGoesBackAndForth(LoopType type, float seconds, float expectedX)
    {
        var tween = _t.DOMoveX(10, 1f).SetEase(Ease.Linear).SetLoops(-1, type);
        _scene.Play(seconds);
        Near(expectedX, _t.position.X);
        Assert.True(tween.IsPlaying());
        // With laps of 1 s, the whole seconds elapsed equal the laps finished.
        Assert.Equal((int)seconds, tween.CompletedLoops());
    }

    [Fact]
    public void FiniteYoyo_EndsBackAtTheStart_WithOneCallbackPerLap()
    {
        _t.localScale = Vector3.One;
        int laps = 0, done = 0;
        _t.DOScale(2f, 0.5f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => laps++).OnComplete(() => done++);
        _scene.Play(0.5f);
        Near(Vector3.One * 2, _t.localScale);
        // This runs 0.5 s past the end of the second lap, so the counts below also show that no
        // further callbacks come.
        _scene.Play(1f);
        Near(Vector3.One, _t.localScale, 0);
        Assert.Equal((2, 1), (laps, done));
    }

    [Fact]
    public void From_JumpsAtOnceToTheGivenValue_ThenReturnsToTheCurrentOne()
    {
        _t.localScale = new Vector3(0.8f);
        // From without a value swaps the ends: 1.5 becomes the start, and the current 0.8 becomes
        // the value to reach.
        _t.DOScale(1.5f, 0.35f).From();
        Near(new Vector3(1.5f), _t.localScale);
        _scene.Play(0.5f);
        Near(new Vector3(0.8f), _t.localScale);

        // Given a value, From sets only the start, and the tween still ends at 1. InOutCubic is
        // 0.5 at half time, hence 1.25.
        _t.DOScale(1f, 0.5f).SetEase(Ease.InOutCubic).From(1.5f);
        Near(new Vector3(1.5f), _t.localScale);
        _scene.Play(0.25f);
        Near(new Vector3(1.25f), _t.localScale);
        _scene.Play(0.25f);
        Near(Vector3.One, _t.localScale);
    }

    [Fact]
    public void Delay_WaitsAndReadsTheStartValueWhenItEnds()
    {
        _t.DOMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _scene.Play(0.25f);
        // Moving the target during the delay tells the two readings apart: from 4 the halfway
        // point is 7, while a start value read at creation would give 5.
        _t.position = new Vector3(4, 0, 0);
        _scene.Play(0.25f);
        Near(4, _t.position.X);
        _scene.Play(0.5f);
        Near(7, _t.position.X);
    }

    [Fact]
    public void ZeroDuration_CompletesOnTheFirstFrame()
    {
        bool done = false;
        _t.DOLocalMoveY(3, 0f).OnComplete(() => done = true);
        // Even a frame of zero length must finish the tween and run its completion.
        _scene.Step(0f);
        Assert.True(done);
        Near(3, _t.localPosition.Y, 0);
    }

    [Fact]
    public void SetUpdateTrue_IgnoresTheTimeScale()
    {
        _scene.time.timeScale = 0;
        var other = new GameObject("o").transform;
        _t.DOMoveX(1, 0.5f).SetUpdate(true);
        // Without SetUpdate(true), this tween follows the scaled time, which stands still at scale
        // 0.
        other.DOMoveX(1, 0.5f);
        _scene.Play(0.5f);
        Near(1, _t.position.X, 0);
        Near(0, other.position.X, 0);
    }

    [Fact]
    public void RotateBeyond360_RelativeTurn_MakesFullTurnsWhenRestarting()
    {
        // The turn is 72 degrees a second, so 1.25 s gives -90. Start and end are the same
        // orientation, so a shortest-way rotation would not move at all.
        _t.DOLocalRotate(new Vector3(0, 0, -360), 5f, RotateMode.FastBeyond360).SetRelative()
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        _scene.Play(1.25f);
        Near(-90f, MathX.DeltaAngle(0, _t.localEulerAngles.Z), 1e-2f);
        // 6.25 s is 1.25 s into the second lap, so the angle must match the first reading.
        _scene.Play(5f);
        Near(-90f, MathX.DeltaAngle(0, _t.localEulerAngles.Z), 1e-2f);
    }

    [Fact]
    public void FastRotate_TakesTheShortWay()
    {
        // From 350 to 10 the short way is 20 degrees through 0, so halfway is 0; the long way
        // would be at 180.
        _t.localEulerAngles = new Vector3(0, 350, 0);
        _t.DOLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        _scene.Play(0.5f);
        Near(0f, MathX.DeltaAngle(0, _t.localEulerAngles.Y), 1e-2f);
    }

    [Fact]
    public void FadeAndCounter_WriteColourAndText()
    {
        var swatch = new GameObject("s").AddComponent<Swatch>();
        swatch.color = new Color(1, 0, 0, 0);
        swatch.DOFade(1f, 0.5f).SetEase(Ease.Linear);
        swatch.DOCounter(0, 1234, 0.75f, thousandsSeparator: true);
        _scene.Play(0.25f);
        // The fade is halfway, and red, green and blue must stay as they were, because DOFade
        // changes alpha alone.
        Assert.Equal(new Color(1, 0, 0, 0.5f), swatch.color);
        _scene.Play(0.5f);
        Assert.Equal(new Color(1, 0, 0, 1), swatch.color);
        Assert.Equal("1,234", swatch.text);
    }

    [Fact]
    public void UiImagesAndTexts_FadeAndCount()
    {
        var image = new GameObject("TitleBg").AddComponent<Engine.UI.Image>();
        var text = new GameObject("EarnedAmountText").AddComponent<Engine.UI.Text>();
        image.color = Color.white.WithAlpha(0);
        image.DOFade(1f, 0.5f);
        text.DOCounter(0, 10, 0.75f);
        _scene.Play(0.75f);
        Assert.Equal(1f, image.color.a);
        Assert.Equal("10", text.text);
    }

    [Fact]
    public void IntegerCounter_ThroughGetterAndSetter_WritesWholeNumbers()
    {
        int shown = 5;
        var seen = new List<int>();
        // The start value comes from the getter, here 5, and each setter call stores the value and
        // records it.
        Tween.To(() => shown, v => { shown = v; seen.Add(v); }, 9, 0.5f).SetEase(Ease.Linear);
        _scene.Play(0.5f);
        Assert.Equal(9, shown);
        // Comparing the list with its sorted copy proves that the counter never steps back;
        // repeated numbers are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.All(seen, v => Assert.InRange(v, 5, 9));
    }

    [Fact]
    public void DestroyedTarget_StopsQuietly()
    {
        bool done = false;
        var tween = _t.DOScale(0f, 0.5f).OnComplete(() => done = true);
        using var log = Log.Capture();
        _scene.Play(0.25f);
        // The target goes halfway through the tween. The tween must then end without running its
        // completion or logging an error.
        GameObject.Destroy(_t.gameObject);
        _scene.Play(0.5f);
        Assert.False(done);
        Assert.False(tween.IsActive());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ThrowingSetter_EndsItsTweenOnly()
    {
        using var log = Log.Capture();
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        _t.DOMoveX(1, 0.5f);
        _scene.Play(0.5f);
        Assert.False(bad.IsActive());
        Near(1, _t.position.X, 0);
        // Play runs eight frames, so a single error shows that the tween was dropped after its
        // first throw and not tried again.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TweenMadeInACompletion_StartsTheNextFrame()
    {
        _t.DOMoveX(1, 0.5f).SetEase(Ease.Linear).OnComplete(() => _t.DOMoveX(2, 0.5f).SetEase(Ease.Linear));
        _scene.Play(0.5f);
        Near(1, _t.position.X, 0);
        _scene.Play(0.25f);
        // After 0.25 s the second move is exactly halfway from 1 to 2. Had it also advanced in the
        // frame that created it, X would be 1.625.
        Near(1.5f, _t.position.X);
    }
}
