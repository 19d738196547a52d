/*
 * Brings the mute indicator, the notice line and the skins panel onto the canvas together and
 * compares their world rectangles. The order matters: sound is muted by key at the menu, then the
 * skins screen is opened by a tap, and only after half a second are the rectangles read, so that
 * the opening has time to settle.
 */
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>What can show at once at the foot of the screen stays apart on the portrait screen, where the canvas is
/// narrowest (wider windows only widen it).</summary>
[Collection("engine statics")]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Fails with the path in the message, so a renamed canvas object is easy to tell from a layout
    /// fault.
    /// </summary>
    private static Rect RectOf(GameHarness h, string path)
    {
        var t = h.UI.transform.Find(path) ?? throw new InvalidOperationException($"no {path} on the canvas");
        return t.gameObject.GetComponent<RectTransform>()!.worldRect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void MuteIndicator_NoticeLine_AndSkinsPanel_ShowTogetherWithoutCoveringEachOther()
    {
        UISafeArea.ResetForTests();
        using var h = GameHarness.Boot("Arena");
        var (width, height) = (h.Scene.screen.width, h.Scene.screen.height);
        try
        {
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
            // The key has to be down for a frame to be noticed, and the indicator shows only while
            // the sound is off.
            h.Scene.input.SetKey(KeyCode.M, true);
            h.Frames(1);
            h.Scene.input.SetKey(KeyCode.M, false);
            h.Frames(1);
            Assert.True(h.UI.transform.Find("SafeArea/MuteIndicator")!.gameObject.activeInHierarchy);
            h.Tap(h.UI.transform.Find("SafeArea/SkinsButton")!.gameObject.GetComponent<Button>()!.screenCenter);
            Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.Skins, 2f), "the skins screen did not open");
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
            // The mute flag is static and would otherwise stay on for later tests.
            Engine.Audio.AudioListener.mute = false;
        }
    }
}
