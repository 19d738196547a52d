using System.Numerics;

namespace Engine.Tests.Input;

/// <summary>The scene's input: queued pointer samples, steering and focus edges, and the keys-and-stick direction.</summary>
public sealed class InputStateTests
{
    /// <summary>
    /// Pointer reports between frames, "v" for the button going down and "^" for up, "|" for a frame; what each frame
    /// then sees: "P" pressed, "H" held, "R" released, "-" up.
    /// </summary>
    [Theory]
    [InlineData("v^|||", "PR-")]        // a click shorter than a frame is still a click
    [InlineData("v^v^|||||", "PRPR-")]   // two of them make two clicks
    [InlineData("v|^|", "PR")]
    [InlineData("vvv|^^|", "PR")]       // repeated reports of the same button only move the pointer
    [InlineData("v|||^|", "PHHR")]
    [InlineData("^|v^|v||", "-PRP")]
    public void PointerReports_BecomeOneChangeOfTheButtonPerFrame(string reports, string expected)
    {
        var scene = new Scene("Input");
        var seen = "";
        foreach (var c in reports)
        {
            if (c == '|')
            {
                scene.Step(1f / 60);
                var i = scene.input;
                seen += i.pointerPressedThisFrame ? "P" : i.pointerReleasedThisFrame ? "R" : i.pointerHeld ? "H" : "-";
            }
            else scene.input.SetPointer(new Vector2(seen.Length, 0), c == 'v');
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AClickBetweenFrames_IsPressedWhereItWentDown_AndReleasedWhereItCameUp()
    {
        var scene = new Scene("Input");
        scene.input.SetPointer(new Vector2(10, 20), true);
        scene.input.SetPointer(new Vector2(30, 40), false);
        scene.input.SetPointerPosition(new Vector2(50, 60));
        scene.Step(1f / 60);
        Assert.Equal(new Vector2(10, 20), scene.input.pointerPosition);
        scene.Step(1f / 60);
        Assert.True(scene.input.pointerReleasedThisFrame);
        Assert.Equal(new Vector2(50, 60), scene.input.pointerPosition);
    }

    [Fact]
    public void SteeringAndFocus_HaveTheirEdgesInTheFrameTheyChange()
    {
        var scene = new Scene("Input");
        var i = scene.input;
        scene.Step(1f / 60);
        Assert.False(i.isSteering);
        Assert.True(i.hasFocus);

        i.SetSteer(new Vector2(3, 4));
        i.SetFocused(false);
        scene.Step(1f / 60);
        Assert.True(i.steerStartedThisFrame);
        Assert.Equal(new Vector2(0.6f, 0.8f), i.steer); // never longer than 1
        Assert.True(i.focusLostThisFrame);

        i.SetSteer(new Vector2(1, 0));
        scene.Step(1f / 60);
        Assert.False(i.steerStartedThisFrame);
        Assert.False(i.focusLostThisFrame);
        Assert.False(i.hasFocus);

        i.SetSteer(new Vector2(float.NaN, 1));
        scene.Step(1f / 60);
        Assert.False(i.isSteering);
    }

    [Theory]
    [InlineData(true, false, false, false, 0f, 0f, 0f, 1f)]
    [InlineData(false, false, false, true, 0f, 0f, 1f, 0f)]
    [InlineData(true, false, false, true, 0f, 0f, 0.7071f, 0.7071f)] // diagonal keys: full length, not longer
    [InlineData(true, true, false, false, 0f, 0f, 0f, 0f)]           // opposite keys cancel
    [InlineData(false, false, true, false, 1f, 0f, -1f, 0f)]         // keys win over the stick
    [InlineData(false, false, false, false, 0.2f, 0f, 0f, 0f)]       // a stick at rest inside its dead zone
    [InlineData(false, false, false, false, 0f, 1f, 0f, 1f)]
    [InlineData(false, false, false, false, 0f, -0.625f, 0f, -0.5f)] // rescaled from the dead zone's edge
    public void SteerInput_CombinesKeysAndAStick(bool up, bool down, bool left, bool right, float sx, float sy, float x, float y)
    {
        var d = SteerInput.Combine(up, down, left, right, new Vector2(sx, sy));
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
    }
}
