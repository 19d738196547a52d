using Engine.Physics;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>The player's drag steering, rolling speed and fall, on the real player template in the main scene.</summary>
[Collection("engine statics")]
public sealed class SteeringTests
{
    // The harness screen is 1080 pixels wide: a full deflection is 40 % of it.
    private const float L = 432f;

    private static readonly Vector2 Anchor = new(540, 600);

    private static GameHarness Started()
    {
        var h = BootToMenu("Arena");
        // The UI renders at 480 pixels wide; these cases are about a 1080-pixel phone screen.
        Screen.SetSize(1080, 1920);
        StartLevel(h);
        return h;
    }

    /// <summary>Presses at the anchor, then moves the held pointer by <paramref name="offset"/> and lets a physics step sample it.</summary>
    private static void Drag(GameHarness h, Vector2 offset)
    {
        h.Press(Anchor);
        PhysicsSteps(h, 2);
        h.MoveTo(Anchor + offset);
        PhysicsSteps(h, 2);
    }

    [Fact]
    public void Drag_432PixelsUpAndRight_OnA1080PixelScreen_GivesHeading45()
    {
        using var h = Started();
        var m = Movement(h);
        Assert.Equal(0f, m.rotation);
        Drag(h, new Vector2(L, L));
        Assert.Equal(45f, m.rotation, 3);
        // Released, the ball keeps rolling the same way at full speed.
        h.Release();
        PhysicsSteps(h, 5);
        var v = m.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(8f, Horizontal(v), 2);
        Assert.Equal(v.X, v.Z, 2);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(0f, 540f, 0f)]     // straight up by half a screen
    [InlineData(300f, 0f, 90f)]    // straight to the right
    [InlineData(0f, -300f, 180f)]  // straight down
    [InlineData(-300f, 0f, 270f)]  // straight to the left
    public void Drag_ExactlyAlongOneAxis_SteersThatWay(float dx, float dy, float heading)
    {
        using var h = Started();
        var m = Movement(h);
        Drag(h, new Vector2(-L, L));
        Assert.Equal(315f, m.rotation, 3);
        h.Release();
        PhysicsSteps(h, 2);
        Drag(h, new Vector2(dx, dy));
        Assert.Equal(heading, m.rotation, 3);
    }

    [Fact]
    public void Pointer_HeldOnItsAnchor_KeepsTheHeading()
    {
        using var h = Started();
        var m = Movement(h);
        Drag(h, new Vector2(-L, L));
        h.Release();
        PhysicsSteps(h, 2);
        // Pressed and held without moving, then moved away and back onto the anchor.
        h.Press(Anchor);
        PhysicsSteps(h, 5);
        Assert.Equal(315f, m.rotation, 3);
        h.MoveTo(Anchor + new Vector2(0.2f * L, 0));
        PhysicsSteps(h, 2);
        Assert.Equal(90f, m.rotation, 3);
        h.MoveTo(Anchor);
        PhysicsSteps(h, 5);
        Assert.Equal(90f, m.rotation, 3);
    }

    [Fact]
    public void Ball_PushedAgainstAWall_IsDraggedOffItSideways_AsTheKeysDoIt()
    {
        using var h = Started();
        var player = Player(h);
        var wall = GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Props/Wall")!, new Vector3(0, 1.5f, 4), Quaternion.Identity);
        wall.transform.localScale = new Vector3(40, 4, 1);
        PhysicsSteps(h, 50);
        var rb = player.GetComponent<Rigidbody>()!;
        Assert.InRange(player.transform.position.Z, 2.9f, 3.6f);
        Assert.True(rb.velocity.Length() < 9f);
        // A mouse drag exactly sideways.
        var x0 = player.transform.position.X;
        Drag(h, new Vector2(0.5f * L, 0));
        PhysicsSteps(h, 25);
        Assert.True(player.transform.position.X - x0 > 3f, $"the ball stayed at x {player.transform.position.X}");
        Assert.InRange(player.transform.position.Z, 2.9f, 3.6f);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(2f, 0.25f)]  // clamped: a quarter of L behind the finger
    [InlineData(0.6f, 0.15f)]
    public void Drag_BeyondHalfL_MovesTheAnchorToTrailTheFinger(float lengths, float trail)
    {
        using var h = Started();
        var m = Movement(h);
        Drag(h, new Vector2(lengths * L, 0));
        var finger = Anchor + new Vector2(lengths * L, 0);
        Assert.Equal(finger.X - trail * L, m.touchStartPosition.X, 2);
        Assert.Equal(finger.Y, m.touchStartPosition.Y, 2);
        Assert.Equal(90f, m.rotation, 3);
    }

