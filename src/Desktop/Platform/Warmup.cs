using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using Material = Engine.Rendering.Material;

namespace Desktop.Platform;

/// <summary>
/// Draws a few frames of a tiny stand-in scene (a lit, shadowed cube and sphere, a textured quad, particles, a canvas with
/// an image and texts) while the main scene loads on another thread. The software rasteriser compiles its pipelines
/// and the runtime its drawing code on these frames instead of on the game's first ones.
/// </summary>
internal static class Warmup
{
    public static void Run(GameView view, int frames = 3)
    {
        // A scene of its own, with its own screen and render settings: the game's scene is loading on another thread.
        var scene = new Scene("Warm-up");
        scene.screen.SetSize(view.TargetWidth, view.TargetHeight);
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 6, -8);
        cam.transform.LookAt(Vector3.Zero);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(50, -30, 0);

        Shape("Ground", "Builtin/Plane", new Material("Toon") { color = Color.white }, Vector3.Zero);
        Shape("Box", "Builtin/Cube", new Material("Toon") { color = Color.red }, new Vector3(1, 0.5f, 0));
        var rim = new Material("Toon");
        rim.SetColor("_BaseColor", Color.blue);
        rim.SetColor("_FlatRimColor", Color.white);
        // Marked as the characters are, so that the pass of their silhouettes is set up here too.
        Shape("Ball", "Builtin/Sphere", rim, new Vector3(-1, 0.5f, 0)).silhouetteWhenHidden = true;
        var sprite = Resources.Load<Sprite>("UI/coin");
        Shape("Card", "Builtin/Quad", new Material("Unlit") { mainTexture = sprite }, new Vector3(0, 1, 1));
        // Three of a kind take the path for repeated meshes.
        for (int i = 0; i < 3; i++) Shape("Crate" + i, "Builtin/Cube", new Material("Toon") { color = Color.green }, new Vector3(i - 1, 0.2f, -1), 0.4f);

        var burst = new GameObject("Burst");
        var fx = burst.AddComponent<ParticleEffect>();
        fx.burstCount = 4;
        fx.minLifetime = fx.maxLifetime = 10;
        fx.Play();
        var label = new GameObject("Label");
        label.AddComponent<TextLabel>().text = "Warm";
        label.transform.position = new Vector3(0, 2, 0);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<Image>().sprite = Resources.Load<Sprite>("UI/panel");
        var plain = new GameObject("Plain");
        plain.transform.SetParent(canvas.transform, false);
        plain.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        var text = new GameObject("Text");
        text.transform.SetParent(canvas.transform, false);
        var t = text.AddComponent<Text>();
        t.text = "LEVEL <size=60>1</size> 0123456789";
        t.outlineWidth = 2;
        t.outlineColor = Color.black;

        for (int i = 0; i < frames; i++)
        {
            scene.Step(1f / 60f);
            view.Draw(scene);
        }
        view.ForgetPicture();
        scene.Dispose();
    }

    private static MeshRenderer Shape(string name, string mesh, Material material, Vector3 at, float scale = 1f)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>(mesh);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        go.transform.position = at;
        go.transform.localScale = new Vector3(scale);
        return renderer;
    }
}
