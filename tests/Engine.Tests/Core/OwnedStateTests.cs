using Engine.Rendering;

namespace Engine.Tests.Core;

/// <summary>Screen and render settings belong to a scene: two scenes, even on two threads at once, never share them.</summary>
public sealed class OwnedStateTests
{
    [Fact]
    public void StaticScreenAndRenderSettings_ActOnTheCurrentSceneOfTheirThread()
    {
        using var main = new Scene("Main");
        Screen.SetSize(480, 854);
        RenderSettings.fogColor = Color.red;
        int workerWidth = 0;
        Color workerFog = default;
        var worker = new Thread(() =>
        {
            // As the warm-up scene is drawn while the game's scene loads on another thread.
            using var warmup = new Scene("Warm-up");
            Screen.SetSize(100, 200);
            RenderSettings.fogColor = Color.blue;
            workerWidth = Screen.width;
            workerFog = RenderSettings.fogColor;
        });
        worker.Start();
        worker.Join();

        Assert.Equal((100, Color.blue), (workerWidth, workerFog));
        Assert.Equal((480, Color.red), (Screen.width, RenderSettings.fogColor));
        Assert.Equal((480, Color.red), (main.screen.width, main.renderSettings.fogColor));
    }

    [Fact]
    public void CameraAndCanvas_MeasureTheirOwnScenesScreen_WhicheverSceneIsCurrent()
    {
        using var game = new Scene("Game");
        game.screen.SetSize(480, 960);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var canvas = new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();

        using var other = new Scene("Other");
        other.screen.SetSize(1920, 1080);

        Assert.Equal(0.5f, camera.aspect);
        Assert.Equal(new Rect(0, 0, 480, 960), canvas.pixelRect);
    }
}
