/*
 * Checks the calls that steer running tweens: kill, complete, rewind, restart, pause and play,
 * reached through the tween, its target or an id. Tests play the scene for a set time, give the
 * order, then play on to see whether anything still moves. Most eases are linear where a midway
 * value is checked, so it can be worked out from the time.
 */
using System.Numerics;
using Engine.Tweening;
using static Engine.Tests.Tweening.TweenTestKit;

namespace Engine.Tests.Tweening;

public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// Must stay above `_t`: field initialisers run in textual order, and the GameObject made there
    /// needs a scene to exist first.
    /// </summary>
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();
    private readonly Transform _t = new GameObject("t").transform;

    [Fact]
    public void KillById_StopsOnlyThoseTweens_WhereTheyStand()
    {
        var other = new GameObject("o").transform;
        _t.DOMoveX(10, 1f).SetEase(Ease.Linear).SetId("a");
        _t.DOMoveY(10, 1f).SetEase(Ease.Linear).SetId("a");
        other.DOMoveX(10, 1f).SetEase(Ease.Linear).SetId("b");
        _scene.Play(0.5f);
        Assert.Equal(2, Tween.TweensById("a").Count);
        Assert.Equal(2, Tween.Kill("a"));
        _scene.Play(0.5f);
        // Killed halfway, both tweens of "a" stay at 5, while "b" runs on to 10.
        Near(new Vector3(5, 5, 0), _t.position);
        Near(10, other.position.X, 0);
        Assert.Equal(0, Tween.Kill("a"));
    }

    [Fact]
    public void KillComplete_JumpsToTheEndWithoutCallbacks()
    {
        var swatch = new GameObject("s").AddComponent<Swatch>();
        bool called = false;
        _t.DOScale(1f, 0.35f).From(1.5f).OnComplete(() => called = true);
        // Only 0.125 s is played, so this counter is still in its 0.75 s delay when killed, and
        // must show its end value all the same.
        swatch.DOCounter(0, 40, 0.75f).SetDelay(0.75f).OnComplete(() => called = true);
        _scene.Play(0.125f);

        Assert.Equal(1, _t.DOKill(complete: true));
        Assert.Equal(1, Tween.Kill(swatch, complete: true));
        Near(Vector3.One, _t.localScale, 0);
        Assert.Equal("40", swatch.text);
        _scene.Play(1f);
        Assert.False(called);
    }

    [Fact]
    public void CompleteWithCallbacks_RunsOnComplete_AndAnEndlessLoopStopsAtTheEndOfALap()
    {
        bool called = false;
        _t.DOScale(1.15f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => called = true);
        // Half a lap into the way back; completing goes to the lap's far end, 1.15, not to the
        // start value.
        _scene.Play(1.5f);
        Assert.Equal(1, _t.DOComplete(withCallbacks: true));
        Near(new Vector3(1.15f), _t.localScale, 0);
        Assert.True(called);
        Assert.False(Tween.IsTweening(_t));
    }

    [Fact]
    public void RewindThenKill_PutsTheLoopBackWhereItStarted()
    {
        _t.localScale = new Vector3(0.85f);
        _t.DOScale(1.15f, 1f).SetLoops(-1, LoopType.Yoyo);
        _scene.Play(0.5f);
        // Rewind has to come first, since a kill alone leaves the value where it stands.
        _t.DORewind();
        _t.DOKill();
        Near(new Vector3(0.85f), _t.localScale, 0);
        _scene.Play(0.5f);
        Near(new Vector3(0.85f), _t.localScale, 0);
    }

    [Fact]
    public void RestartThenKillById_LeavesASequenceAtItsStart_EvenAfterSeveralLaps()
    {
        _t.localPosition = new Vector3(35, 0, 0);
        _t.localScale = Vector3.One;
        Tween.Sequence()
            .Append(_t.DOLocalMoveY(-60, 0.5f))
            .Join(_t.DOScale(1.25f, 0.5f))
            .AppendInterval(0.5f)
            .Append(_t.DOLocalMoveY(-40, 0.5f))
            .SetDelay(0.5f).SetLoops(-1).SetId("HoldToPlayAnimSeq");
        // A lap lasts 1.5 s, so after the 0.5 s delay this stops 0.25 s into the third lap, with
        // both values away from their start.
        _scene.Play(3.75f);
        Assert.Equal(1, Tween.Restart("HoldToPlayAnimSeq"));
        Assert.Equal(1, Tween.Kill("HoldToPlayAnimSeq"));
        Near(new Vector3(35, 0, 0), _t.localPosition, 0);
        Near(Vector3.One, _t.localScale, 0);
    }

    [Fact]
    public void RestartIncludingDelay_WaitsTheDelayAgain()
    {
        var tween = _t.DOMoveX(1, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        _scene.Play(0.75f);
        tween.Restart();
        Near(0, _t.position.X, 0);
        // Uses up just the repeated delay, so the tween has not moved yet.
        _scene.Play(0.5f);
        Near(0, _t.position.X, 0);
        tween.Restart(includeDelay: false);
        _scene.Play(0.25f);
        Near(0.5f, _t.position.X);
    }

    [Fact]
    public void PauseAndPlay_HoldTheTween()
    {
        var tween = _t.DOMoveX(1, 1f).SetEase(Ease.Linear);
        _scene.Play(0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying());
        _scene.Play(0.5f);
        Near(0.25f, _t.position.X);
        tween.Play();
        _scene.Play(0.25f);
        // The paused half second does not count: 0.25 s before and 0.25 s after make 0.5.
        Near(0.5f, _t.position.X);
    }
}
