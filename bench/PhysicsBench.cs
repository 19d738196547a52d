using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Time of one physics step with its behaviours (every FixedUpdate, the simulation, contact and trigger callbacks),
/// on a scene shaped like the first level (1 player, 8 bots, 300 props, 40 coins), on a stress scene (20 bots,
/// 2,000 props) and on the game's own first level. In the synthetic scenes characters roll by velocity, their
/// collection zones follow them by transform, props are absorbed into the characters' compound bodies.
/// Each frame is one physics step; the whole frame's time is printed too. Arguments: synthetic, level1 (default both).
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    public string Name => "physics";

    private const int WarmupFrames = 150;
    private const int JitWarmupFrames = 1500;
    private const int MeasuredFrames = 1000;

    public int Run(string[] args)
    {
        // Let the runtime compile the hot code fully before anything is timed.
        var warm = BenchScene.Build(8, 300, 40, seed: 1);
        for (int i = 0; i < JitWarmupFrames; i++) warm.Step(0.02f);
        bool synthetic = args.Length == 0 || args.Contains("synthetic");
        bool real = args.Length == 0 || args.Contains("level1");
        if (synthetic)
        {
            Measure("level", BenchScene.Build(8, 300, 40, seed: 7), null);
            Measure("stress", BenchScene.Build(20, 2000, 40, seed: 7), null);
        }
        if (real) MeasureLevel1();
        return 0;
    }

    /// <summary>The game's own first level from the real main scene, with the pointer held and swept like a player's finger.</summary>
    private static void MeasureLevel1()
    {
        Game.GameBoot.Prepare();
        if (Resources.FileFor("Prefabs/Levels/Level1", ".json") is null || Resources.FileFor(Game.GameBoot.MainScenePath, ".json") is null)
        {
            Console.WriteLine("level1_skipped: 1 count");
            return;
        }
        var data = Directory.CreateTempSubdirectory("gobbleroll-bench-").FullName;
        try
        {
            GameData.Folder = data;
            Rng.Seed(1234);
            var scene = new Scene("Main");
            scene.screen.SetSize(1080, 1920);
            StepClock.Install(scene);
            Game.GameBoot.LoadMainScene(scene);
            scene.RunUntil(() => Game.Core.RootManager.uiManager?.guiActiveState == Game.UI.UIState.MainMenu, 10f, 0.02f);
            var anchor = new Vector2(540, 700);
            scene.input.SetPointer(anchor, true);
            int frame = 0;
            var session = Game.Core.RootManager.gameplayManager!;
            void Steer()
            {
                // Held, forward and sweeping from side to side.
                float t = frame++ * 0.02f;
                scene.input.SetPointer(anchor + new Vector2(MathF.Sin(t * 1.1f) * 200, 200), true);
            }
            int inGame = 0;
            Measure("level1", scene, () =>
            {
                Steer();
                if (session.state == Game.Core.SceneState.InGame) inGame++;
            });
            Console.WriteLine($"level1_frames_in_game: {inGame} count");
        }
        finally
        {
            GameData.CloseStore();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs a scene for the warm-up, then times <see cref="MeasuredFrames"/> frames of one physics step each.</summary>
    private static void Measure(string name, Scene scene, Action? beforeFrame)
    {
        for (int i = 0; i < WarmupFrames; i++)
        {
            beforeFrame?.Invoke();
            scene.Step(0.02f);
        }

        var clock = scene.GetSystem<StepClock>();
        var times = new double[MeasuredFrames];
        var stepTimes = new double[MeasuredFrames];
        var parts = new double[5];
        var jitter = new double[16];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        clock.allocated = 0;
        int gc0 = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            beforeFrame?.Invoke();
            long start = Stopwatch.GetTimestamp();
            scene.Step(0.02f); // one physics step per frame at 50 Hz
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            stepTimes[i] = clock.lastMs;
            var w = PhysicsWorld.Of(scene);
            for (int k = 0; k < 5; k++) parts[k] += w.debugTimings[k];
            for (int k = 0; k < w.jitterTimings.Length && k < 16; k++) jitter[k] += w.jitterTimings[k];
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int gcs = GC.CollectionCount(0) - gc0;
        Array.Sort(times);
        Array.Sort(stepTimes);
        var world = PhysicsWorld.Of(scene);
        Console.WriteLine($"{name}_physics_step_median: {stepTimes[stepTimes.Length / 2]:F3} ms");
        Console.WriteLine($"{name}_physics_step_p95: {stepTimes[(int)(stepTimes.Length * 0.95)]:F3} ms");
        Console.WriteLine($"{name}_frame_median: {times[times.Length / 2]:F3} ms");
        Console.WriteLine($"{name}_gc_collections: {gcs} count");
        Console.WriteLine($"{name}_allocated_per_physics_step: {clock.allocated / MeasuredFrames} bytes");
        Console.WriteLine($"{name}_allocated_per_frame: {allocated / MeasuredFrames} bytes");
        Console.WriteLine($"{name}_colliders: {world.colliderCount} count");
        if (name != "level1") Console.WriteLine($"{name}_absorbed: {BenchScene.Absorbed(scene)} count");
        if (Environment.GetEnvironmentVariable("PHYSICS_PROFILE") is not null)
        {
            Console.WriteLine($"{name}_last_filter_calls: {world.debugFilterCalls} count");
            Console.WriteLine($"{name}_last_solid_pairs: {world.debugSolidPairs} count");
            Console.WriteLine($"{name}_last_trigger_tests: {world.debugTriggerTests} count");
            Console.WriteLine($"{name}_last_potential_pairs: {world.debugPotentialPairs} count");
            string[] labels = ["sync", "jitter", "writeback", "pairs", "callbacks"];
            for (int k = 0; k < 5; k++) Console.WriteLine($"{name}_mean_{labels[k]}: {parts[k] / MeasuredFrames:F4} ms");
            var names = Enum.GetNames<Jitter2.World.Timings>();
            for (int k = 0; k < names.Length - 1; k++) Console.WriteLine($"{name}_jitter_{names[k]}: {jitter[k] / MeasuredFrames:F4} ms");
        }
    }
}

/// <summary>Marks the start of a physics step: its FixedUpdate runs before every other one (its object comes first).</summary>
internal sealed class StepClockStart : Behaviour
{
    public static long started;
    public static long allocatedAtStart;

    protected override void FixedUpdate()
    {
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        started = Stopwatch.GetTimestamp();
    }
}

/// <summary>Ends the timing of a physics step after every system's fixed step, physics and its callbacks included.</summary>
internal sealed class StepClock : SceneSystem
{
    public double lastMs;
    public long allocated;

    public override int Order => int.MaxValue;

    protected override void FixedStep(float dt)
    {
        lastMs = (Stopwatch.GetTimestamp() - StepClockStart.started) * 1000.0 / Stopwatch.Frequency;
        allocated += GC.GetAllocatedBytesForCurrentThread() - StepClockStart.allocatedAtStart;
    }

    /// <summary>Adds the clock to a scene; call before anything else is created in it.</summary>
    public static StepClock Install(Scene scene)
    {
        scene.MakeCurrent();
        new GameObject("StepClock").AddComponent<StepClockStart>();
        return scene.GetSystem<StepClock>();
    }
}

/// <summary>A synthetic level: a long platform, rolling characters with collection zones, props and coins.</summary>
internal static class BenchScene
{
    public const float TrackLength = 300;

    public static Scene Build(int bots, int props, int coins, int seed)
    {
        var rng = new Random(seed);
        var scene = new Scene("Bench");
        StepClock.Install(scene);
        for (int i = 0; i < 3; i++)
        {
            var segment = new GameObject($"Platform{i}") { tag = "Platform" };
            segment.transform.position = new Vector3(0, -0.5f, i * 100 + 50 - 10);
            segment.AddComponent<BoxCollider>().size = new Vector3(24, 1, 100);
        }
        for (int i = 0; i < props; i++)
        {
            var prop = new GameObject($"Prop{i}") { tag = "Absorbable" };
            float size = 0.3f + (float)rng.NextDouble() * 0.9f;
            prop.transform.position = new Vector3((float)rng.NextDouble() * 20 - 10, size / 2, (float)rng.NextDouble() * (TrackLength - 20) + 5);
            prop.transform.eulerAngles = new Vector3(0, (float)rng.NextDouble() * 360, 0);
            var box = prop.AddComponent<BoxCollider>();
            box.size = new Vector3(size);
            // Most props are walked through until absorbed; some small ones stand solid.
            box.isTrigger = i % 4 != 0;
        }
        for (int i = 0; i < coins; i++)
        {
            var coin = new GameObject($"Coin{i}") { tag = "Coin" };
            coin.transform.position = new Vector3((float)rng.NextDouble() * 16 - 8, 0.6f, 10 + i * (TrackLength - 30) / coins);
            var box = coin.AddComponent<BoxCollider>();
            box.size = new Vector3(0.6f);
            box.isTrigger = true;
            coin.AddComponent<Spinner>();
        }
        MakeCharacter("Player", "Player", new Vector3(0, 0.6f, 0), rng);
        for (int i = 0; i < bots; i++)
            MakeCharacter($"Bot{i}", "Bot", new Vector3(-9 + 18f * i / Math.Max(1, bots - 1), 0.6f, 2 + (i % 3)), rng);
        return scene;
    }

    private static void MakeCharacter(string name, string tag, Vector3 position, Random rng)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.None;
        var ch = go.AddComponent<BenchCharacter>();
        ch.speed = tag == "Player" ? 8 : 7;
        ch.wander = (float)rng.NextDouble() * 6.28f;
        var zone = new GameObject(name + " zone");
        zone.transform.position = position;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.radius = 1.2f;
        sphere.isTrigger = true;
        zone.AddComponent<BenchZone>().owner = ch;
        ch.zone = zone;
    }

    public static int Absorbed(Scene scene)
    {
        int n = 0;
        foreach (var c in scene.FindObjectsOfType<BenchCharacter>()) n += c.absorbedCount;
        return n;
    }
}

