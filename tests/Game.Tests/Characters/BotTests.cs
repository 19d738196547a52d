/*
 * Covers how a rival picks, pursues and drops its targets, how it leaves the race, and how it is
 * coloured and named. Target tests boot a fixture built for the case, with BootWithBot trying
 * seeds until the rival has the wanted temperament, then edit its target list or move the player
 * away before stepping the physics. Whether a rival is smart is settled by the time the menu is
 * reached, so it is chosen by seed and not set. Arena serves the cases where the course does not
 * matter.
 */
using Engine.Deform;
using Engine.Rendering;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>The rivals' targets, knocks, colours and labels, on the real bot template.</summary>
[Collection("engine statics")]
public sealed class BotTests
{
    /// <summary>
    /// Requires the session to hold exactly one rival, so it has to be called before a test adds
    /// more or the rival is removed.
    /// </summary>
    private static Bot TheBot(GameHarness h) => Assert.Single(h.Session.Bots).GetComponent<Bot>()!;

    /// <summary>Boots the fixture with successive seeds until its bot came out smart (or not).</summary>
    private static GameHarness BootWithBot(string fixture, bool smart)
    {
        // A rejected harness is disposed before the next one boots, and the accepted one passes to
        // the caller, who must dispose it. Running out of seeds throws, so a test cannot go on
        // with the wrong kind of rival.
        for (int seed = 1; seed < 60; seed++)
        {
            var h = BootToMenu(fixture, seed);
            if (TheBot(h).isSmart == smart) return h;
            h.Dispose();
        }
        throw new InvalidOperationException("no seed gave the wanted kind of bot");
    }

    /// <summary>
    /// The current target stays at the head of the list while it is pursued, which is why the
    /// finish has to be removed before play and why Far still leads the list once it has become the
    /// next object.
    /// </summary>
    [Fact]
    public void SmartBot_VisitsTheFarthestPropFirst_ThenTheOthersFarthestFirst_ThenThePlayer()
    {
        using var h = BootWithBot("Targets", smart: true);
        var bot = TheBot(h);
        // It races for the finish line first; then the props, farthest first.
        Assert.Equal(["Finish", "Farther", "Far", "Middle", "Near", "Player"], bot.targetObjects.Select(t => t.name));
        bot.targetObjects.RemoveAt(0);
        StartLevel(h);
        PhysicsSteps(h, 1);
        Assert.Equal("Farther", bot.nextObject!.name);
        // Nothing stands between them: straight at it.
        Assert.Equal(bot.GetDirection(bot.nextObject), bot.rotation, 3);
        // A target taken by someone else is dropped at the next step.
        bot.nextObject.tag = "Absorbed";
        PhysicsSteps(h, 1);
        Assert.Equal("Far", bot.nextObject!.name);
        Assert.Equal(["Far", "Middle", "Near", "Player"], bot.targetObjects.Select(t => t.name));
    }

    /// <summary>
    /// Here the finish comes after the props, where a smart bot puts it first. The names are sorted
    /// before the comparison because their order is random: the test fixes which props fill the
    /// first four places, not their sequence.
    /// </summary>
    [Fact]
    public void OtherBot_VisitsThePropsInRandomOrder_ThenThePlayer()
    {
        using var h = BootWithBot("Targets", smart: false);
        var names = TheBot(h).targetObjects.Select(t => t.name).ToList();
        Assert.Equal(["Finish", "Player"], names[^2..]);
        Assert.Equal(["Far", "Farther", "Middle", "Near"], names.Take(4).Order());
    }

