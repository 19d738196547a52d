/*
 * Composes already painted sprites into two phone screens, menu on the left and success on the
 * right, and returns them side by side as one reduced image. Both start from the same backdrop,
 * and sprites are then drawn from back to front at fixed positions for 1080 by 1920.
 */
namespace Art;

/// <summary>Menu and success screens laid out roughly as the game shows them, for judging the sprites together.</summary>
internal static class Mockup
{
    /// <summary>
    /// The dictionary is keyed by sprite name and must hold each name used here, since a lookup of
    /// a missing key throws.
    /// </summary>
    public static Canvas Build(IReadOnlyDictionary<string, Canvas> s)
    {
        const int w = 1080, h = 1920;
        var menu = Screen(w, h);
        menu.DrawScaled(s["UI/coinPill"], 880, 110, 1f);
        menu.DrawScaled(s["UI/coin"], 740, 108, 0.8f);
        menu.DrawScaled(s["UI/shine"], 540, 420, 1.3f, Rgba.Hex("#FFF2A0"), 20);
        string[] boxes = ["Canvas/levelCompleted", "Canvas/levelCompleted", "Canvas/levelCurrent", "Canvas/levelNext", "Canvas/levelNext"];
        for (int i = 0; i < 5; i++)
        {
            // Centres fall at x 160, 350, 540, 730 and 920, so the current level sits mid-screen.
            // The key and skull below reuse 730 and 920 to line up with the last two boxes.
            float x = 160 + i * 190;
            menu.DrawScaled(s[boxes[i]], x, 400, i < 2 ? 0.85f * 0.9f : i == 2 ? 1.1f : 0.9f);
        }
        menu.DrawScaled(s["UI/key"], 730, 310, 0.45f);
        menu.DrawScaled(s["UI/skull"], 920, 310, 0.5f);
        menu.DrawScaled(s["UI/progressBg"], 490, 560, 1.4f);
        menu.DrawScaled(s["UI/progressFill"], 320, 560, 1.4f * 0.4f);
        menu.DrawScaled(s["UI/chest"], 880, 550, 0.8f);
        menu.DrawScaled(s["UI/infinity"], 540, 1500, 1.1f);
        menu.DrawScaled(s["UI/finger"], 640, 1560, 1.1f);

        var win = Screen(w, h);
        win.DrawScaled(s["UI/raceBadge"], 540, 200, 1f);
        win.DrawScaled(s["UI/coinPill"], 880, 110, 1f);
        win.DrawScaled(s["UI/coin"], 740, 108, 0.8f);
        // Drawn after the badge and coin counter so that it dims them, and before the title,
        // reward and buttons so that they stay bright. 16 px at scale 140 gives 2240, enough to
        // cover the height of 1920.
        win.DrawScaled(s["UI/dimBg"], 540, 960, 140f, Rgba.Black.WithAlpha(0.5f));
        win.DrawScaled(s["UI/vignette"], 540, 960, 4f);
        win.DrawScaled(s["UI/titleBgSuccess"], 540, 560, 1f);
        win.DrawScaled(s["UI/shine"], 540, 900, 1.2f, Rgba.Hex("#FFE27A"));
        win.DrawScaled(s["UI/coin"], 540, 900, 1.4f);
        win.DrawScaled(s["UI/buttonGreen"], 540, 1320, 0.8f);
        win.DrawScaled(s["UI/rewardedIcon"], 350, 1310, 0.6f);
        win.DrawScaled(s["UI/buttonGrey"], 540, 1520, 0.65f);

        var both = new Canvas(w * 2 + 40, h);
        both.Draw(menu, 0, 0);
        both.Draw(win, w + 40, 0);
        return both.Downscale(2);
    }

    private static Canvas Screen(int w, int h)
    {
        var c = new Canvas(w, h);
        // A distance of -1 everywhere counts as inside, so the gradient fills the whole canvas.
        c.Fill(_ => -1f, Paint.Vertical(0, Rgba.Hex("#FFB8D9"), h, Rgba.Hex("#8FD6FF")));
        c.Fill(Shape.Polygon(new(300, 1920), new(780, 1920), new(640, 700), new(440, 700)), Rgba.Hex("#7B68D8"));
        return c;
    }
}
