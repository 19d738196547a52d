/*
 * Guards the shipped assets against drifting from what the code looks up in them. The first class
 * loads templates, or instantiates Level1 in an empty harness, and checks components, tags and
 * child names. The second runs the level generator and compares its output with the files on disk,
 * so a change to the generator or a hand edit to a generated file fails until the two agree again.
 */
using Engine.Deform;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Characters;

/// <summary>The shipped character and level templates hold what the game expects of them.</summary>
[Collection("engine statics")]
public sealed class ContentTests
{
    /// <summary>
    /// The templates are inspected as loaded, without being instantiated. Inactive children are
    /// searched for the particle effect, so it may be switched off in the template.
    /// </summary>
    [Fact]
    public void CharacterTemplates_HaveTheirParts()
    {
        using var h = GameHarness.Empty();
        var player = Resources.Load<GameObject>("Prefabs/Player/Player")!;
        Assert.Equal("Player", player.tag);
        Assert.NotNull(player.GetComponent<Rigidbody>());
        Assert.NotNull(player.GetComponent<Collider>());
        Assert.NotNull(player.GetComponent<CharMovement>());
        Assert.NotNull(player.GetComponent<CharCollecter>());
        Assert.NotNull(player.GetComponentInChildren<Engine.Effects.ParticleEffect>(includeInactive: true));

        // The growth tests find these two rings by name under the follower, so renaming a child
        // breaks that lookup although the template still loads.
        var follow = Resources.Load<GameObject>("Prefabs/Player/CamFollow")!;
        Assert.NotNull(follow.transform.Find("scale"));
        Assert.NotNull(follow.transform.Find("scale2"));

        var zone = Resources.Load<GameObject>("Prefabs/Player/ItemCollecter")!;
        Assert.True(zone.GetComponent<Collider>()!.isTrigger);
        Assert.NotNull(zone.GetComponent<ItemCollecter>());
        Assert.NotNull(Resources.Load<GameObject>("Prefabs/Player/Hit"));
    }

    [Fact]
    public void Level1_HasPropsCoinsTrapsOneFinishAndBots()
    {
        using var h = GameHarness.Empty();
        // The level colours the sky with its mood.
        RenderSettings.skybox = new Material("Sky", "Sky");
        var level = GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Levels/Level1")!);

        var props = GameObject.FindGameObjectsWithTag("Absorbable");
        // Fewer than the first layout had: growth now adds up in full, and a ball that ate 300 props outran the level.
        Assert.True(props.Length >= 200, $"{props.Length} absorbable props");
        // Counts different names, so that many copies of a few props cannot pass for variety.
        Assert.True(props.Select(p => p.name).Distinct().Count() >= 8);
        foreach (var p in props)
        {
            Assert.NotNull(p.GetComponent<Renderer>());
            Assert.True(p.GetComponent<Collider>()!.isTrigger);
        }
        // A prop's size is the longest edge of its world bounds.
        var sizes = props.Select(p => p.GetComponent<Renderer>()!.bounds.size).Select(s => MathF.Max(s.X, MathF.Max(s.Y, s.Z))).ToArray();
        // The smallest props must suit a new ball, whose limit at scale 1 is 1.4. By the same rule
        // a prop of 3.5 needs a scale of 3.5 / 1.4 = 2.5, so the largest stay out of reach until
        // the ball has grown.
        Assert.True(sizes.Min() < 0.5f);
        // The biggest (turned, so their bounds are wider than their size) are for a ball grown to the last plaza.
        Assert.InRange(sizes.Max(), 3.5f, 8f);

        var coins = GameObject.FindGameObjectsWithTag("Coin");
        // Lower bounds for coins, traps and platforms leave the layout free to change, while the
        // finish line must be unique.
        Assert.True(coins.Length >= 40);
        Assert.All(coins, c => Assert.NotNull(c.GetComponent<CoinAnimationController>()));
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Trap"));
        Assert.Single(GameObject.FindGameObjectsWithTag("FinishLine"));
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Platform"));

        var bots = GameObject.FindGameObjectsWithTag("Bot");
        Assert.InRange(bots.Length, 6, 8);
        foreach (var b in bots)
        {
            Assert.NotNull(b.GetComponent<Bot>()!.botName);
            Assert.NotNull(b.GetComponent<CharCollecter>());
            Assert.NotNull(b.GetComponentInChildren<PerlinNoiseDeformer>());
            Assert.NotNull(b.GetComponent<Rigidbody>());
        }
        Assert.Empty(h.Errors);
    }
}

/// <summary>
/// Ties the generator to its shipped output: the same seed must give the same text, and the default
/// seed must give exactly the files in the resources folder.
/// </summary>
[Collection("engine statics")]
public sealed class LevelGeneratorTests
{
    [Fact]
    public void Generator_DefaultSeed_ReproducesTheShippedFiles()
    {
        using var h = GameHarness.Empty();
        var files = LevelGen.Generator.Generate(LevelGen.Generator.DefaultSeed, out _);
        // Five levels, each its own layout.
        var levels = Enumerable.Range(1, 5).Select(n => files.Single(f => f.Path == $"Prefabs/Levels/Level{n}.json").Text).ToList();
        Assert.Equal(5, levels.Distinct().Count());
        Assert.DoesNotContain(files, f => f.Path == "Prefabs/Levels/Level6.json");
        // The comparison is of whole texts, so even a change in formatting counts as a difference.
        // Existence is checked first, to give a missing file its own message.
        foreach (var (path, text) in files)
        {
            var shipped = Path.Combine(Resources.Root, path);
            Assert.True(File.Exists(shipped), $"{path} is not shipped; run dotnet run --project tools/levelgen");
            Assert.True(text == File.ReadAllText(shipped), $"{path} differs from the generator's output; run dotnet run --project tools/levelgen");
        }
        // A second run with the same seed must match in paths, texts and order, which would catch
        // state carried over from the first run.
        var again = LevelGen.Generator.Generate(LevelGen.Generator.DefaultSeed, out _);
        Assert.Equal(files, again);
        // Another seed lays the levels out differently, the same way every time.
        var other = LevelGen.Generator.Generate(7, out _);
        Assert.Equal(other, LevelGen.Generator.Generate(7, out _));
        // Level1 alone is compared, which is enough to show that the seed reaches the layout.
        Assert.NotEqual(levels[0], other.Single(f => f.Path == "Prefabs/Levels/Level1.json").Text);
    }
}
