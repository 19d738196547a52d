using Engine.Physics;
using Engine.Rendering;
using Xunit.Abstractions;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Core;

/// <summary>
/// What the follow camera shows of Level 1 in windows of different shapes: how big the ball is, how much of the
/// window's width the track fills at the ball, and how far ahead the floor can be seen, in the menu and in a run.
/// </summary>
[Collection("engine statics")]
public sealed class CameraFramingTests(ITestOutputHelper output)
{
    /// <summary>What the player sees of the ball and the track in one frame.</summary>
    private readonly record struct Framing(
        float BallShare, float BallHeight, float BallAcross, float TrackShare, bool BothEdges, float FloorAhead)
    {
        public override string ToString() =>
            $"ball {BallShare:0.000} of the height at {BallHeight:0.00} from the bottom, {BallAcross:0.00} across; " +
            $"track {TrackShare:0.00} of the width ({(BothEdges ? "both edges in view" : "edges cut off")}); " +
            $"floor seen {FloorAhead:0.0} units ahead";
    }

    private static Framing Measure(GameHarness h)
    {
        var cam = Camera.main!;
        var ball = h.Session.Player!.transform;
        var centre = ball.position;
        float radius = 0.5f * ball.lossyScale.X;
        float w = Screen.width, hgt = Screen.height;

        var at = cam.WorldToScreenPoint(centre);
        var top = cam.WorldToScreenPoint(centre + cam.transform.up * radius);
        var bottom = cam.WorldToScreenPoint(centre - cam.transform.up * radius);

        // The floor the ball is over: its edges across the track, on its top face, level with the ball.
        var floor = FloorUnder(h, centre);
        float floorTop = floor.max.Y;
        var left = cam.WorldToScreenPoint(new Vector3(floor.min.X, floorTop, centre.Z));
        var right = cam.WorldToScreenPoint(new Vector3(floor.max.X, floorTop, centre.Z));
        float shown = Math.Clamp(right.X, 0, w) - Math.Clamp(left.X, 0, w);
        bool bothEdges = left.X >= 0 && right.X <= w;

        // The ray through the top of the window's middle column, down to the floor's plane.
        float halfUp = 0.5f * cam.fieldOfView * MathX.Deg2Rad;
        var t = cam.transform;
        var ray = Vector3.Normalize(t.forward * MathF.Cos(halfUp) + t.up * MathF.Sin(halfUp));
        float ahead = ray.Y < -1e-4f
            ? (t.position + ray * ((floorTop - t.position.Y) / ray.Y)).Z - centre.Z
            : float.PositiveInfinity;

        return new Framing((top.Y - bottom.Y) / hgt, at.Y / hgt, at.X / w, shown / w, bothEdges, ahead);
    }

    private static Bounds FloorUnder(GameHarness h, Vector3 p)
    {
        var track = h.Session.world!.transform.Find("Track")!;
        foreach (var part in track.Children)
        {
            if (!part.name.StartsWith("Floor", StringComparison.Ordinal)) continue;
            var b = part.GetComponent<Collider>()!.bounds;
            if (p.X >= b.min.X && p.X <= b.max.X && p.Z >= b.min.Z && p.Z <= b.max.Z) return b;
        }
        throw new InvalidOperationException($"no floor under {p}");
    }

    private static GameHarness BootToMenu(int width, int height, int level = 1)
    {
        string? folder = null;
        if (level != 1)
        {
            folder = Directory.CreateTempSubdirectory("gobbleroll-framing-").FullName;
            GameData.Folder = folder;
            GameData.Store.SetInt(PlayerPreferences.LEVEL, level);
            GameData.CloseStore();
        }
        var h = GameHarness.Boot(screenWidth: width, screenHeight: height, dataFolder: folder);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        // Long enough for the ball to settle on the floor and the camera on its offset.
        h.Run(1f);
        return h;
    }

