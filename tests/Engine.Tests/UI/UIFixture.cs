using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A scene with one canvas built from inline JSON on a screen of a given size.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(string canvasJson, int width = 1080, int height = 1920)
    {
        Scene = new Scene("UI");
        Scene.screen.SetSize(width, height);
        Root = Scene.InstantiateAll([TemplateLoader.FromJson(canvasJson)])[0];
        Canvas = Root.GetComponent<Canvas>()!;
        Scene.Step(1f / 60f);
    }

    public Scene Scene { get; }

    public GameObject Root { get; }

    public Canvas Canvas { get; }

    public UISystem System => Scene.GetSystem<UISystem>();

    public GameObject Get(string path) => Root.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"no '{path}' under the canvas");

    public RectTransform Rect(string path) => Get(path).GetComponent<RectTransform>()!;

    public void Frame() => Scene.Step(1f / 60f);

    /// <summary>Presses at a point for a frame and releases there.</summary>
    public void Tap(Vector2 at) => Tap(at, at);

    public void Tap(Vector2 down, Vector2 up)
    {
        Scene.input.SetPointer(down, true);
        Frame();
        Scene.input.SetPointer(up, false);
        Frame();
    }

    public void Dispose() => Scene.Dispose();
}