/// <summary>Like the characters: velocity and spin set every physics step, a platform flag from contacts, coins taken on entry.</summary>
internal sealed class BenchCharacter : Behaviour
{
    public float speed = 8;
    public float wander;
    [NotSerialized] public GameObject? zone;
    [NotSerialized] public bool onPlatform;
    [NotSerialized] public int absorbedCount;
    [NotSerialized] public int coins;
    private Rigidbody _body = null!;
    private float _heading;
    private readonly List<Transform> _absorbed = [];

    protected override void Start() => _body = GetComponent<Rigidbody>()!;

    protected override void FixedUpdate()
    {
        var t = scene!.time.fixedTime;
        // Weave across the track while heading down it.
        _heading = 25f * MathF.Sin(t * 0.7f + wander) * MathX.Deg2Rad;
        var p = transform.position;
        if (MathF.Abs(p.X) > 9) _heading = -MathF.Sign(p.X) * 0.6f;
        if (p.Z > BenchScene.TrackLength - 15 || p.Y < -20)
        {
            // Back to the start, like a fresh run of the level.
            transform.position = new Vector3(p.X * 0.5f, 1, 0);
            _body.velocity = Vector3.Zero;
            return;
        }
        float k = Math.Clamp(transform.localScale.X / 1.4f, 1, 1000);
        float s = MathF.Sin(_heading), c = MathF.Cos(_heading);
        var v = _body.velocity;
        _body.velocity = new Vector3(k * speed * s, onPlatform ? 0 : v.Y - 3, k * speed * c);
        var w = _body.angularVelocity;
        _body.angularVelocity = new Vector3(k * speed * c, w.Y, -k * speed * s);
    }

