using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Characters;

/// <summary>Set-ups shared by the character tests: the real main scene with a small fixture level, and things to put in it.</summary>
internal static class CharacterKit
{
    /// <summary>Boots the main scene with a fixture level and waits for the menu.</summary>
    public static GameHarness BootToMenu(string fixture, int seed = 1234)
    {
        var h = GameHarness.Boot(fixture, seed: seed);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        return h;
    }

    /// <summary>Touches the screen until the level has started, then lets go.</summary>
    public static void StartLevel(GameHarness h)
    {
        h.Press(h.ScreenCenter);
        Assert.True(h.RunUntil(() => h.Session.state != SceneState.MainMenu, 0.2f), "the touch did not start the level");
        h.Release();
        // A frame with the pointer up, so that the next press is a press.
        h.Frames(1);
    }

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have run.</summary>
    public static void PhysicsSteps(GameHarness h, int n = 1)
    {
        var target = h.Scene.time.fixedStepCount + n;
        h.RunUntil(() => h.Scene.time.fixedStepCount >= target, 1f + n * 0.05f);
    }

    public static GameObject Player(GameHarness h) => h.Session.Player!;

    public static CharMovement Movement(GameHarness h) => Player(h).GetComponent<CharMovement>()!;

    public static CharCollecter Collecter(GameObject character) => character.GetComponent<CharCollecter>()!;

    /// <summary>An absorbable cube whose renderer bounds are <paramref name="size"/> on every edge, standing at a point.</summary>
    public static GameObject Cube(float size, Vector3 position)
    {
        var go = new GameObject("Cube") { tag = "Absorbable" };
        go.transform.position = position;
        go.transform.localScale = new Vector3(size);
        go.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>("Builtin/Cube");
        go.AddComponent<MeshRenderer>().sharedMaterial = Resources.Load<Material>("Materials/Wood");
        go.AddComponent<BoxCollider>().isTrigger = true;
        return go;
    }

    /// <summary>A rival from the real template; a parked one has no speed, so it stays where it is put until knocked.</summary>
    public static GameObject Bot(Vector3 position, float scale, bool parked = true)
    {
        var bot = GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Player/Bot")!, position, Quaternion.Identity);
        bot.transform.localScale = new Vector3(scale);
        if (parked) bot.GetComponent<Bot>()!.moveSpeed = 0;
        return bot;
    }

    /// <summary>Parks a body somewhere and stops it.</summary>
    public static void Place(GameObject go, Vector3 position)
    {
        go.transform.position = position;
        if (go.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    public static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Objects of the "Puf" effect in the scene.</summary>
    public static int Puffs(GameHarness h) =>
        h.Scene.RootObjects.Count(o => o.name.StartsWith("Hit", StringComparison.Ordinal) && !o.IsPendingDestroy && o.transform.localScale.X > 0);
}
