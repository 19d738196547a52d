/*
 * Plays the real main scene with a small fixture level and checks what happens when characters
 * meet loose objects, rivals, coins and the finish line. A case gets a booted harness, either
 * resting in the menu or with the level started, and adds cubes, bots or coins around the player.
 * It then advances simulated time and reads back tags, parents, scales, velocities and session
 * state. Time moves only when the harness is told to run, so the waits are chosen against the
 * game's own delays. The named collection keeps xUnit from running this class in parallel with
 * others in that collection.
 */
using Engine.Physics;
using Engine.UI;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>Absorption and growth on the real player and rival templates, resting in the menu state unless a case needs play.</summary>
[Collection("engine statics")]
public sealed class AbsorptionTests
{
    /// <summary>The player resting on the floor of the arena, level not started.</summary>
    private static (GameHarness H, GameObject Player) Resting()
    {
        // Ownership of the harness passes to the caller. A tuple cannot be disposed, so each case
        // follows the call with its own using declaration.
        var h = BootToMenu("Arena");
        h.Run(0.3f);
        return (h, Player(h));
    }

    /// <summary>
    /// Offsets run along the world axes from where the character is at the time of the call, at its
    /// centre's height, and do not scale with its size.
    /// </summary>
    private static Vector3 Beside(GameObject character, float dx, float dz = 0) =>
        character.transform.position + new Vector3(dx, 0, dz);

