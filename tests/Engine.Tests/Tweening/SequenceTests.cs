/*
 * Checks how a sequence lays tweens, intervals and callbacks on one timeline, and how loops,
 * delays, nesting and kills act on that timeline as a whole. Each test builds a sequence on the
 * shared transform or swatch, advances the scene with Play, and compares positions with values
 * worked out by hand. Most tweens use a linear ease, so that a value is simply the elapsed share
 * of its slot. xUnit makes a new instance for each test, so no tween or position carries over.
 */
using System.Numerics;
using Engine.Tweening;
using static Engine.Tests.Tweening.TweenTestKit;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the scene exists before the objects below
    /// are created.
    /// </summary>
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();
    private readonly Transform _t = new GameObject("t").transform;
    private readonly Swatch _swatch = new GameObject("s").AddComponent<Swatch>();

    [Fact]
    public void AppendAndJoin_PlayOneAfterTheOtherOrTogether()
    {
        _swatch.color = Color.white.WithAlpha(0);
        var calls = new List<string>();
        var seq = Tween.Sequence()
            .Append(_t.DOMoveX(10, 1f).SetEase(Ease.Linear))
            .Join(_swatch.DOFade(1, 1f).SetEase(Ease.Linear))
            .Append(_t.DOMoveY(4, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("callback"))
            .OnComplete(() => calls.Add("complete"));
        Assert.Equal(1.5f, seq.Duration());

        _scene.Play(0.5f);
        Near(5, _t.position.X);
        Near(0.5f, _swatch.color.a);
        Near(0, _t.position.Y, 0);
        // At 1.25 s the second move is 0.25 s into its 0.5 s, so Y is half of 4, while X has ended
        // exactly on 10.
        _scene.Play(0.75f);
        Near(10, _t.position.X, 0);
        Near(2, _t.position.Y);
        Assert.Empty(calls);
        _scene.Play(0.25f);
        Near(new Vector3(10, 4, 0), _t.position, 0);
        // The appended callback sits at 1.5 s, the same moment the sequence ends, and must still
        // run before the completion.
        Assert.Equal(["callback", "complete"], calls);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Insert_AndPrependInterval_PlaceTweensInTime()
    {
        // Prepending 0.25 s shifts what is already placed: the move now runs from 0.75 s to 1.25
        // s, so at 1 s it is halfway.
        Tween.Sequence()
            .Insert(0.5f, _t.DOMoveX(1, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.25f);
        _scene.Play(0.75f);
        Near(0, _t.position.X, 1e-5f);
        _scene.Play(0.25f);
        Near(0.5f, _t.position.X);
    }

    [Fact]
    public void RestartingSequence_WaitsItsDelayOnce_AndEveryLapStartsFromTheSameValues()
    {
        _t.localPosition = new Vector3(35, 0, 0);
        int laps = 0;
        Tween.Sequence()
            .Append(_t.DOLocalMoveY(-60, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(_t.DOLocalMoveY(-40, 0.5f).SetEase(Ease.Linear))
            .SetDelay(0.5f)
            .SetLoops(-1, LoopType.Restart)
            .OnStepComplete(() => laps++);

        _scene.Play(0.5f + 0.25f);
        Near(-30, _t.localPosition.Y);
        // 1.25 s into the 1.5 s lap, the last move is halfway from -60 to -40.
        _scene.Play(1f);
        Near(-50, _t.localPosition.Y);
        // The second lap begins right after the first, without the delay, from the first lap's start value.
        _scene.Play(0.5f);
        // 0.25 s into the second lap, Y is halfway from 0 to -60. Starting from the first lap's
        // end at -40 would give -50 instead.
        Near(-30, _t.localPosition.Y);
        Assert.Equal(1, laps);
    }

    [Fact]
    public void YoyoSequence_PlaysItsTimelineBackwards()
    {
        Tween.Sequence()
            .Append(_t.DOMoveX(2, 1f).SetEase(Ease.Linear))
            .Append(_t.DOMoveY(2, 1f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        // A lap lasts 2 s, so 2.5 s is 0.5 s into the way back, which is point 1.5 s of the
        // timeline: X done, Y halfway.
        _scene.Play(2.5f);
        Near(new Vector3(2, 1, 0), _t.position);
        _scene.Play(1f);
        Near(new Vector3(1, 0, 0), _t.position);
        // 4.75 s is 0.75 s into the third lap, which runs forwards again.
        _scene.Play(1.25f);
        Near(new Vector3(1.5f, 0, 0), _t.position);
    }

    [Fact]
    public void ReplacingASequenceById_KillsTheOldOneWithoutItsCompletion()
    {
        int oldDone = 0;
        Tween.Sequence().Append(_t.DOScale(1, 0.5f).From(1.5f)).OnComplete(() => oldDone++).SetId("popTextSeq");
        _scene.Play(0.25f);
        Assert.Equal(1, Tween.Kill("popTextSeq"));
        Tween.Sequence().Append(_t.DOScale(1, 0.5f).From(1.5f)).SetId("popTextSeq");
        // No frame has run since the new sequence was made, so From must have set 1.5 at once; the
        // old tween had already shrunk below that.
        Near(new Vector3(1.5f), _t.localScale);
        _scene.Play(1f);
        Assert.Equal(0, oldDone);
        Near(Vector3.One, _t.localScale);
    }

    [Fact]
    public void KillComplete_PutsEveryTweenAtItsEnd_WithoutRunningCallbacks()
    {
        bool called = false;
        var inner = Tween.Sequence().Append(_t.DOMoveY(3, 0.5f)).AppendCallback(() => called = true);
        var outer = Tween.Sequence()
            .Append(_t.DOMoveX(2, 0.5f))
            .Append(inner)
            .AppendCallback(() => called = true)
            .OnComplete(() => called = true);
        _scene.Play(0.25f);
        // The kill comes during the first move, before the nested sequence has begun, yet Y must
        // also reach its end value.
        outer.Kill(complete: true);
        Near(new Vector3(2, 3, 0), _t.position, 0);
        Assert.False(called);
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void NestedSequence_PlaysInItsSlot()
    {
        // The trailing interval counts towards the inner length, making it 1 s and each outer lap
        // 1.5 s.
        var inner = Tween.Sequence().Append(_t.DOMoveY(1, 0.5f).SetEase(Ease.Linear)).AppendInterval(0.5f);
        Tween.Sequence().Append(_t.DOMoveX(1, 0.5f).SetEase(Ease.Linear)).Append(inner).SetLoops(2);
        _scene.Play(0.75f);
        Near(new Vector3(1, 0.5f, 0), _t.position);
        // At 1.75 s the second lap is 0.25 s old: X is halfway again and Y is back at 0, because
        // the nested part rewinds too.
        _scene.Play(1f);
        Near(new Vector3(0.5f, 0, 0), _t.position);
        // At 2.75 s the inner move is done and its interval is running, so Y holds at 1.
        _scene.Play(1f);
        Near(new Vector3(1, 1, 0), _t.position);
    }

    [Fact]
    public void TweenInASequence_CannotBeControlledOnItsOwn()
    {
        var move = _t.DOMoveX(1, 1f);
        var seq = Tween.Sequence().Append(move);
        // Once appended, the tween belongs to its sequence, so its own Kill has no effect, a
        // second sequence refuses it, and TweensOf does not list it. Only killing the sequence
        // ends it here.
        move.Kill();
        Assert.True(move.IsActive());
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(move));
        Assert.Empty(Tween.TweensOf(_t));
        seq.Kill();
        Assert.False(move.IsActive());
    }
}