    [Theory]
    [InlineData(1.0f, 8f)]
    [InlineData(1.4f, 8f)]
    [InlineData(2.1f, 12f)]
    [InlineData(2.8f, 16f)]
    public void Speed_GrowsWithScaleAbove1Point4TimesTheStart(float scale, float speed)
    {
        using var h = Started();
        var player = Player(h);
        player.transform.localScale = new Vector3(scale);
        PhysicsSteps(h, 3);
        var rb = player.GetComponent<Rigidbody>()!;
        Assert.Equal(speed, Horizontal(rb.velocity), 3);
        // The ball really covers that ground.
        var z0 = player.transform.position.Z;
        PhysicsSteps(h, 50);
        Assert.Equal(speed, player.transform.position.Z - z0, 0);
    }

    [Fact]
    public void Fall_15Point5BelowTheFinishLine_KillsOnce()
    {
        using var h = Started();
        var player = Player(h);
        var deaths = () => h.Scene.FindObjectsOfType<Engine.Audio.AudioSource>()
            .SelectMany(s => s.History).Count(p => p.clip.name == "Death");
        Place(player, new Vector3(120, -15.5f, 0));
        PhysicsSteps(h, 1);
        Assert.Equal(SceneState.DeadStage, h.Session.state);
        PhysicsSteps(h, 25);
        Assert.Equal(1, deaths());
        // Out of the in-game state it drops straight down at 3 units per second and ignores dragging.
        Drag(h, new Vector2(L, 0));
        var v = player.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(new Vector3(0, -3, 0), v);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 3f));
    }

    [Fact]
    public void PressInTheMenu_WhileTheUiIsStillLoading_OnlySetsTheAnchor()
    {
        using var h = GameHarness.Boot("Arena");
        h.Frames(2);
        Assert.NotEqual(UIState.MainMenu, h.UI.guiActiveState);
        h.Press(new Vector2(100, 200));
        PhysicsSteps(h, 2);
        Assert.Equal(SceneState.MainMenu, h.Session.state);
        Assert.Equal(new Vector2(100, 200), Movement(h).touchStartPosition);
        Assert.Equal(new Vector3(0, -3, 0), Player(h).GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void Rolling_OnTheRealLevel_AcrossFloorSeamsAndThroughProps_StaysOnThePlatform_AndNeverLifts()
    {
        // The start plaza of the real first level: straight ahead the floor is cut into strips beside a hole, and
        // props stand in the way.
        using var h = GameHarness.Boot();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
        StartLevel(h);
        var player = Player(h);
        var movement = Movement(h);
        var rb = player.GetComponent<Rigidbody>()!;
        h.Run(0.5f);
        int steps = 0, off = 0;
        float highest = float.MinValue;
        long last = h.Scene.time.fixedStepCount;
        while (player.transform.position.Z < 80 && steps < 600)
        {
            h.Frames(1);
            if (h.Scene.time.fixedStepCount == last) continue;
            last = h.Scene.time.fixedStepCount;
            steps++;
            if (!movement.isOnPlatform) off++;
            highest = MathF.Max(highest, rb.velocity.Y);
        }
        Assert.True(player.transform.position.Z >= 80, $"stopped at {player.transform.position}");
        Assert.True(Collecter(player).absorbables.Count > 0, "no prop was absorbed on the way");
        Assert.Equal(0, off);
        // Absorbed props used to jolt the ball up at 15 to 110 units/s; a seam's edge may nudge it by about 1.
        Assert.True(highest < 2f, $"lifted at {highest} units/s");
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]     // up: along the track, as a drag up
    [InlineData(1f, 0f, 90f)]    // right
    [InlineData(0f, -1f, 180f)]  // down
    [InlineData(-1f, 0f, 270f)]  // left
    [InlineData(0.7071f, 0.7071f, 45f)]
    [InlineData(-0.3f, 0.3f, 315f)]
    public void KeysOrAStick_SteerTheirWay_AndTheBallKeepsThatHeadingWhenLetGo(float x, float y, float heading)
    {
        using var h = Started();
        var m = Movement(h);
        h.Scene.input.SetSteer(new Vector2(x, y));
        PhysicsSteps(h, 3);
        Assert.Equal(heading, m.rotation, 2);
        h.Scene.input.SetSteer(Vector2.Zero);
        PhysicsSteps(h, 5);
        Assert.Equal(heading, m.rotation, 2);
        var v = m.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(8f, Horizontal(v), 2);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Steering_InTheMenu_StartsTheLevelAsATouchDoes()
    {
        using var h = BootToMenu("Arena");
        h.Scene.input.SetSteer(new Vector2(1, 0));
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.InGame, 0.2f), "the key did not start the level");
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2f));
        Assert.Equal(90f, Movement(h).rotation, 2);
    }
}
