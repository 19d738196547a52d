using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A component with a colour and a text, standing in for a UI image or text.</summary>
public sealed class Swatch : Component, IColorTarget, ITextTarget
{
    public Color color { get; set; } = Color.white;
    public string text { get; set; } = "";
}

internal static class TweenTestKit
{
    /// <summary>A frame length that is exact in binary, so elapsed times add up exactly.</summary>
    public const float Frame = 1f / 16f;

    public static void Play(this Scene scene, float seconds) => scene.Run(seconds, Frame);

    public static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
