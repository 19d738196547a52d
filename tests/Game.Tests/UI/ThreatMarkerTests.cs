using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.UI;

/// <summary>
/// The warning of a rival that could swallow the player, close and out of view, on Level 1 with the real canvas: a
/// red mark at the screen's edge towards it that fades in and out, and none for any other rival.
/// </summary>
[Collection("engine statics")]
public sealed class ThreatMarkerTests
{
    private const string Marker = "SafeArea/ThreatMarker";

    /// <summary>A run with the ball held in the middle of the first stretch (floor all round it) and the level's rivals
    /// parked far ahead, small; the first of them is the one a case puts beside the ball.</summary>
    private static (GameHarness H, GameObject Rival) HeldRun(int width, int height)
    {
        var h = GameHarness.Boot(screenWidth: width, screenHeight: height);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        StartLevel(h);
        Movement(h).moveSpeed = 0;
        Place(Player(h), new Vector3(0, 0.5f, 35));
        foreach (var (bot, i) in h.Session.Bots.Select((b, i) => (b, i)))
        {
            bot.GetComponent<Bot>()!.moveSpeed = 0;
            bot.transform.localScale = new Vector3(0.5f);
            Place(bot, new Vector3(-10 + 3 * i, 0.25f, 150));
        }
        // The in-game screen has come in and the camera has settled on the ball.
        h.Run(1.5f);
        Assert.False(Shown(h), "a mark shows with no rival near");
        return (h, h.Session.Bots[0]);
    }

    private static bool Shown(GameHarness h) => h.UI.transform.Find(Marker)!.gameObject.activeInHierarchy;

    private static void PutBeside(GameHarness h, GameObject rival, Vector3 offset, float scale)
    {
        rival.transform.localScale = new Vector3(scale);
        var ball = Player(h).transform.position;
        Place(rival, new Vector3(ball.X + offset.X, 0.5f * scale, ball.Z + offset.Z));
    }

    /// <summary>The edge of the screen nearest to the mark.</summary>
    private static string EdgeOf(Vector2 at)
    {
        var (w, hgt) = ((float)Screen.width, (float)Screen.height);
        var edges = new Dictionary<string, float> { ["left"] = at.X, ["right"] = w - at.X, ["bottom"] = at.Y, ["top"] = hgt - at.Y };
        var nearest = edges.MinBy(e => e.Value);
        Assert.True(nearest.Value < 0.15f * MathF.Min(w, hgt), $"the mark at {at} is not at an edge of the {w} x {hgt} screen");
        return nearest.Key;
    }

    [Theory]
    // Big enough to swallow the player, close, out of view: from behind in a wide window, from the side in a portrait one.
    [InlineData(1280, 720, 0f, -14f, 2f, "bottom")]
    [InlineData(1920, 1080, 3f, -14f, 1.5f, "bottom")]
    [InlineData(540, 960, -11f, 0f, 2f, "left")]
    [InlineData(540, 960, 11f, -2f, 2f, "right")]
    // No warning: a rival that would only bump or could be swallowed, one in view, one far off.
    [InlineData(1280, 720, 0f, -14f, 1.15f, null)]
    [InlineData(1280, 720, 0f, -14f, 0.6f, null)]
    [InlineData(1280, 720, 0f, 8f, 2f, null)]
    [InlineData(1280, 720, 0f, -30f, 2f, null)]
    [InlineData(540, 960, -30f, 0f, 2f, null)]
    public void Rival_CloseAndOutOfView_IsMarkedAtTheEdgeTowardsIt_OnlyWhenItCanSwallowThePlayer(int width, int height,
        float dx, float dz, float scale, string? edge)
    {
        var (h, rival) = HeldRun(width, height);
        using var _ = h;
        PutBeside(h, rival, new Vector3(dx, 0, dz), scale);
        if (edge is null)
        {
            for (int i = 0; i < 30; i++)
            {
                h.Frames(1);
                Assert.False(Shown(h), $"a mark shows at frame {i}");
            }
            Assert.Empty(h.Errors);
            return;
        }
        // Fading in over a quarter of a second, not at once.
        h.Frames(1);
        Assert.True(Shown(h));
        Assert.InRange(h.UI.ThreatMarkAlpha, 0.01f, 0.2f);
        h.Run(0.4f);
        Assert.Equal(1f, h.UI.ThreatMarkAlpha);
        Assert.Equal(edge, EdgeOf(h.UI.ThreatMarkCenter));
        var dot = h.UI.transform.Find(Marker + "/Dot")!.gameObject.GetComponent<Engine.UI.Image>()!;
        Assert.Equal(Color.FromHtml("#FF4A3D"), dot.color);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Mark_StepsBackBehindThePause_AndFadesOutWhenTheRivalIsGone()
    {
        var (h, rival) = HeldRun(1280, 720);
        using var _ = h;
        PutBeside(h, rival, new Vector3(0, 0, -14f), 2f);
        h.Run(0.5f);
        Assert.Equal(1f, h.UI.ThreatMarkAlpha);

        h.PressKey(KeyCode.Escape);
        Assert.True(h.UI.IsPaused);
        h.Run(0.4f);
        Assert.False(Shown(h), "the mark shows over the pause overlay");
        h.PressKey(KeyCode.Escape);
        h.Run(0.4f);
        Assert.Equal(1f, h.UI.ThreatMarkAlpha);

        // The rival turns away out of reach: the mark fades out, then is switched off.
        Place(rival, rival.transform.position + new Vector3(0, 0, -40));
        h.Frames(3);
        Assert.True(Shown(h));
        Assert.InRange(h.UI.ThreatMarkAlpha, 0.5f, 0.95f);
        h.Run(0.4f);
        Assert.False(Shown(h));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Mark_IsGoneOnceTheRunEnds()
    {
        var (h, rival) = HeldRun(1280, 720);
        using var _ = h;
        PutBeside(h, rival, new Vector3(0, 0, -14f), 2f);
        h.Run(0.5f);
        Assert.True(Shown(h));
        h.Session.Die();
        h.Run(0.4f);
        Assert.False(Shown(h));
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.FailLevel, 3f), "no failure screen");
        Assert.False(Shown(h));
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeyT_PutsASwallowingRivalBehindThePlayer_OnlyWithTheDeveloperKeys(bool developerKeys)
    {
        var (h, _) = HeldRun(1280, 720);
        using var __ = h;
        GameBoot.DeveloperKeys = developerKeys;
        try
        {
            h.PressKey(KeyCode.T);
            h.Run(0.4f);
            Assert.Equal(developerKeys, Shown(h));
            if (developerKeys) Assert.Equal("bottom", EdgeOf(h.UI.ThreatMarkCenter));
        }
        finally
        {
            GameBoot.DeveloperKeys = false;
        }
    }
}
