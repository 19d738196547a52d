/*
 * Runs an animation wrapper and three scenery behaviours on objects built in code, inside an empty
 * harness instead of a loaded level. The wrapper tests call the component directly and read the
 * Animator's parameters back. The scenery tests add a component, step frames so that its own
 * lifecycle methods do the work, then inspect the transform or the animator. Where chance is
 * involved the harness gets a fixed seed, so each run draws the same values.
 */
using Engine.Animation;
using Engine.Rendering;

namespace Game.Tests.Characters;

[Collection("engine statics")]
public sealed class CharAnimatorTests
{
    /// <summary>
    /// Puts both components on one object but leaves them unconnected: the wrapper drives the
    /// animator only after a test calls SetUp.
    /// </summary>
    private static (CharAnimator Wrapper, Animator Animator) Make()
    {
        var go = new GameObject("char");
        return (go.AddComponent<CharAnimator>(), go.AddComponent<Animator>());
    }

    [Fact]
    public void SetAnimation_BeforeSetUp_DoesNothing()
    {
        using var h = GameHarness.Empty();
        var (w, a) = Make();
        w.SetAnimation(Animation.Move, -1, true);
        Assert.False(a.GetBool("Walking"));
        // The early call is not remembered either: the current animation stays Idle instead of
        // becoming Move.
        Assert.Equal(Animation.Idle, w.currentAnimation);
    }

    [Fact]
    public void SetAnimation_States_SetBoolOrIntegerByLevel()
    {
        using var h = GameHarness.Empty();
        var (w, a) = Make();
        w.SetUp(a);
        w.SetAnimation(Animation.Move, -1, true);
        Assert.True(a.GetBool("Walking"));
        // A level of -1 set a bool; a level of 2 goes to an integer parameter, so the bool of the
        // same name stays false.
        w.SetAnimation(Animation.Win, 2, false);
        Assert.Equal(2, a.GetInteger("Win"));
        Assert.False(a.GetBool("Win"));
        // Setting one parameter leaves the others.
        Assert.True(a.GetBool("Walking"));
        Assert.Equal(Animation.Win, w.currentAnimation);
    }

    [Fact]
    public void SetAnimation_OneShotToOneShot_ResetsTheOldTriggerAndSetsTheNew()
    {
        using var h = GameHarness.Empty();
        var (w, a) = Make();
        w.SetUp(a);
        // Registered with false, these animations fire triggers named by the model, where Move set
        // a bool.
        w.RegisterAnimation(Animation.Fall, new AnimationModel("A", false));
        w.RegisterAnimation(Animation.Dead, new AnimationModel("B", false));
        w.SetAnimation(Animation.Fall, -1, true);
        Assert.True(a.GetTrigger("A"));
        w.SetAnimation(Animation.Dead, -1, true);
        Assert.False(a.GetTrigger("A"));
        Assert.True(a.GetTrigger("B"));
    }
}

[Collection("engine statics")]
public sealed class DecorationTests
{
    [Fact]
    public void PropRandomizer_ManyProps_TurnOnlyAboutYScaleInRangeAndShiftLeftOrBack()
    {
        using var h = GameHarness.Empty(seed: 21);
        var props = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("prop");
            go.transform.localPosition = new Vector3(10, 2, 20);
            go.transform.localScale = new Vector3(2, 3, 4);
            go.transform.localRotation = MathX.Euler(30, 10, 0);
            go.AddComponent<PropRandomizer>();
            props.Add(go);
        }
        h.Frames(1);
        var dxs = new HashSet<float>();
        foreach (var p in props)
        {
            var t = p.transform;
            // The template's X scale is 2, so halving gives back the random factor: 2.1 means
            // 1.05, and the whole scale must then be (2.1, 3.15, 4.2).
            var k = t.localScale.X / 2;
            Assert.InRange(k, 0.95f - 1e-5f, 1.1f + 1e-5f);
            Assert.Equal(new Vector3(2, 3, 4) * k, t.localScale);
            Assert.Contains(t.localPosition.X, new[] { 9f, 10f });
            Assert.Contains(t.localPosition.Z, new[] { 19f, 20f });
            Assert.Equal(2, t.localPosition.Y);
            dxs.Add(t.localPosition.X);
            // Upright: the tilt of the template is gone.
            Assert.Equal(1f, Vector3.Dot(t.up, Vector3.UnitY), 4);
        }
        // Both 9 and 10 must turn up among the 200 props, so a shift that is never or always
        // applied fails.
        Assert.Equal(2, dxs.Count);
    }

    [Fact]
    public void FaceCamera_Label_ForwardPointsAwayFromTheCamera()
    {
        using var h = GameHarness.Empty();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var label = new GameObject("label");
        label.AddComponent<FaceCamera>();
        foreach (var camPos in new[] { new Vector3(0, 20, -15), new Vector3(7, 3, 9), new Vector3(-30, 5, 2) })
        {
            cam.transform.position = camPos;
            label.transform.position = new Vector3(1, 1, 1);
            h.Frames(1);
            var away = Vector3.Normalize(label.transform.position - camPos);
            // The dot product of two unit vectors is 1 only when they agree; a label facing the
            // camera would give -1.
            Assert.Equal(1f, Vector3.Dot(label.transform.forward, away), 3);
        }
    }

    [Fact]
    public void CoinAnimationController_Start_PlaysTheCoinStateAtARandomPhase()
    {
        using var h = GameHarness.Empty(seed: 4);
        var phases = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            var coin = new GameObject("coin");
            var anim = coin.AddComponent<Animator>();
            anim.layers = [new AnimatorLayer { states = [new AnimatorState { name = "Idle" }, new AnimatorState { name = "CoinAnimation", duration = 2 }] }];
            coin.AddComponent<CoinAnimationController>();
            h.Frames(1);
            var info = anim.GetCurrentAnimatorStateInfo(0);
            Assert.Equal("CoinAnimation", info.name);
            phases.Add(info.normalizedTime);
        }
        // The margin above 1 allows for the frame run after the phase is chosen: 0.01 of a 2 s
        // state is 0.02 s.
        Assert.All(phases, p => Assert.InRange(p, 0f, 1.01f));
        Assert.True(phases.Distinct().Count() > 15);
    }
}