    /// <summary>
    /// The wait is measured by counting physics steps of 0.02 s spent closer than the rival's scale
    /// plus 2. The accepted range of 1.46 to 1.56 s is 73 to 78 steps, around the 75 that make 1.5
    /// s.
    /// </summary>
    [Fact]
    public void Bot_NearATargetTooBigForIt_GivesItUpAfterMoreThan1Point5Seconds()
    {
        using var h = BootWithBot("BigTarget", smart: false);
        var bot = TheBot(h);
        StartLevel(h);
        // Keep the player out of the way.
        Place(Player(h), new Vector3(-80, 0.5f, -80));
        PhysicsSteps(h, 1);
        var block = bot.nextObject!;
        Assert.Equal("Block", block.name);
        int near = 0;
        // Bounded at 400 steps, or 8 s, in case the rival never gives up. The target is checked
        // again after the step so that the step on which it is dropped is not counted.
        for (int i = 0; i < 400 && bot.nextObject == block; i++)
        {
            PhysicsSteps(h, 1);
            if (bot.nextObject == block && Vector3.Distance(bot.transform.position, block.transform.position) < bot.transform.localScale.X + 2) near++;
        }
        Assert.NotSame(block, bot.nextObject);
        Assert.InRange(near * 0.02f, 1.46f, 1.56f);
        Assert.DoesNotContain(block, bot.targetObjects);
        // Giving up is this rival's own decision: the block leaves its list but stays free for
        // others.
        Assert.Equal("Absorbable", block.tag);
        // With no prop left it makes for the finish line, then the player.
        PhysicsSteps(h, 1);
        Assert.Equal("Finish", bot.nextObject!.name);
        Assert.Equal("Player", bot.targetObjects[^1].name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bot_WithAWallAcrossTheStraightLineToItsProp_RollsAroundTheWall_AndTakesIt(bool smart)
    {
        using var h = BootWithBot("WallBetween", smart);
        var bot = TheBot(h);
        var prize = GameObject.Find("Prize")!;
        // A smart bot would race for the finish line first.
        bot.targetObjects.RemoveAll(t => t.CompareTag("FinishLine"));
        Assert.Equal("Prize", bot.targetObjects[0].name);
        StartLevel(h);
        Place(Player(h), new Vector3(-80, 0.5f, -80));
        // Starts at the largest float so that the first sample replaces it.
        float slowest = float.MaxValue;
        // The condition is also the sampler: each time it is evaluated it lowers the minimum
        // speed, leaving out the time after a knock, when the rival is not steering.
        bool taken = h.RunUntil(() =>
        {
            if (!bot.isGotHit) slowest = MathF.Min(slowest, Horizontal(bot.GetComponent<Engine.Physics.Rigidbody>()!.velocity));
            return prize.CompareTag("Absorbed");
        }, 12f);
        Assert.True(taken, $"the prize was not taken; the bot is at {bot.transform.position}");
        Assert.Same(bot.transform, prize.transform.parent);
        // It went round the end of the wall at speed, never pinned against it.
        Assert.True(slowest > 3f, $"slowest {slowest}");
    }

    /// <summary>
    /// The player is checked to be well short of the finish area near z = 95, so the win can only
    /// come from the race having emptied.
    /// </summary>
    [Fact]
    public void Bot_FallenBelowTheDeathHeight_LeavesTheRace_AndTheLastOneLeftWins()
    {
        using var h = BootToMenu("Arena");
        StartLevel(h);
        var bot = Assert.Single(h.Session.Bots);
        // Off the edge of the floor, which ends at x = 100.
        Place(bot, new Vector3(150, 0.5f, 0));
        Assert.True(h.RunUntil(() => h.Session.Bots.Count == 0, 3f), $"the fallen bot is still in the race at {bot.transform.position}");
        Assert.False(bot.Exists());
        PhysicsSteps(h, 1);
        Assert.Equal(SceneState.WinStage, h.Session.state);
        // Won by being the last one left, long before the player reached the finish line.
        Assert.True(Player(h).transform.position.Z < 50);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The hex pairs read 15, 38 and 183. The dim colour is each channel minus 0.5, so red gives
    /// 0.059 - 0.5 = -0.441, and a clamp at zero would lose it. The rim is each channel plus 0.2,
    /// and alpha is 0.9 in all three.
    /// </summary>
    [Fact]
    public void Colour_0f26b7_SetsTheThreeColoursWithoutClamping()
    {
        using var h = BootToMenu("Arena");
        var bot = TheBot(h);
        bot.ApplyColor("#0f26b7");
        var m = bot.GetComponent<Renderer>()!.material!;
        var b = m.GetColor("_BaseColor");
        Assert.Equal(new Color(15 / 255f, 38 / 255f, 183 / 255f, 0.9f), b);
        var dim = m.GetColor("_ColorDimExtra");
        Assert.Equal(-0.441f, dim.r, 3);
        Assert.Equal(-0.351f, dim.g, 3);
        Assert.Equal(183 / 255f - 0.5f, dim.b, 4);
        Assert.Equal(0.9f, dim.a);
        Assert.Equal(new Color(15 / 255f + 0.2f, 38 / 255f + 0.2f, 183 / 255f + 0.2f, 0.9f), m.GetColor("_FlatRimColor"));
        // Only this bot's copy changes.
        Assert.NotEqual(b, Resources.Load<Material>("Materials/Bot")!.GetColor("_BaseColor"));
    }

    [Fact]
    public void Bots_AtStart_TakeOneOfTheTenColours_ANameLabel_AndARandomWobble()
    {
        using var h = BootToMenu("Arena");
        // Alpha is replaced by 0.9 because the material's colour carries that value, and the set
        // compares whole colours.
        var codes = new HashSet<Color>(new[]
        {
            "#B70f4f", "#0f26b7", "#4ddedc", "#Ffce00", "#A923d0", "#E68e2b", "#05f3b4", "#B5090c", "#Faff00", "#E0e0e0",
        }.Select(c => Color.FromHtml(c) with { a = 0.9f }));
        // The list is normalised as the labels are, without spaces and in lower case, so that a
        // label matches whatever its capitals.
        var names = Resources.Load<TextAsset>("Util/EnemyNames")!.text.Split('\n')
            .Select(n => n.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
        // Twelve rivals stand 10 apart from x = -60 to 50, far enough not to touch at scale 1.
        var bots = Enumerable.Range(0, 12).Select(i => Bot(new Vector3(-60 + 10 * i, 0.5f, 40), 1f)).ToList();
        h.Frames(2);
        foreach (var go in bots)
        {
            var bot = go.GetComponent<Bot>()!;
            Assert.Contains(bot.GetComponent<Renderer>()!.material!.GetColor("_BaseColor"), codes);
            var label = bot.botNameText!;
            Assert.DoesNotContain(' ', label.text);
            Assert.Contains(label.text.ToLowerInvariant(), names);
            Assert.Equal(go.transform.position + new Vector3(0, 1.75f, 0), bot.botNameUnq!.transform.position);
            var w = go.GetComponent<PerlinNoiseDeformer>()!.offsetSpeed;
            Assert.Equal(0f, w.W);
            Assert.All(new[] { w.X, w.Y, w.Z }, c => Assert.InRange(c, -1f, 1f));
        }
        // Names are drawn at random and may repeat, so the test asks for at least seven different
        // ones among twelve.
        Assert.True(bots.Select(b => b.GetComponent<Bot>()!.botNameText!.text).Distinct().Count() > 6);

        // The label goes with its bot.
        var first = bots[0].GetComponent<Bot>()!.botNameUnq!;
        GameObject.Destroy(bots[0]);
        h.Frames(1);
        Assert.False(first.Exists());
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The level is not started. Place zeroes the velocity first, so the exact -3 after three steps
    /// is a speed the rival sets itself; a free fall would keep gaining speed.
    /// </summary>
    [Fact]
    public void Bot_OutsideThePlay_FallsStraightDownAt3()
    {
        using var h = BootToMenu("Arena");
        var bot = TheBot(h);
        Place(bot.gameObject, new Vector3(0, 30, 50));
        PhysicsSteps(h, 3);
        Assert.Equal(new Vector3(0, -3, 0), bot.GetComponent<Engine.Physics.Rigidbody>()!.velocity);
    }
}
