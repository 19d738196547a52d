/*
 * Covers three lookups the game objects depend on: the manager slots in RootManager, the search
 * for tagged descendants, and the resource loaders. Managers fill their slot when they are added,
 * and behaviours copy the slots into their own fields through LoadManagers, so the order of
 * creation and frames decides which manager an object holds.
 */
namespace Game.Tests.Core;

[Collection("engine statics")]
public sealed class RegistryTests
{
    private sealed class Late : TavoBehavior
    {
        /// <summary>
        /// The copy is taken once, in Start, so a frame must run before Anim or Gameplay can be
        /// read.
        /// </summary>
        protected override void Start() => LoadManagers();
        public GamePlayManager Gameplay => gameplayManager;
        public AnimationManager Anim => animManager;
    }

    [Fact]
    public void SecondManager_ReplacesTheSlot_EarlierCopiesKeepTheirs()
    {
        using var h = GameHarness.Empty();
        var first = new GameObject("a1").AddComponent<AnimationManager>();
        var early = new GameObject("early").AddComponent<Late>();
        h.Frames(1);
        Assert.Same(first, early.Anim);
        var second = new GameObject("a2").AddComponent<AnimationManager>();
        // No frame has run since the second manager was added, so it took the slot during
        // AddComponent, not in its start phase.
        Assert.Same(second, RootManager.animManager);
        var late = new GameObject("late").AddComponent<Late>();
        h.Frames(1);
        Assert.Same(first, early.Anim);
        Assert.Same(second, late.Anim);
    }

    [Fact]
    public void FindObjectsWithTag_PreOrder_ExcludesTheParent()
    {
        using var h = GameHarness.Empty();
        var root = new GameObject("root") { tag = "T" };
        // The root carries the tag but has no children yet, so an empty result shows that it does
        // not count itself.
        Assert.Empty(root.transform.FindObjectsWithTag("T"));
        var a = new GameObject("a") { tag = "T" };
        var a1 = new GameObject("a1") { tag = "T" };
        var x = new GameObject("x");
        var x1 = new GameObject("x1") { tag = "T" };
        var b = new GameObject("b") { tag = "T" };
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        x.transform.SetParent(root.transform);
        x1.transform.SetParent(x.transform);
        b.transform.SetParent(root.transform);
        // Untagged x is left out but still searched, which puts x1 after a's subtree and before b.
        Assert.Equal([a, a1, x1, b], root.transform.FindObjectsWithTag("T"));
    }

    [Fact]
    public void Loaders_FailWithTheirMessages()
    {
        using var h = GameHarness.Empty();
        var t = Assert.Throws<FileNotFoundException>(() => ResourceLoader.LoadTemplate("Prefabs/Nope"));
        Assert.Equal("...no file found - please check the configuration", t.Message);
        // The message is the game's own; the error still names what was missing, for the log and the fault screen.
        Assert.Equal("Prefabs/Nope", t.FileName);
        var m = Assert.Throws<FileNotFoundException>(() => ResourceLoader.LoadMaterial("Materials/Nope"));
        Assert.Equal("...no file found - please check the configuration", m.Message);
        var a = Assert.Throws<FileNotFoundException>(() => ResourceLoader.LoadAudioClip("Sounds/Nope"));
        // Unlike the other two loaders, the audio loader puts the requested path at the front of
        // its message.
        Assert.Equal("Sounds/Nope...no file found - please check the configuration", a.Message);
    }
}