    protected override void Update()
    {
        if (zone is null) return;
        zone.transform.position = transform.position;
        zone.transform.rotation = transform.rotation;
        zone.transform.localScale = transform.localScale;
        // Absorbed parts drift to the centre, as the real routine pulls them in.
        var step = 2f * scene!.time.deltaTime;
        for (int i = 0; i < _absorbed.Count; i++)
        {
            var a = _absorbed[i];
            var lp = a.localPosition;
            if (lp.LengthSquared() > 0.04f) a.localPosition = lp - Vector3.Normalize(lp) * MathF.Min(step, lp.Length());
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Platform")) onPlatform = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.gameObject.CompareTag("Platform")) onPlatform = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Coin")) return;
        coins++;
        GameObject.Destroy(other.gameObject);
    }

    public void Absorb(GameObject prop)
    {
        if (_absorbed.Count >= 40) return; // keep a long run comparable: the characters stop growing at some point
        var size = prop.GetComponent<Collider>()!.bounds.size;
        var edge = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (edge > 1.4f * transform.localScale.X) return;
        prop.tag = "Absorbed";
        prop.transform.SetParent(transform);
        prop.GetComponent<Collider>()!.isTrigger = false;
        _absorbed.Add(prop.transform);
        absorbedCount++;
        var old = transform.localScale.X;
        var grown = old + edge / 10;
        transform.localScale = new Vector3(grown);
        foreach (var a in _absorbed) a.localScale *= old / grown;
    }
}

/// <summary>The collection zone: absorbs a prop that stays inside for 0.3 s.</summary>
internal sealed class BenchZone : Behaviour
{
    public BenchCharacter? owner;
    private readonly List<(GameObject Prop, float Since)> _pending = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Absorbable")) _pending.Add((other.gameObject, scene!.time.time));
    }

    protected override void OnTriggerExit(Collider other)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Prop == other.gameObject) _pending.RemoveAt(i);
    }

    protected override void Update()
    {
        var now = scene!.time.time;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (prop, since) = _pending[i];
            if (now - since < 0.3f) continue;
            _pending.RemoveAt(i);
            if (prop.Exists() && prop.CompareTag("Absorbable")) owner?.Absorb(prop);
        }
    }
}

/// <summary>Turns a coin about the vertical axis, as the level's decorations do.</summary>
internal sealed class Spinner : Behaviour
{
    protected override void Update() => transform.Rotate(new Vector3(0, 90 * scene!.time.deltaTime, 0));
}