    /// <summary>Starts the run with a touch that does not steer, and lets the ball roll on for two seconds.</summary>
    private static void RollOn(GameHarness h)
    {
        h.Press(h.ScreenCenter);
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.InGame, 0.2f), "the touch did not start the level");
        h.Release();
        h.Run(2f);
        Assert.Equal(SceneState.InGame, h.Session.state);
    }

    /// <summary>The lens and the way it looks at the ball that portrait and square windows have always had.</summary>
    private static void PortraitPicture(Framing f)
    {
        Assert.Equal(60f, Camera.main!.fieldOfView);
        Assert.Equal(0.5f, f.BallHeight, 3);
        Assert.Equal(0.5f, f.BallAcross, 3);
    }

    [Theory]
    // Portrait and square: the picture as it always was; a portrait window shows no more than the track's width.
    [InlineData(540, 960, 0.033f, 0.040f, 0.99f, 1.00f, false, 32f)]
    [InlineData(1000, 1000, 0.033f, 0.040f, 0.84f, 0.92f, true, 32f)]
    // Wider: the portrait lens drew the ball 0.035 of the height here and the track 0.67, 0.50 and 0.37 of the width.
    [InlineData(1024, 768, 0.040f, 0.048f, 0.78f, 0.86f, true, 32f)]
    [InlineData(1280, 720, 0.050f, 0.060f, 0.72f, 0.80f, true, 28f)]
    [InlineData(2560, 1080, 0.055f, 0.066f, 0.58f, 0.66f, true, 24f)]
    public void LevelOne_MenuAndRun_BallTrackAndFloorAheadReadForTheWindowShape(int width, int height,
        float ballMin, float ballMax, float trackMin, float trackMax, bool bothEdges, float aheadMin)
    {
        using var h = BootToMenu(width, height);
        var menu = Measure(h);
        RollOn(h);
        var run = Measure(h);
        output.WriteLine($"{width} x {height} menu: {menu}");
        output.WriteLine($"{width} x {height} run:  {run}");

        foreach (var f in new[] { menu, run })
        {
            Assert.InRange(f.BallShare, ballMin, ballMax);
            Assert.InRange(f.TrackShare, trackMin, trackMax);
            Assert.Equal(bothEdges, f.BothEdges);
            Assert.Equal(0.5f, f.BallAcross, 3);
        }
        // The menu keeps the ball in the middle; a run looks ahead, keeping the ball at least a third up.
        Assert.Equal(0.5f, menu.BallHeight, 3);
        Assert.InRange(run.BallHeight, 1f / 3f - 0.002f, 0.5f + 0.001f);
        Assert.True(run.FloorAhead >= aheadMin, $"the run sees the floor only {run.FloorAhead:0.0} units ahead");
        if (width <= height)
        {
            PortraitPicture(menu);
            PortraitPicture(run);
        }
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Landscape_PlayerGrows_CameraBacksOffAsBefore_BallStaysAThirdUp_AndSeesFurther()
    {
        using var h = BootToMenu(1280, 720);
        RollOn(h);
        var small = Measure(h);
        h.Session.Player!.transform.localScale = new Vector3(1.5f);
        h.Run(2f);
        var grown = Measure(h);
        output.WriteLine($"at scale 1: {small}");
        output.WriteLine($"at scale 1.5: {grown}");
        // Rising 4 and backing off 3 for each unit of growth, as in any window.
        float d = h.Session.Player!.transform.localScale.X - 1f;
        Assert.InRange(d, 0.5f, 0.7f);
        var offset = h.Session.FollowOffset;
        Assert.Equal(20f + 4 * d, offset.Y, 1);
        Assert.Equal(-15f - 3 * d, offset.Z, 1);
        Assert.InRange(grown.BallHeight, 1f / 3f - 0.002f, 0.5f);
        Assert.True(grown.FloorAhead > small.FloorAhead + 2f, $"{grown.FloorAhead:0.0} units ahead at scale 1.5, {small.FloorAhead:0.0} at 1");
        Assert.True(grown.BothEdges);
    }

    /// <summary>A turn of a level: where the ball is pushed against the far wall, that wall's face and height, and two
    /// points of the way on to the side (from the corner: along the wall to the passage; else in the passage).</summary>
    public static TheoryData<string, int, float, float, float, float, float, float, float> Turns => new()
    {
        // Level 1 turns right: the first turn, in the middle of the far wall and pushed into its corner away from the
        // way on, and the second turn, whose passage is deeper.
        { "first turn", 1, 0f, 286.4f, 287f, 3.5f, 16f, 24f, 279f },
        { "first turn's corner", 1, -12.4f, 286.4f, 287f, 3.5f, 6f, 12f, 281f },
        { "second turn", 1, 58f, 643.4f, 644f, 5.77f, 76f, 82f, 634f },
        // Level 2 turns left.
        { "left turn", 2, 0f, 282.4f, 283f, 3.5f, -16f, -24f, 275f },
    };

    /// <summary>The share of the height over the far wall's top in the middle column of the view: sky, where no
    /// track lies beyond the wall.</summary>
    private static float SkyOverWall(float face, float top)
    {
        float best = float.MaxValue, sky = 0;
        for (float x = -40; x <= 160; x += 0.25f)
        {
            var at = OnScreen(new Vector3(x, top, face));
            if (MathF.Abs(at.X - 0.5f) < best)
            {
                best = MathF.Abs(at.X - 0.5f);
                sky = 1 - at.Y;
            }
        }
        return sky;
    }

    /// <summary>Where a world point is drawn: shares of the width from the left and of the height from the bottom.</summary>
    private static Vector2 OnScreen(Vector3 p)
    {
        var s = Camera.main!.WorldToScreenPoint(p);
        return new Vector2(s.X / Screen.width, s.Y / Screen.height);
    }

    private static bool Inside(Vector2 at, float margin) =>
        at.X >= margin && at.X <= 1 - margin && at.Y >= margin && at.Y <= 1 - margin;

    /// <summary>Pushes the ball against a far wall (it rolls straight on into it) and keeps it there; the rivals wait
    /// behind the start.</summary>
    private static GameHarness PushedAgainstTheWall(int width, int height, float x, float z, int level = 1)
    {
        var h = BootToMenu(width, height, level);
        foreach (var bot in h.Session.Bots) Place(bot, new Vector3(bot.transform.position.X, 0.6f, -5));
        foreach (var bot in h.Session.Bots) bot.GetComponent<Bot>()!.moveSpeed = 0;
        RollOn(h);
        // Far enough back for the camera to catch up with the ball before it meets the wall.
        Place(h.Session.Player!, new Vector3(x, 0.5f, z - 30f));
        h.Run(2f);
        return h;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Landscape_BallAgainstTheFarWallOfATurn_ViewTurnsToTheWayOn_SmoothlyAndSteadily(string turn, int level,
        float x, float z, float face, float top, float mouthX, float alongX, float passageZ)
    {
        using var h = PushedAgainstTheWall(1280, 720, x, z, level);
        var ball = h.Session.Player!.transform;
        var cam = Camera.main!.transform;
        var mouth = new Vector3(mouthX, 0, passageZ);
        var along = new Vector3(alongX, 0, passageZ);
        // Rolling up to the wall and on against it: the view turns without a jump, and settles while the ball rubs.
        var forward = cam.forward;
        float most = 0, lastSecond = 0;
        for (int i = 0; i < 360; i++)
        {
            h.Frames(1);
            float turned = MathF.Atan2(Vector3.Cross(forward, cam.forward).Length(), Vector3.Dot(forward, cam.forward)) * MathX.Rad2Deg;
            most = MathF.Max(most, turned);
            if (i >= 300) lastSecond += turned;
            forward = cam.forward;
        }
        Assert.True(ball.position.Z > z - 0.6f && MathF.Abs(ball.position.X - x) < 1f, $"{turn}: the ball is at {ball.position}");
        float sky = SkyOverWall(face, top);
        var atBall = OnScreen(ball.position);
        output.WriteLine($"{turn}: ball at {atBall}, passage at {OnScreen(mouth)} and {OnScreen(along)}; " +
                         $"sky over the wall {sky:0.00} of the height; " +
                         $"most turn in a frame {most:0.00} deg, {lastSecond:0.00} deg in the last second");
        Assert.True(most < 1.5f, $"{turn}: the view turned {most:0.00} degrees in one frame");
        Assert.True(lastSecond < 0.5f, $"{turn}: the view still turned {lastSecond:0.00} degrees in the last second");
        Assert.True(Inside(atBall, 0.1f), $"{turn}: the ball is drawn at {atBall}");
        Assert.True(Inside(OnScreen(mouth), 0.05f), $"{turn}: the way on is drawn at {OnScreen(mouth)}");
        Assert.True(Inside(OnScreen(along), 0.05f), $"{turn}: the way on is drawn at {OnScreen(along)}");
        // Looking straight ahead, over half of the height was sky.
        Assert.True(sky < 0.4f, $"{turn}: {sky:0.00} of the height is sky over the wall");

        // Steered along the wall into the passage, rubbing it: the view follows without a jerk, the way still in sight.
        Movement(h).rotation = mouthX > x ? 60f : 300f;
        most = 0;
        for (int i = 0; i < 120; i++)
        {
            h.Frames(1);
            float turned = MathF.Atan2(Vector3.Cross(forward, cam.forward).Length(), Vector3.Dot(forward, cam.forward)) * MathX.Rad2Deg;
            most = MathF.Max(most, turned);
            forward = cam.forward;
            Assert.True(Inside(OnScreen(ball.position), 0.05f), $"{turn}: the ball left the view at {ball.position}");
        }
        Assert.True(most < 1.5f, $"{turn}: rubbing along the wall the view turned {most:0.00} degrees in one frame");
        Assert.True(Inside(OnScreen(along), 0.05f), $"{turn}: along the wall the way on is drawn at {OnScreen(along)}");
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Portrait_BallAgainstTheFarWallOfATurn_ViewStillLooksStraightAtTheBall()
    {
        using var h = PushedAgainstTheWall(540, 960, 0f, 286.4f);
        h.Run(5f);
        var ball = h.Session.Player!.transform;
        Assert.True(ball.position.Z > 285.5f);
        Assert.Equal(60f, Camera.main!.fieldOfView);
        Assert.Equal(new Vector2(0.5f, 0.5f), OnScreen(ball.position), new Vector2Comparer(1e-3f));
        Assert.Empty(h.Errors);
    }

    private sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;

        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Landscape_WinStage_BallGlidesBackToTheMiddle_ForTheSuccessScreen()
    {
        using var h = BootToMenu(1280, 720);
        RollOn(h);
        Assert.InRange(Measure(h).BallHeight, 1f / 3f - 0.002f, 0.34f);
        h.Session.RunWinStage();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.SuccessLevel, 3f), "no success screen");
        Assert.Equal(0.5f, Measure(h).BallHeight, 2);
        Assert.Empty(h.Errors);
    }
}
