/*
 * Checks the Animator's state machine: parameters drive transitions, Play jumps straight to a
 * state, and a state can move its object. Most tests build the same four-state animator with Make,
 * change parameters, let the scene step and read the current state back. The scene has to exist
 * before Make is called, because the GameObject is created without naming one. Normalised time is
 * counted in lengths of the state, so 1 is one full pass whatever its duration.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Idle ⇄ Walking on a bool, a one-shot Jump on a trigger that returns to Idle at its end, Dead on an integer.</summary>
    private static Animator Make(Scene scene)
    {
        var go = new GameObject("char");
        var a = go.AddComponent<Animator>();
        a.parameters =
        [
            new AnimatorParameter { name = "Walking", type = AnimatorParameterType.Bool },
            new AnimatorParameter { name = "Jump", type = AnimatorParameterType.Trigger },
            new AnimatorParameter { name = "Lives", type = AnimatorParameterType.Int, defaultInt = 3 },
        ];
        // With Lives at its default of 3 the condition for Dead (less than 1) does not hold. Jump
        // has no condition for leaving: exit time 1 sends it back to Idle once its 0.4 seconds are
        // over.
        a.layers =
        [
            new AnimatorLayer
            {
                defaultState = "Idle",
                states =
                [
                    new AnimatorState { name = "Idle", duration = 1 },
                    new AnimatorState { name = "Walk", duration = 0.5f },
                    new AnimatorState { name = "Jump", duration = 0.4f, loop = false },
                    new AnimatorState { name = "Dead", duration = 1, loop = false },
                ],
                transitions =
                [
                    new AnimatorTransition { from = "", to = "Dead", conditions = [new AnimatorCondition { parameter = "Lives", mode = AnimatorConditionMode.Less, threshold = 1 }] },
                    new AnimatorTransition { from = "Idle", to = "Walk", conditions = [new AnimatorCondition { parameter = "Walking", mode = AnimatorConditionMode.If }] },
                    new AnimatorTransition { from = "Walk", to = "Idle", conditions = [new AnimatorCondition { parameter = "Walking", mode = AnimatorConditionMode.IfNot }] },
                    new AnimatorTransition { from = "Idle", to = "Jump", conditions = [new AnimatorCondition { parameter = "Jump" }] },
                    new AnimatorTransition { from = "Jump", to = "Idle", hasExitTime = true, exitTime = 1 },
                ],
            },
        ];
        // One frame passes with no transition due, so the tests start from Idle.
        scene.Step(1f / 60);
        return a;
    }

    [Fact]
    public void Transitions_FollowBoolTriggerAndIntegerParameters()
    {
        var scene = new Scene();
        var a = Make(scene);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(3, a.GetInteger("Lives"));

        a.SetBool("Walking", true);
        scene.Step(1f / 60);
        Assert.Equal("Walk", a.GetCurrentAnimatorStateInfo(0).name);
        a.SetBool("Walking", false);
        scene.Step(1f / 60);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);

        // The trigger is used up by the transition; the one-shot holds its end and then leaves by exit time.
        a.SetTrigger("Jump");
        scene.Step(1f / 60);
        Assert.Equal("Jump", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(a.GetTrigger("Jump"));
        // 0.3 seconds is still inside the 0.4-second jump; the 0.2 added below takes it past the
        // end.
        scene.Run(0.3f);
        Assert.Equal("Jump", a.GetCurrentAnimatorStateInfo(0).name);
        scene.Run(0.2f);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);

        a.SetInteger("Lives", 0);
        scene.Step(1f / 60);
        Assert.Equal("Dead", a.GetCurrentAnimatorStateInfo(0).name);
        scene.Run(2f);
        // Dead does not loop, so after two seconds its time is held at 1 and does not read 2.
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Trigger_SetWhereNoTransitionUsesIt_StaysSetUntilReset()
    {
        var scene = new Scene();
        var a = Make(scene);
        a.SetBool("Walking", true);
        scene.Step(1f / 60);
        // Only Idle has a transition that uses Jump, so while walking nothing consumes the
        // trigger.
        a.SetTrigger("Jump");
        scene.Run(0.5f);
        Assert.True(a.GetTrigger("Jump"));
        // The reset has to come before the return to Idle, where a trigger still set would start
        // the jump. The 0.1 seconds run below are shorter than a jump, so one would still be
        // showing.
        a.ResetTrigger("Jump");
        a.SetBool("Walking", false);
        scene.Run(0.1f);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Play_FromANormalisedTime_StartsThereAndLoops()
    {
        var scene = new Scene();
        var a = Make(scene);
        // Keeps the transition from Walk back to Idle from firing while the time is advanced.
        a.SetBool("Walking", true);
        // Layer -1 names no particular layer; the state is found by its name in layer 0.
        a.Play("Walk", -1, 0.5f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Walk", info.name);
        Assert.Equal(0.5f, info.normalizedTime, 4);
        a.Advance(0.5f);
        // Walk lasts 0.5 seconds, so advancing by 0.5 seconds adds one whole pass: 0.5 + 1 = 1.5.
        // A looping state keeps counting past 1.
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Play_UnknownState_IsReportedAndChangesNothing()
    {
        var scene = new Scene();
        var a = Make(scene);
        using var log = Log.Capture();
        a.Play("Nope", -1, 0.3f);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Contains(log.Messages, m => m.Contains("Nope"));
    }

    [Fact]
    public void SpinningState_TurnsAndBobsTheObjectAroundItsStartPose()
    {
        var scene = new Scene();
        var go = new GameObject("coin");
        go.transform.localPosition = new Vector3(0, 1, 0);
        var a = go.AddComponent<Animator>();
        a.layers = [new AnimatorLayer { states = [new AnimatorState { name = "Spin", duration = 1, spinDegrees = 360, bobHeight = 0.25f }] }];
        scene.Step(1f / 60);
        // Play poses the object at once, without another step. A quarter of the way through, the
        // bob is at its top (1 + 0.25) and the turn is 90°, so forward is at right angles to z.
        a.Play("Spin", 0, 0.25f);
        Assert.Equal(1.25f, go.transform.localPosition.Y, 3);
        Assert.Equal(0f, Vector3.Dot(go.transform.forward, Vector3.UnitZ), 3);
        a.Play("Spin", 0, 0.5f);
        // Halfway through, the height is back at 1 and the turn is 180°. Both are measured from
        // the start pose, not added to the pose the previous Play left.
        Assert.Equal(1f, go.transform.localPosition.Y, 3);
        Assert.Equal(-1f, Vector3.Dot(go.transform.forward, Vector3.UnitZ), 3);
    }

    [Fact]
    public void Instances_OfOneTemplate_KeepTheirOwnParameters()
    {
        var scene = new Scene();
        var template = GameObject.CreateTemplate("t");
        var ta = template.AddComponent<Animator>();
        ta.layers = [new AnimatorLayer { states = [new AnimatorState { name = "S" }] }];
        var a = GameObject.Instantiate(template).GetComponent<Animator>()!;
        var b = GameObject.Instantiate(template).GetComponent<Animator>()!;
        // The name is not declared in any parameter list; setting it on one instance must not
        // reach the other through the shared template.
        a.SetBool("On", true);
        Assert.False(b.GetBool("On"));
        // No default state is named, so the first one listed is current, even before any step.
        Assert.Equal("S", b.GetCurrentAnimatorStateInfo(0).name);
    }
}
