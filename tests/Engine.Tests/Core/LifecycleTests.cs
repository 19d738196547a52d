/*
 * Drives scenes through object creation, stepping, destruction and disposal, and checks which
 * callbacks run, in what order and how often. Small behaviours act as probes: Recorder writes each
 * callback into a static list, Thrower fails on purpose, Holder carries the kinds of field that a
 * copy must handle, and Counter logs its progress through a coroutine. Tests build objects or
 * templates, advance time with Step or Run, then compare the log or the objects' state. The static
 * list outlives a test, so the constructor of LifecycleTests empties it.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so copies made from templates report into one list in call order and the test needs
    /// no handle on them.
    /// </summary>
    public static readonly List<string> Calls = [];
    public string label = "";

    protected internal override void Awake() => Calls.Add($"awake {label}");
    protected internal override void Start() => Calls.Add($"start {label}");
    protected internal override void Update() => Calls.Add($"update {label}");
    protected internal override void FixedUpdate() => Calls.Add($"fixed {label}");
    protected internal override void OnDestroy() => Calls.Add($"destroy {label}");
}

public sealed class Thrower : Behaviour
{
    public int updates;
    protected internal override void Update()
    {
        // Counted before the throw, so the field shows how many times Update was entered although
        // it never completes.
        updates++;
        throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Covers four cases for copying: a reference to an object, one to a component, a mutable list, and
/// a field kept out of the copy.
/// </summary>
public sealed class Holder : Behaviour
{
    public GameObject? other;
    public Holder? peer;
    public List<int> numbers = [];
    [NotSerialized] public int runtime = 7;
}

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so this runs ahead of all
    /// of them.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// The label is set on the template and reaches its copies as a copied field. Creating a
    /// template logs no awake, so the awakes that tests see come from copies.
    /// </summary>
    private static GameObject Template(string label)
    {
        var t = GameObject.CreateTemplate(label);
        t.AddComponent<Recorder>().label = label;
        return t;
    }

    [Fact]
    public void MainScene_AllAwakesRunBeforeAnyStart_ThenFixedAndFrameSteps()
    {
        var scene = new Scene();
        scene.InstantiateAll([Template("a"), Template("b")]);
        Assert.Equal(["awake a", "awake b"], Recorder.Calls);

        // 0.02 s is exactly one physics step, hence one fixed call per object, ahead of the
        // frame's updates.
        scene.Step(0.02f);
        Assert.Equal(["awake a", "awake b", "start a", "start b", "fixed a", "fixed b", "update a", "update b"], Recorder.Calls);
    }

    [Fact]
    public void Instantiated_AwakesDuringInstantiate_StartsBeforeFirstStep_Once()
    {
        var scene = new Scene();
        var go = scene.Instantiate(Template("x"), Vector3.One, Quaternion.Identity, null);
        Assert.Equal(["awake x"], Recorder.Calls);
        scene.Step(1 / 60f); // no physics step yet at 60 Hz
        // Two frames add up to 0.033 s, past one physics step of 0.02 s but short of a second at
        // 0.04 s, so exactly one fixed call is expected.
        scene.Step(1 / 60f);
        Assert.Equal(1, Recorder.Calls.Count(c => c == "start x"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "fixed x"));
        Assert.Equal(Vector3.One, go.transform.position);
    }

    /// <summary>
    /// Every row covers one second of game time, which holds 50 physics steps of 0.02 s. At 60
    /// frames some frames get no step; at 10 frames each has to catch up with about five.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 60, 50)]
    [InlineData(1 / 30f, 30, 50)]
    [InlineData(0.1f, 10, 50)]
    public void FixedSteps_FollowGameTime_ZeroOrSeveralPerFrame(float frame, int frames, int expectedSteps)
    {
        var scene = new Scene();
        scene.Instantiate(Template("p"), null, null, null);
        for (int i = 0; i < frames; i++) scene.Step(frame);
        Assert.Equal(expectedSteps, Recorder.Calls.Count(c => c == "fixed p"));
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_AndAfterDelay()
    {
        var scene = new Scene();
        var a = scene.Instantiate(Template("a"), null, null, null);
        var b = scene.Instantiate(Template("b"), null, null, null);
        scene.Step(0.02f);
        GameObject.Destroy(a);
        // Destroy only schedules the removal: the object still exists until the next step ends.
        Assert.True(a.Exists());
        GameObject.Destroy(b, 0.5f);
        scene.Step(0.02f);
        Assert.False(a.Exists());
        Assert.Contains("destroy a", Recorder.Calls);
        Assert.True(b.Exists());
        // With the step above, 0.52 s have passed since the call, just beyond b's delay of 0.5 s.
        scene.Run(0.5f);
        Assert.False(b.Exists());
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void ExceptionInCallback_EndsThatCallOnly()
    {
        var scene = new Scene();
        var go = new GameObject("t");
        // Added ahead of the recorder, so its exception is raised before the recorder on the same
        // object gets its turn.
        var thrower = go.AddComponent<Thrower>();
        go.AddComponent<Recorder>().label = "after";
        using var log = Log.Capture();
        scene.Step(0.02f);
        scene.Step(0.02f);
        // Two steps give two calls, so throwing once does not switch the behaviour off.
        Assert.Equal(2, thrower.updates);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "update after"));
        Assert.Contains(log.Errors, m => m.Contains("boom") && m.Contains("Thrower"));
    }

    [Fact]
    public void Instantiate_DeepCopiesFields_AndRemapsInnerReferences()
    {
        var scene = new Scene();
        var t = GameObject.CreateTemplate("root");
        var child = GameObject.CreateTemplate("child");
        child.transform.SetParent(t.transform, false);
        var h = t.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.other = child;
        h.peer = hc;
        h.numbers.Add(3);
        // Changed on the template to tell copying from initialising: the copy must read 7, from
        // the field's own initialiser, and not 99.
        h.runtime = 99;

        var copy = scene.Instantiate(t, null, null, null);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(child, ch.other);
        // A reference that pointed inside the template's hierarchy must point to the matching
        // object inside the copy.
        Assert.Same(copy.transform.Find("child")!.gameObject, ch.other);
        Assert.Same(ch.other!.GetComponent<Holder>(), ch.peer);
        // The list is a new instance with equal contents, so later changes to the copy cannot
        // reach the template.
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal([3], ch.numbers);
        Assert.Equal(7, ch.runtime);
    }

    [Fact]
    public void Tags_PreOrder_SkipsInactiveAndDestroyed()
    {
        var scene = new Scene();
        var a = new GameObject("a") { tag = "Bot" };
        var a1 = new GameObject("a1") { tag = "Bot" };
        a1.transform.SetParent(a.transform);
        var b = new GameObject("b") { tag = "Bot" };
        var c = new GameObject("c") { tag = "Bot" };
        c.SetActive(false);
        Assert.Equal([a, a1, b], scene.FindObjectsWithTag("Bot"));
        GameObject.Destroy(b);
        // Tag lookup drops b at once, with no step in between, although a destroyed object still
        // exists until the frame ends.
        Assert.Equal([a, a1], scene.FindObjectsWithTag("Bot"));
    }

    private sealed class Counter : Behaviour
    {
        public readonly List<string> log = [];
        /// <summary>
        /// Waits first on game time, then on real time; each log entry proves that the wait before
        /// it has ended.
        /// </summary>
        public IEnumerator Body()
        {
            log.Add("first");
            yield return Wait.Seconds(1);
            log.Add("after 1s");
            yield return Wait.RealSeconds(0.5f);
            log.Add("after real");
        }
    }

    [Fact]
    public void Routines_FirstStepAtOnce_GameWaitsStopAtScaleZero_RealWaitsDoNot()
    {
        var scene = new Scene();
        var go = new GameObject("r");
        var c = go.AddComponent<Counter>();
        // Runs the body up to its first yield inside this call, so "first" is logged without a
        // step.
        c.StartCoroutine(c.Body());
        Assert.Equal(["first"], c.log);
        scene.time.timeScale = 0;
        // Twice the length of the wait, but at scale zero game time stands still and the routine
        // does not resume.
        scene.Run(2f);
        Assert.Equal(["first"], c.log);
        scene.time.timeScale = 1;
        scene.Run(1.02f);
        Assert.Equal(["first", "after 1s"], c.log);
        scene.time.timeScale = 0;
        // The scale is zero again, yet the 0.5 s wait ends because it counts real time.
        scene.Run(0.55f);
        Assert.Equal(["first", "after 1s", "after real"], c.log);
    }

    [Fact]
    public void Routines_EndWithTheirObject()
    {
        var scene = new Scene();
        var go = new GameObject("r");
        var c = go.AddComponent<Counter>();
        c.StartCoroutine(c.Body());
        GameObject.Destroy(go);
        // Runs past the 1 s wait, so a routine that outlived its object would have logged "after
        // 1s".
        scene.Run(2f);
        Assert.Equal(["first"], c.log);
        Assert.Equal(0, scene.Scheduler.Count);
    }

    /// <summary>Destroys a companion object when it goes, as the game's characters do.</summary>
    public sealed class CompanionOwner : Behaviour
    {
        public GameObject? companion;
        /// <summary>
        /// Calls Destroy from within a destruction, which scene disposal has to handle while it is
        /// tearing objects down.
        /// </summary>
        protected internal override void OnDestroy() => GameObject.Destroy(companion);
    }

    [Fact]
    public void Dispose_DestroysEveryObject_FreesThePhysicsWorld_AndRefusesFurtherSteps()
    {
        var scene = new Scene();
        scene.Instantiate(Template("a"), null, null, null);
        var ball = new GameObject("ball");
        ball.AddComponent<Engine.Physics.Rigidbody>();
        ball.AddComponent<Engine.Physics.SphereCollider>();
        var floor = new GameObject("floor");
        floor.AddComponent<Engine.Physics.BoxCollider>();
        var owner = new GameObject("owner").AddComponent<CompanionOwner>();
        owner.companion = new GameObject("companion");
        owner.companion.AddComponent<Recorder>().label = "companion";
        var c = owner.gameObject.AddComponent<Counter>();
        c.StartCoroutine(c.Body());
        // Far shorter than the 1 s wait, so the routine is still pending when the scene is
        // disposed.
        scene.Run(0.1f);
        // Fetched before disposal, because asking for the physics world of a disposed scene
        // throws.
        var jitter = Engine.Physics.PhysicsWorld.Of(scene).JitterWorld;

        scene.Dispose();

        Assert.Contains("destroy a", Recorder.Calls);
        Assert.Contains("destroy companion", Recorder.Calls);
        Assert.True(ball.IsDestroyed && floor.IsDestroyed && owner.companion.IsDestroyed);
        Assert.Empty(scene.RootObjects);
        Assert.Equal(0, scene.Scheduler.Count);
        Assert.True(jitter.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => scene.Step(0.02f));
        Assert.Throws<ObjectDisposedException>(() => Engine.Physics.PhysicsWorld.Of(scene));
        scene.Dispose(); // a second teardown does nothing
    }
}