    [Fact]
    public void Absorb_ObjectThatStaysInTheZone_IsTakenAfter0Point3Seconds()
    {
        var (h, player) = Resting();
        using var _ = h;
        // With half an edge of 0.25 the cube spans 0.65 to 1.15 from the player's centre, so it
        // starts outside the body of radius 0.5 and only the zone can take it.
        var cube = Cube(0.5f, Beside(player, 0.9f));
        float t0 = h.Scene.time.time;
        // Just short of the 0.3 s delay, so an absorption that fires at once or too early fails on
        // the next line.
        h.Run(0.26f);
        Assert.Equal("Absorbable", cube.tag);
        Assert.True(h.RunUntil(() => cube.CompareTag("Absorbed"), 0.2f));
        // The poll above would accept up to 0.46 s; this narrows it. The 0.06 s above the delay
        // leaves room for the physics step that notices the entry and the frame that sees the new
        // tag.
        Assert.InRange(h.Scene.time.time - t0, 0.3f, 0.36f);
        Assert.Same(player.transform, cube.transform.parent);
        // The cube was made as a trigger, so this shows that absorption itself switched the flag
        // off.
        Assert.False(cube.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(Engine.Rendering.ShadowCastingMode.Off, cube.GetComponent<Engine.Rendering.Renderer>()!.shadowCastingMode);
        // Pulled towards the centre over the next frames.
        h.Run(0.3f);
        Assert.True(Vector3.Distance(cube.transform.position, player.transform.position) < 0.2f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Absorb_ObjectThatLeavesWithin0Point3Seconds_IsNotTakenUntilItEntersAgain()
    {
        var (h, player) = Resting();
        using var _ = h;
        var cube = Cube(0.5f, Beside(player, 0.9f));
        // Half the delay has passed when the cube leaves. The 0.6 s that follow are twice the
        // delay, so a countdown that was not cancelled would show.
        h.Run(0.15f);
        cube.transform.position = Beside(player, 10);
        h.Run(0.6f);
        Assert.Equal("Absorbable", cube.tag);
        Assert.Null(cube.transform.parent);

        // Coming back starts a fresh count: the full 0.3 s has to fit in the 0.5 s limit.
        cube.transform.position = Beside(player, 0.9f);
        Assert.True(h.RunUntil(() => cube.CompareTag("Absorbed"), 0.5f));
    }

    /// <summary>
    /// The player has scale 1 here, so the limit is 1.4 itself and is inclusive: 1.4 is taken and
    /// 1.41 is left.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.41f, false)]
    public void Absorb_SizeLimit_Is1Point4TimesTheCharactersScale(float size, bool taken)
    {
        var (h, player) = Resting();
        using var _ = h;
        var cube = Cube(size, Beside(player, 0.9f));
        h.Run(0.6f);
        Assert.Equal(taken ? "Absorbed" : "Absorbable", cube.tag);
        Assert.Equal(taken, Collecter(player).absorbables.Contains(cube));
    }

    /// <summary>
    /// Each cube adds a tenth of its size: 0.5 / 10 = 0.05, so the scale goes from 1 to 1.05 to
    /// 1.1. Absorbed cubes are children of the player, so their local scale is divided by the
    /// player's to cancel the growth.
    /// </summary>
    [Fact]
    public void Growth_BySizeOverTen_WithAbsorbedObjectsCounterScaled()
    {
        var (h, player) = Resting();
        using var _ = h;
        var a = Cube(0.5f, Beside(player, 0.9f));
        // Long enough for the 0.3 s delay and the growth after it to finish, so that final scales
        // are compared.
        h.Run(1.3f);
        Assert.Equal(1.05f, player.transform.localScale.X, 3);
        Assert.Equal(0.5f / 1.05f, a.transform.localScale.X, 3);
        var follower = Movement(h).camFollower!.transform;
        // The follower's rings take the scale from before the growth.
        Assert.Equal(1.02f, follower.Find("scale")!.localScale.X, 3);
        Assert.Equal(1.06f, follower.Find("scale2")!.localScale.X, 3);

        var b = Cube(0.5f, Beside(player, -0.9f));
        h.Run(1.3f);
        Assert.Equal(1.1f, player.transform.localScale.X, 3);
        // The cube taken earlier is rescaled as well, from 0.5 / 1.05 to 0.5 / 1.1; otherwise it
        // would swell with each later growth.
        Assert.Equal(0.5f / 1.1f, a.transform.localScale.X, 3);
        Assert.Equal(0.5f / 1.1f, b.transform.localScale.X, 3);
        // Both keep about their size in the world.
        Assert.Equal(0.5f, a.transform.lossyScale.X, 2);
        Assert.Equal(0.5f, b.transform.lossyScale.X, 2);
        // The second growth began at 1.05, so the ring stands at 1.05 * 1.02 = 1.071, not at 1.1 *
        // 1.02 = 1.122.
        Assert.Equal(1.05f * 1.02f, follower.Find("scale")!.localScale.X, 3);
    }

    [Fact]
    public void Growth_ThatOverlaps_AddsUp_FourHalfCubesInTwoOverlappingPairsGive1Point2()
    {
        var (h, player) = Resting();
        using var _ = h;
        var first = new[] { Cube(0.5f, Beside(player, 0.9f)), Cube(0.5f, Beside(player, -0.9f)) };
        // The second pair comes while the first pair's growth is still tweening.
        h.Run(0.55f);
        // Guards the set-up: a scale strictly between 1 and 1.1 proves the first growth is under
        // way but unfinished. Without that the two growths would not overlap and the case would
        // prove nothing.
        Assert.InRange(player.transform.localScale.X, 1.001f, 1.099f);
        var second = new[] { Cube(0.5f, Beside(player, 0, 0.9f)), Cube(0.5f, Beside(player, 0, -0.9f)) };
        h.Run(2f);
        Assert.All(first.Concat(second), c => Assert.Equal("Absorbed", c.tag));
        // Four times 0.05 on top of 1. A second growth aimed from the half-grown scale would end
        // short of this.
        Assert.Equal(1.2f, player.transform.localScale.X, 3);
        // The absorbed cubes keep their size in the world.
        Assert.All(first.Concat(second), c => Assert.Equal(0.5f, c.transform.lossyScale.X, 3));
    }

    [Fact]
    public void SharedObject_TheZoneItEnteredFirstTakesIt_TheOtherDoesNothing()
    {
        var (h, player) = Resting();
        using var _ = h;
        // At 2.6 apart, a cube 0.9 from the player is 1.7 from the bot, and one at 1.3 lies midway
        // between them.
        var bot = Bot(Beside(player, 2.6f), 1f);
        h.Run(0.2f);
        var cube = Cube(0.5f, Beside(player, 0.9f));
        // Shorter than the 0.3 s delay, so the player's absorption is still pending when the cube
        // reaches the bot's zone.
        h.Run(0.1f);
        // Now in both zones; the player's call was made first.
        cube.transform.position = Beside(player, 1.3f);
        // Outlasts both delays, so the bot's later call has also had its chance to act.
        h.Run(0.5f);
        Assert.Same(player.transform, cube.transform.parent);
        Assert.DoesNotContain(cube, Collecter(bot).absorbables);
    }

    [Fact]
    public void SharedObject_LeavingEitherZoneEarly_CancelsForBoth()
    {
        var (h, player) = Resting();
        using var _ = h;
        var bot = Bot(Beside(player, 2.6f), 1f);
        h.Run(0.2f);
        var cube = Cube(0.5f, Beside(player, 0.9f));
        h.Run(0.1f);
        cube.transform.position = Beside(player, 1.3f);
        h.Run(0.1f);
        // Out of the bot's zone, still in the player's: the pending absorption is cancelled for everyone.
        cube.transform.position = Beside(player, 0.9f);
        // The cube left the bot's zone about 0.2 s after first entering the player's, before
        // anything was due. It stays inside the player's zone without a new entry, so nothing
        // starts the count again.
        h.Run(1f);
        Assert.Equal("Absorbable", cube.tag);
        Assert.Empty(Collecter(player).absorbables);
        Assert.Empty(Collecter(bot).absorbables);
    }

    // ---- Meeting a rival -------------------------------------------------------------------------

    /// <summary>The level running, the player rolling straight ahead towards a parked rival.</summary>
    private static (GameHarness H, GameObject Player, GameObject Bot) Meeting(float playerScale, float botScale)
    {
        var h = BootToMenu("Arena");
        h.Run(0.3f);
        var player = Player(h);
        // Scales and the rival are set before the level starts, because the player rolls from then
        // on. The rival's centre is half its scale above the floor, so it rests on it: 0.65 for a
        // scale of 1.3.
        player.transform.localScale = new Vector3(playerScale);
        var bot = Bot(new Vector3(0, 0.5f * botScale, player.transform.position.Z + 5), botScale);
        StartLevel(h);
        return (h, player, bot);
    }

    /// <summary>
    /// Includes inactive objects, so the label is found while hidden too; throws if the scene has
    /// none of that name.
    /// </summary>
    private static TextLabel PopUp(GameHarness h) =>
        h.Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<TextLabel>(includeInactive: true)).First(l => l.name == "PopUpText");

    /// <summary>
    /// Together with the next case this pins the limit: 1.21 times the rival's size swallows, 1.2
    /// times only bumps.
    /// </summary>
    [Fact]
    public void PlayerAt1Point21_SwallowsABotOf1_AndGrowsByATenth()
    {
        var (h, player, bot) = Meeting(1.21f, 1f);
        using var _ = h;
        Assert.True(h.RunUntil(() => bot.GetComponent<Bot>() is null, 1.5f), "the bot was not swallowed");
        Assert.Null(bot.GetComponent<Rigidbody>());
        Assert.Equal("Delicious", PopUp(h).text);
        // The rival loses its Bot and Rigidbody first and the object goes later, so its end is
        // awaited separately.
        Assert.True(h.RunUntil(() => !bot.Exists(), 0.7f));
        h.Run(0.9f);
        // Swallowing multiplies the scale, unlike cubes, which add to it: 1.21 * 1.1 = 1.331,
        // where adding a tenth would give 1.31.
        Assert.Equal(1.21f * 1.1f, player.transform.localScale.X, 3);
        Assert.Equal(SceneState.InGame, h.Session.state);
    }

    [Fact]
    public void PlayerAt1Point2_BumpsABotOf1_AwayWithAPuff()
    {
        var (h, player, bot) = Meeting(1.2f, 1f);
        using var _ = h;
        var b = bot.GetComponent<Bot>()!;
        Assert.True(h.RunUntil(() => b.isGotHit, 1.5f), "no bump");
        // One more step lets the puff and the knocked body's velocity show before they are read.
        PhysicsSteps(h, 1);
        Assert.True(bot.Exists());
        Assert.Equal(1, Puffs(h));
        Assert.Contains(PopUp(h).text, new[] { "Great!", "Wow!", "Perfect!", "Superb!" });
        // Knocked away from the player, faster than the player rolls.
        var v = bot.GetComponent<Rigidbody>()!.velocity;
        // The rival is parked and stands ahead on +Z, so a positive Z velocity can only come from
        // the knock.
        Assert.True(v.Z > 8f, $"bot velocity {v}");
        // Two seconds later it steers again.
        h.Run(2.1f);
        Assert.False(b.isGotHit);
    }

    [Fact]
    public void BotAt1Point3_SwallowsThePlayerOf1()
    {
        var (h, player, bot) = Meeting(1f, 1.3f);
        using var _ = h;
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.DeadStage, 1.5f), "the player was not swallowed");
        PhysicsSteps(h, 1);
        Assert.Null(player.GetComponent<CharCollecter>());
        // Swallowed, not bumping: the bot is not knocked, and no puff or praise shows on the player's side.
        Assert.False(bot.GetComponent<Bot>()!.isGotHit);
        Assert.Equal(0, Puffs(h));
        Assert.DoesNotContain(PopUp(h).text, Collecter(bot).pufTexts);
        h.Run(0.6f);
        Assert.Equal(0f, player.transform.localScale.X, 3);
        Assert.True(Vector3.Distance(player.transform.position, bot.transform.position) < 1.5f);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 3f));
    }

    [Theory]
    // Small enough to be in view from where the camera stopped: it stays there.
    [InlineData(1.5f, false, 1080, 1920)]
    [InlineData(1.5f, false, 1280, 720)]
    // Big enough that the trailing camera would be inside it: the camera is put outside and backs off, further in a
    // landscape window, whose lens is zoomed in.
    [InlineData(40f, true, 1080, 1920)]
    [InlineData(40f, true, 1280, 720)]
    public void BotSwallowingThePlayerFromBehind_IsSeenFromOutside_ForTheWholeDeathStage(float botScale, bool moves,
        int screenWidth, int screenHeight)
    {
        // Booted directly because BootToMenu takes no screen size.
        var h = GameHarness.Boot("Arena", screenWidth: screenWidth, screenHeight: screenHeight);
        using var _ = h;
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        h.Run(0.3f);
        var player = Player(h);
        StartLevel(h);
        // Rolling along with the camera trailing behind and above.
        h.Run(1f);
        // Both on the floor, just touching: the big sphere's centre is high above the player's.
        float rise = 0.5f * botScale - 0.5f, touch = 0.5f * botScale + 0.5f;
        // Pythagoras on the line between the centres: for scale 40, touch is 20.5 and rise 19.5,
        // so the level distance is sqrt(40) = 6.32. Taking off 0.1 makes the spheres overlap
        // slightly, so contact is certain.
        float behind = MathF.Sqrt(touch * touch - rise * rise) - 0.1f;
        var bot = Bot(player.transform.position + new Vector3(0, rise, -behind), botScale);
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.DeadStage, 0.5f), "the player was not swallowed");
        var lens = Engine.Rendering.Camera.main!;
        var camera = lens.transform;
        var stopped = camera.position;
        // The surface wobbles a little past the sphere.
        float radius = 0.5f * botScale * 1.12f;
        while (h.UI.guiActiveState != UIState.FailLevel)
        {
            // Stops the loop from running forever if the failure screen does not come.
            Assert.True(h.Scene.time.time < 10f, "no failure screen");
            h.Frames(1);
            var toBot = bot.transform.position - camera.position;
            Assert.True(toBot.Length() > radius, $"camera {camera.position} inside the bot at {bot.transform.position}");
            // A dot product of 0.99 allows about 8 degrees off the bot's centre.
            Assert.True(Vector3.Dot(Vector3.Normalize(toBot), camera.forward) > 0.99f, "the camera does not look at the bot");
        }
        Assert.Equal(moves, Vector3.Distance(camera.position, stopped) > 0.01f);
        // Once the camera has settled, the whole bot is in view through the lens as it is in this window.
        float halfUp = 0.5f * lens.fieldOfView * MathX.Deg2Rad;
        // The field of view is vertical, so the sideways half angle comes from its tangent times
        // the aspect. The smaller of the two counts: width in portrait (1080 / 1920 = 0.5625),
        // height in landscape.
        float half = MathF.Atan(MathF.Tan(halfUp) * MathF.Min(1f, lens.aspect));
        var toCentre = bot.transform.position - camera.position;
        // Rounding can push the dot product just past 1, where Acos gives NaN.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toCentre), camera.forward), -1f, 1f));
        // A sphere of radius r at distance d fills asin(r / d) to each side of its centre. That
        // angle plus the centre's offset from the view axis must fit in the half angle.
        Assert.True(off + MathF.Asin(MathF.Min(1f, 0.5f * botScale / toCentre.Length())) <= half + 1e-3f,
            $"the bot reaches out of the view: {off + MathF.Asin(0.5f * botScale / toCentre.Length()):0.000} rad from the middle, the view {half:0.000}");
        if (screenWidth > screenHeight) Assert.True(lens.fieldOfView < 50f, $"the lens was not zoomed: {lens.fieldOfView}°");
    }

    [Fact]
    public void BigBotTouchingThePlayerInTheMenu_TakesNothingFromIt()
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        h.Run(0.3f);
        var player = Player(h);
        // The centres are sqrt(1.4² + 2.4²) = 2.78 apart, less than the radii's sum of 2.5 + 0.5,
        // so the two do touch. At five times the player's size the bot would swallow it in play.
        Bot(player.transform.position + new Vector3(0, 1.4f, -2.4f), 5f);
        PhysicsSteps(h, 20);
        Assert.Equal(SceneState.MainMenu, h.Session.state);
        Assert.NotNull(player.GetComponent<CharCollecter>());
        Assert.NotNull(player.GetComponent<Rigidbody>());
        Assert.NotNull(player.GetComponent<Collider>());
    }

    [Fact]
    public void TwoBumpsWithinHalfASecond_BothKnock_OnePuff()
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        h.Run(0.3f);
        var player = Player(h);
        float z = player.transform.position.Z + 5;
        // Both stand 0.55 off the player's line, within the 1.0 at which unit spheres touch, so it
        // meets both. The right one is 0.6 further on, which makes its bump the later one, and at
        // 1.25 apart the rivals do not touch each other.
        var left = Bot(new Vector3(-0.55f, 0.5f, z), 1f);
        var right = Bot(new Vector3(0.55f, 0.5f, z + 0.6f), 1f);
        StartLevel(h);
        Assert.True(h.RunUntil(() => left.GetComponent<Bot>()!.isGotHit && right.GetComponent<Bot>()!.isGotHit, 1.5f), "not both bumped");
        PhysicsSteps(h, 1);
        Assert.Equal(1, Puffs(h));
    }

    // ---- Coins and the finish line ---------------------------------------------------------------

    private static GameObject Coin(Vector3 at) =>
        GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Props/Coin")!, at, Quaternion.Identity);

    /// <summary>
    /// A coin is ignored only while it was also the last one entered. The count goes 1 for the
    /// coin, still 1 on its return, 2 for the other, then 3 when the first comes back.
    /// </summary>
    [Fact]
    public void Coin_EnteredTwiceInARow_CountsOnce_AgainAfterAnotherTrigger_CountsAgain()
    {
        var (h, player) = Resting();
        using var _ = h;
        var coin = Coin(player.transform.position);
        PhysicsSteps(h, 2);
        Assert.Equal(1, h.Session.NumCoins);
        // Moving the coin well away gives a real exit, so putting it back is a new entry. The
        // moves follow quickly because a collected coin soon disappears.
        coin.transform.position = Beside(player, 5);
        PhysicsSteps(h, 2);
        coin.transform.position = player.transform.position;
        PhysicsSteps(h, 2);
        Assert.Equal(1, h.Session.NumCoins);

        var other = Coin(Beside(player, 0.3f));
        PhysicsSteps(h, 2);
        Assert.Equal(2, h.Session.NumCoins);
        coin.transform.position = Beside(player, 5);
        PhysicsSteps(h, 2);
        coin.transform.position = player.transform.position;
        PhysicsSteps(h, 2);
        Assert.Equal(3, h.Session.NumCoins);
        // Collected coins shrink away and go.
        h.Run(0.6f);
        Assert.False(coin.Exists());
        Assert.False(other.Exists());
    }

    [Fact]
    public void Coin_TouchedByABot_IsDestroyedWithoutScoring()
    {
        var (h, player) = Resting();
        using var _ = h;
        // Six units off, so the coin put on the bot is out of the player's reach.
        var bot = Bot(Beside(player, 6), 1f);
        h.Run(0.3f);
        var coin = Coin(bot.transform.position);
        PhysicsSteps(h, 2);
        // One more frame leaves time for the destruction to be carried out before it is checked.
        h.Frames(1);
        Assert.False(coin.Exists());
        Assert.Equal(0, h.Session.NumCoins);
    }

    [Fact]
    public void Bot_AtTheFinishLine_IsRemoved_AndTheLastOnesRemovalWins()
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        StartLevel(h);
        // Also checks the fixture: with exactly one bot, removing it empties the list, which is
        // what wins the level.
        var bot = Assert.Single(h.Session.Bots);
        Place(bot, new Vector3(0, 0.5f, 95));
        Assert.True(h.RunUntil(() => !bot.Exists(), 1f), "the bot at the finish was not removed");
        Assert.Empty(h.Session.Bots);
        PhysicsSteps(h, 1);
        Assert.Equal(SceneState.WinStage, h.Session.state);
    }

    [Fact]
    public void Player_AtTheFinishLine_Wins()
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        StartLevel(h);
        // Placed only after the start, so the finish is met in play; Place also stops the body,
        // and the player has 0.5 s to trigger the win.
        Place(Player(h), new Vector3(0, 0.5f, 94));
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.WinStage, 0.5f));
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 4f));
    }
}
