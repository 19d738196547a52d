/*
 * Boots the main scene at several window sizes, brings up the menu, the skins screen or a result
 * screen, and measures what is on the canvas. Two kinds of rectangle are used: RectOf gives the
 * layout rectangle of an object, while DrawnRect bounds the corners in the draw list, which also
 * shows text enlarged to stay legible. Drawn indexes that list by canvas path, so a missing key
 * means the object is not drawn. Tests that press M set the static mute flag and clear it in a
 * finally block, so it does not leak into later tests.
 */
using Engine.UI;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.UI;

/// <summary>
/// What shows at once stays apart and readable, on the game's screen stretched over windows of several shapes: the
/// portrait window the layout was made for, and desktop windows up to ultra-wide. Heights are in window pixels, as the
/// player sees them; rectangles are where things are drawn.
/// </summary>
[Collection("engine statics")]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// One portrait window and three landscape ones. Some checks below branch on the widths 540 and
    /// 1280, so changing these sizes also changes which checks run.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    /// <summary>
    /// The layout rectangle, whether or not the object is drawn. A wrong path throws with its name
    /// instead of failing later on a null.
    /// </summary>
    private static Rect RectOf(GameHarness h, string path)
    {
        var t = h.UI.transform.Find(path) ?? throw new InvalidOperationException($"no {path} on the canvas");
        return t.gameObject.GetComponent<RectTransform>()!.worldRect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one from 10 to 20 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Allows half a pixel over each edge, for rounding in the scaled layout.
    /// </summary>
    private static void OnScreen(GameHarness h, string what, Rect r)
    {
        var (width, height) = (h.Scene.screen.width, h.Scene.screen.height);
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
            $"{what} {r} leaves the {width} x {height} screen");
    }

    private static void Apart(string a, Rect ra, string b, Rect rb) =>
        Assert.False(Overlap(ra, rb), $"{a} {ra} meets {b} {rb}");

    /// <summary>The main scene on the real level, its screen stretched over a window of this size, at the menu.</summary>
    private static GameHarness BootOn(int width, int height, string? fixture = null)
    {
        // The safe area keeps static state, so it is reset before the boot and this window does
        // not start from the previous test's values.
        UISafeArea.ResetForTests();
        var h = GameHarness.Boot(fixture, screenWidth: width, screenHeight: height);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        return h;
    }

    /// <summary>
    /// Walks up from the object and leaves the root's own name out, so the result has the form that
    /// Find on the canvas accepts.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.parent) parts.Add(p.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>What is drawn now, by path under the canvas (the first of each path).</summary>
    private static Dictionary<string, UIDrawItem> Drawn(GameHarness h)
    {
        // Siblings can share a name and so a path; TryAdd keeps the first in draw order where Add
        // would throw.
        var items = new Dictionary<string, UIDrawItem>();
        foreach (var item in h.Scene.GetSystem<UISystem>().GetDrawList())
            items.TryAdd(PathOf(item.graphic.transform, h.UI.transform), item);
        return items;
    }

    private static Rect DrawnRect(UIDrawItem item)
    {
        // Takes the smallest and largest corner on each axis, so the order of the corners does not
        // matter.
        float x0 = item.corners.Min(c => c.X), x1 = item.corners.Max(c => c.X);
        float y0 = item.corners.Min(c => c.Y), y1 = item.corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A text's line height in window pixels.</summary>
    private static float WindowPixels(GameHarness h, UIDrawItem item) =>
        item.text!.fontSize * item.pixelScale * h.Scene.screen.windowSize.height / h.Scene.screen.height;

    [Fact]
    public void MuteIndicator_NoticeLine_AndSkinsPanel_ShowTogetherWithoutCoveringEachOther()
    {
        UISafeArea.ResetForTests();
        using var h = GameHarness.Boot("Arena");
        var (width, height) = (h.Scene.screen.width, h.Scene.screen.height);
        try
        {
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
            // Muting is what brings SOUND OFF up; the active check makes sure there is something
            // to compare before the rectangles are read.
            h.PressKey(KeyCode.M);
            Assert.True(h.UI.transform.Find("SafeArea/MuteIndicator")!.gameObject.activeInHierarchy);
            h.Tap(h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.GetComponent<Button>()!.screenCenter);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.Skins, 2f), "the skins screen did not open");
            // Gives the panel time to settle after the state changes, since the state alone does
            // not say that it has reached its place.
            h.Run(0.5f);

            var mute = RectOf(h, "SafeArea/MuteIndicator");
            var notice = RectOf(h, "NoticeLine");
            var panel = RectOf(h, "SafeArea/SkinsSection/Panel");
            Assert.False(Overlap(mute, notice), $"SOUND OFF {mute} meets the notice line {notice}");
            Assert.False(Overlap(notice, panel), $"the notice line {notice} runs over the skins panel {panel}");
            Assert.False(Overlap(mute, panel), $"the skins panel {panel} covers SOUND OFF {mute}");
            // All of them on the screen.
            foreach (var r in new[] { mute, notice, panel })
                Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, $"{r} leaves the {width} x {height} screen");
        }
        finally
        {
            // The flag is static and outlives the harness, so it is cleared even when an assertion
            // fails.
            Engine.Audio.AudioListener.mute = false;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Menu_CornersStripAndHint_StayApartOnTheScreen_AndTheSkinsLabelReads(int width, int height)
    {
        using var h = BootOn(width, height);
        try
        {
            // SOUND OFF shows only while muted, and the lookup of its drawn item below would throw
            // without it.
            h.PressKey(KeyCode.M);
            h.Run(0.6f);
            var drawn = Drawn(h);
            // The smallest line height allowed for this window, in the same window pixels that
            // WindowPixels returns.
            float floor = LegibleText.FloorPixels(width, height);

            // SOUND OFF is measured as drawn because legible text can grow past its layout
            // rectangle; the others use their layout rectangles.
            var parts = new Dictionary<string, Rect>
            {
                ["the skins button"] = RectOf(h, "SafeArea/SkinsButton"),
                ["the coin counter"] = RectOf(h, "SafeArea/CollectibleSection"),
                ["the levels strip"] = RectOf(h, "SafeArea/LevelsSection"),
                ["SOUND OFF"] = DrawnRect(drawn["SafeArea/MuteIndicator"]),
            };
            foreach (var (name, r) in parts) OnScreen(h, name, r);
            // The inner loop starts at i + 1, so each pair is compared once and nothing with
            // itself: four parts give six pairs.
            var names = parts.Keys.ToList();
            for (int i = 0; i < names.Count; i++)
                for (int j = i + 1; j < names.Count; j++)
                    Apart(names[i], parts[names[i]], names[j], parts[names[j]]);

            var label = drawn["SafeArea/SkinsButton/Label"];
            Assert.True(label.text!.keepLegible, "SKINS is not kept legible");
            // The 0.01 covers float error when the text is scaled to exactly the floor.
            Assert.True(WindowPixels(h, label) >= floor - 0.01f, $"SKINS is {WindowPixels(h, label):0.0} px high, under {floor}");
            // It grows in place, over its button.
            Assert.Equal(RectOf(h, "SafeArea/SkinsButton/Label").center, DrawnRect(label).center);
        }
        finally
        {
            Engine.Audio.AudioListener.mute = false;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void SkinsScreen_SmallTextsReachTheFloor_AndTheBallStaysInViewBesideAWidePanel(int width, int height)
    {
        using var h = BootOn(width, height);
        try
        {
            h.PressKey(KeyCode.M);
            h.Tap(h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.GetComponent<Button>()!.screenCenter);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.Skins, 2f), "the skins screen did not open");
            // A locked skin: the line under the grid says what is missing.
            h.Tap(h.UI.SkinCells[1].screenCenter);
            // Confirms that the tapped skin is locked and not affordable, so the message line has
            // text to measure.
            Assert.StartsWith("Not enough coins", h.UI.SkinsMessage);
            // The longest notice the line at the foot of the screen gives.
            var notice = h.UI.transform.Find("NoticeLine")!.gameObject.GetComponent<Text>()!;
            // A 400-character exception message pushes the notice towards its longest form, and
            // setting alpha by hand shows it without waiting for a real fault.
            notice.text = NoticeLine.FaultText(new IOException(new string('x', 400)));
            notice.alpha = 1;
            // Lets the changed notice go through the frame updates before the draw list is read.
            h.Frames(2);

            var drawn = Drawn(h);
            float floor = LegibleText.FloorPixels(width, height);
            // Names one text of each kind that must be kept legible. The price belongs to
            // skins[1], the skin whose cell was tapped above.
            string[] marked =
            [
                "SafeArea/MuteIndicator", "NoticeLine", "SafeArea/SkinsSection/Panel/Message",
                "SafeArea/SkinsSection/Panel/Grid/SkinCellclassic/Name", "SafeArea/SkinsSection/Panel/Grid/SkinCell" + h.UI.Skins!.skins[1].id + "/Price/Text",
            ];
            // Checked by name first, because the loop after this one only visits texts that are
            // drawn and marked, and would pass silently if one were missing.
            foreach (var path in marked)
            {
                Assert.True(drawn.TryGetValue(path, out var item), $"{path} is not drawn");
                Assert.True(item.text!.keepLegible, $"{path} is not kept legible");
            }
            // Covers each marked text on the screen, including those not named above.
            foreach (var (path, item) in drawn.Where(d => d.Value.text is { keepLegible: true }))
            {
                float px = WindowPixels(h, item);
                Assert.True(px >= floor - 0.01f, $"{path} is {px:0.0} px high, under {floor}");
                // The portrait window the layout was made for keeps its look.
                if (width == 540) Assert.Equal(MathF.Abs(item.graphic.transform.lossyScale.Y), item.pixelScale, 5);
            }
            // At 1280 x 720 this text would fall below the minimum, so it must land exactly on it:
            // enlarged as far as needed and no further.
            if (width == 1280) Assert.Equal(LegibleText.MinLinePixels, WindowPixels(h, drawn["SafeArea/MuteIndicator"]), 2);

            // Each price grows away from its coin.
            foreach (var cell in h.UI.SkinCells.Skip(1))
            {
                var at = PathOf(cell.transform, h.UI.transform);
                Assert.True(DrawnRect(drawn[at + "/Price/Text"]).xMin >= DrawnRect(drawn[at + "/Price/Coin"]).xMax - 0.5f, $"{at}'s price runs over its coin");
            }

            // On a wide screen the notice takes a wide line rather than a phone's narrow column.
            float noticeWidth = h.UI.transform.Find("NoticeLine")!.gameObject.GetComponent<RectTransform>()!.sizeDelta.X;
            if (width == 540) Assert.Equal(1000, noticeWidth);
            else Assert.True(noticeWidth >= 2000, $"the notice line is {noticeWidth} units wide on a wide screen");

            var panel = RectOf(h, "SafeArea/SkinsSection/Panel");
            // The notice and SOUND OFF are taken as drawn, so any enlargement of their text counts
            // against the space between the parts.
            var parts = new Dictionary<string, Rect>
            {
                ["the skins panel"] = panel,
                ["the coin counter"] = RectOf(h, "SafeArea/CollectibleSection"),
                ["SOUND OFF"] = DrawnRect(drawn["SafeArea/MuteIndicator"]),
                ["the notice line"] = DrawnRect(drawn["NoticeLine"]),
            };
            foreach (var (name, r) in parts) OnScreen(h, name, r);
            var names = parts.Keys.ToList();
            for (int i = 0; i < names.Count; i++)
                for (int j = i + 1; j < names.Count; j++)
                    Apart(names[i], parts[names[i]], names[j], parts[names[j]]);

            // The result is null when the ball is out of view, and that fails the test here in
            // both orientations.
            var ball = h.UI.BallScreenRect() ?? throw new InvalidOperationException("the ball is not in view");
            float backdrop = h.UI.transform.Find("SafeArea/SkinsSection/Backdrop")!.gameObject.GetComponent<Image>()!.color.a;
            if (width > height)
            {
                // Beside the ball, to its right and level with it.
                Apart("the skins panel", panel, "the ball", ball);
                // Being apart would also allow the panel to sit left of, above or below the ball;
                // this fixes the side.
                Assert.True(panel.xMin >= ball.xMax, $"the panel {panel} is not right of the ball {ball}");
                Assert.InRange(ball.center.Y, panel.yMin, panel.yMax);
                // The last argument is a tolerance, so the two centres may differ by up to half a
                // pixel.
                Assert.Equal(ball.center.Y, panel.center.Y, 0.5f);
                // The ball wears the skin just chosen: the backdrop hardly dims it.
                Assert.InRange(backdrop, 0.1f, 0.2f);
            }
            else
            {
                // Portrait as it was: over the middle, below the levels strip, the game dimmed behind it.
                var place = h.UI.transform.Find("SafeArea/SkinsSection/Panel")!.gameObject.GetComponent<RectTransform>()!.anchoredPosition;
                // The exact portrait position, which the window-turning test also uses to tell the
                // two layouts apart.
                Assert.Equal(new Vector2(0, -260), place);
                Assert.Equal(0.45f, backdrop, 3);
            }
        }
        finally
        {
            Engine.Audio.AudioListener.mute = false;
        }
    }

    [Fact]
    public void SkinsScreen_WindowTurnsWhileOpen_TheBackdropFollowsThePanel()
    {
        using var h = BootOn(1280, 720);
        h.Tap(h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.GetComponent<Button>()!.screenCenter);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.Skins, 2f), "the skins screen did not open");
        var backdrop = h.UI.transform.Find("SafeArea/SkinsSection/Backdrop")!.gameObject.GetComponent<Image>()!;
        var panel = h.UI.transform.Find("SafeArea/SkinsSection/Panel")!.gameObject.GetComponent<RectTransform>()!;
        h.Run(0.3f);
        // Kept from the first wide layout, to compare with the value after the window has turned
        // back.
        float beside = backdrop.color.a;
        // Proves that the wide layout starts somewhere else, so that reaching the portrait
        // position later shows a real move.
        Assert.NotEqual(new Vector2(0, -260), panel.anchoredPosition);

        Screen.SetSize(540, 960);
        // The layout needs frames to notice the new size, so values read straight after SetSize
        // could still be the old ones.
        h.Run(0.4f);
        Assert.Equal(new Vector2(0, -260), panel.anchoredPosition);
        Assert.Equal(0.45f, backdrop.color.a, 3);

        // Turning back checks that the change works both ways and that the backdrop returns to its
        // earlier value instead of keeping the portrait one.
        Screen.SetSize(1280, 720);
        h.Run(0.4f);
        Assert.NotEqual(new Vector2(0, -260), panel.anchoredPosition);
        Assert.Equal(beside, backdrop.color.a, 3);
    }

    /// <summary>Plays a run of the arena to its end: on spikes just ahead, or across the finish line.</summary>
    private static GameHarness PlayToResult(int width, int height, bool win)
    {
        var h = BootOn(width, height, "Arena");
        h.Run(0.3f);
        var player = Player(h);
        // The spikes go in before the level starts, five units ahead at floor height, so the ball
        // rolls into them by itself.
        if (!win)
            GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Props/Spikes")!, player.transform.position with { Y = 0, Z = player.transform.position.Z + 5 }, Quaternion.Identity);
        StartLevel(h);
        // The header must have been up first, otherwise its absence after a lost run would prove
        // nothing.
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2f), "the run did not show its header");
        PhysicsSteps(h, 2);
        // Puts the ball just short of the finish, so that the win comes from crossing the line and
        // not from a direct call.
        if (win) Place(player, new Vector3(0, 0.5f, 94));
        var result = win ? UIState.SuccessLevel : UIState.FailLevel;
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == result, 6f), $"no {result} screen");
        // The normal button has grown in.
        h.Run(2.2f);
        // The caller owns the running harness and disposes it.
        return h;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ResultScreens_ShowWholeOnTheScreen_NoThanksReadsAsTheSuccessLabels_AndOnlyAWinKeepsThePlace(int width, int height)
    {
        // Declared outside both blocks because each run has its own harness, and the first is
        // disposed before the second boots.
        float successLabel, noThanks;
        using (var h = PlayToResult(width, height, win: true))
        {
            var drawn = Drawn(h);
            Assert.True(drawn.ContainsKey("SafeArea/CurrentLevelProgress/RaceTypeLevelText"), "the success screen lost the finishing place");
            // Measured in window pixels, so the labels can be compared across two runs even if
            // their font sizes and scales differ.
            successLabel = WindowPixels(h, drawn["LevelSuccessSection/ButtonNormal/NormalMultiplierAmountText"]);
            // Goes through whatever is drawn under the section, so an element added to this screen
            // later is checked without being listed here.
            foreach (var (path, item) in drawn.Where(d => d.Key.StartsWith("LevelSuccessSection/")))
                OnScreen(h, path, DrawnRect(item));
        }
        using (var h = PlayToResult(width, height, win: false))
        {
            var drawn = Drawn(h);
            // The place is looked up in the draw list, so the check holds however the header is
            // hidden.
            Assert.False(drawn.ContainsKey("SafeArea/CurrentLevelProgress/RaceTypeLevelText"), "a lost run still shows its race position");
            noThanks = WindowPixels(h, drawn["LevelFailedSection/ButtonNormal/Label"]);
            foreach (var (path, item) in drawn.Where(d => d.Key.StartsWith("LevelFailedSection/")))
                OnScreen(h, path, DrawnRect(item));
            Assert.Empty(h.Errors);
        }
        // Both runs use the same window, so equal heights mean that the two labels read at the
        // same size, to two decimals.
        Assert.Equal(successLabel, noThanks, 2);
    }

    [Fact]
    public void LostRun_NextRunShowsItsRacePositionAgain()
    {
        // Starts from a lost run because that is the case where the race position gets hidden, and
        // the next run must bring it back.
        using var h = PlayToResult(1280, 720, win: false);
        var button = h.UI.transform.Find("LevelFailedSection/ButtonNormal")!.gameObject.GetComponent<Button>()!;
        h.Tap(button.screenCenter);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "No thanks did not lead to the menu");
        // Lets the menu settle before the level is started from it.
        h.Run(0.3f);
        StartLevel(h);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.InGame, 2f), "the next run did not show its header");
        PhysicsSteps(h, 2);
        var race = Drawn(h).GetValueOrDefault("SafeArea/CurrentLevelProgress/RaceTypeLevelText");
        // A path that is not drawn has no entry, so the looked-up item carries no graphic.
        Assert.True(race.graphic is not null, "the next run shows no race position");
        // Being in the draw list is not enough, since a text left half faded would be listed as
        // well; full alpha shows that it was restored completely.
        Assert.Equal(1f, race.color.a, 3);
        Assert.Empty(h.Errors);
    }
}
