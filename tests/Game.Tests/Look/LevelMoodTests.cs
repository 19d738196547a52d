/*
 * Checks how LevelMood derives a level's palette from one main colour and hands it to the fog, the
 * sky material and painted objects. Most tests build a mood from a JSON fragment through Create,
 * then compare its fields, the static RenderSettings and the sky material with worked values. The
 * mood does its work while it is instantiated, so results are read without stepping a frame. A
 * harness must be open first, as errors are read from its log. The last test checks the same links
 * in the real main scene.
 */
using System.Reflection;
using Engine.Rendering;
using Entities;

namespace Game.Tests.Look;

[Collection("engine statics")]
public sealed class LevelMoodTests
{
    private const float Eps = 1e-5f;

    private static void Near(Color expected, Color actual, string what)
    {
        // Channels are compared with a small tolerance because derived values such as 5/7 have no
        // exact float form.
        var ok = MathF.Abs(expected.r - actual.r) < Eps && MathF.Abs(expected.g - actual.g) < Eps
                 && MathF.Abs(expected.b - actual.b) < Eps && MathF.Abs(expected.a - actual.a) < Eps;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Reads public and private instance fields alike. The name is not checked by the compiler, so
    /// renaming a field in LevelMood makes this throw at run time.
    /// </summary>
    private static Color Field(LevelMood mood, string name) =>
        (Color)typeof(LevelMood).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(mood)!;

    /// <summary>Creates a mood object with the given field values (JSON) in a scene whose sky material exists.</summary>
    private static (LevelMood Mood, Material Sky) Create(string fields, bool withSky = true)
    {
        // The skybox must be in place before Instantiate, because the mood colours it during
        // creation. With withSky false the returned material is attached to nothing.
        var sky = new Material("Sky", "Sky");
        RenderSettings.skybox = withSky ? sky : null;
        // The fragment is spliced in right after the type value, so it has to begin with a comma.
        // The doubled dollar sign keeps the single JSON braces literal.
        var template = TemplateLoader.FromJson($$"""{ "name": "Mood", "components": [ { "type": "LevelMood" {{fields}} } ] }""");
        var go = GameObject.Instantiate(template);
        return (go.GetComponent<LevelMood>()!, sky);
    }

    [Fact]
    public void Red_DerivesPaletteAppliesFogAndSky_AndSetXObjectPaintsLineShades()
    {
        using var h = GameHarness.Empty();
        var (mood, sky) = Create(""", "moodMain": [1, 0, 0, 1] """);

        Near(new Color(1, 0, 0, 1), Field(mood, "skyTopColor"), "sky top");
        // For pure red the main channel stays 1 and the two empty channels rise to 5/7, which
        // gives a paler tint of the same hue.
        Near(new Color(1, 5f / 7, 5f / 7, 1), Field(mood, "skyBottomColor"), "sky bottom");
        Near(new Color(1, 5f / 7, 5f / 7, 1), Field(mood, "platformTop"), "platform top");
        // The red channel of 1.25 is above 1, so this also pins that the fog colour is not
        // clamped.
        Near(new Color(1.25f, 0.625f, 0.625f, 1), Field(mood, "fogColor"), "fog");
        Near(new Color(0.25f, 0, 0, 1), Field(mood, "platformBottom"), "platform bottom");
        Near(new Color(1f / 7, 0, 0, 1), Field(mood, "platformLine"), "platform line");
        Near(new Color(1, 0, 0, 1), mood.platformMiddleSet, "platform middle set");

        Assert.True(RenderSettings.fog);
        Near(new Color(1.25f, 0.625f, 0.625f, 1), RenderSettings.fogColor, "render fog");
        // The fragment gives no distances, so 75 and 400 are the component's own defaults.
        Assert.Equal(75f, RenderSettings.fogStartDistance);
        Assert.Equal(400f, RenderSettings.fogEndDistance);
        Near(new Color(1, 0, 0, 1), sky.GetColor("_Color2"), "sky _Color2");
        Near(new Color(1, 5f / 7, 5f / 7, 1), sky.GetColor("_Color1"), "sky _Color1");

        // One material may be shared by many objects, so SetXObject has to paint a copy owned by
        // this renderer. Painting the shared one would recolour everything else that uses it.
        var shared = new Material("Toon", "Platform");
        var item = new GameObject("Platform");
        item.AddComponent<MeshRenderer>().sharedMaterial = shared;
        mood.SetXObject(item);
        var own = item.GetComponent<MeshRenderer>()!.DrawnMaterials[0];
        Assert.NotSame(shared, own);
        Assert.False(shared.HasProperty("_Color"), "the shared material must stay untouched");
        Near(new Color(1f / 7, 0, 0, 1), own.GetColor("_Color"), "_Color");
        // The dim and outline shades are half the line colour: 1/7 becomes 1/14.
        Near(new Color(1f / 14, 0, 0, 1), own.GetColor("_ColorDimCurve"), "_ColorDimCurve");
        Near(new Color(1f / 14, 0, 0, 1), own.GetColor("_OutlineColor"), "_OutlineColor");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Grey_DerivesGreysOfTheDerivedValue(float v)
    {
        using var h = GameHarness.Empty();
        var (mood, _) = Create($$""", "moodMain": [{{v}}, {{v}}, {{v}}, 1] """);

        // A grey has no hue to tint, so only brightness changes. For 0.8 the fog is 1.0, the sky
        // bottom stays 0.8, the platform bottom is 0.2 and the line is about 0.114.
        Near(new Color(1.25f * v, 1.25f * v, 1.25f * v, 1), Field(mood, "fogColor"), "fog");
        Near(new Color(v, v, v, 1), Field(mood, "skyBottomColor"), "sky bottom");
        Near(new Color(v / 4, v / 4, v / 4, 1), Field(mood, "platformBottom"), "platform bottom");
        Near(new Color(v / 7, v / 7, v / 7, 1), Field(mood, "platformLine"), "platform line");
    }

    [Fact]
    public void HalfAlphaMain_SkyTopKeepsIt_DerivedColoursAreOpaque()
    {
        using var h = GameHarness.Empty();
        var (mood, sky) = Create(""", "moodMain": [0.2, 0.4, 0.8, 0.5] """);

        // The sky top is the main colour itself, alpha included, while the derived colours are
        // rebuilt with alpha 1.
        Assert.Equal(0.5f, Field(mood, "skyTopColor").a);
        Assert.Equal(0.5f, sky.GetColor("_Color2").a);
        foreach (var name in new[] { "skyBottomColor", "fogColor", "platformBottom", "platformLine", "platformTop" })
            Assert.Equal(1f, Field(mood, name).a);
    }

    [Fact]
    public void AutoColorizeOff_UsesEditedColours_OnlyMiddleSetFollowsMain()
    {
        using var h = GameHarness.Empty();
        // With derivation off, the edited colours must reach the render settings and sky
        // unchanged. Fog is switched off too, yet its colour and distances are still written.
        var (mood, sky) = Create("""
            , "moodMain": "#FF0000", "autoColorize": false, "fogActive": false, "fogDistanceStart": 10, "fogDistanceEnd": 20,
            "fogColor": "#102030", "skyTopColor": "#405060", "skyBottomColor": "#708090", "platformLine": "#010203"
            """);

        Assert.False(RenderSettings.fog);
        Assert.Equal(Color.FromHtml("#102030"), RenderSettings.fogColor);
        Assert.Equal((10f, 20f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        Assert.Equal(Color.FromHtml("#405060"), sky.GetColor("_Color2"));
        Assert.Equal(Color.FromHtml("#708090"), sky.GetColor("_Color1"));
        Assert.Equal(Color.FromHtml("#010203"), Field(mood, "platformLine"));
        // This one value still comes from moodMain, even though the rest of the palette does not.
        Assert.Equal(Color.FromHtml("#FF0000"), mood.platformMiddleSet);
    }

    [Fact]
    public void NoSkyMaterial_FailsAfterTheFogIsApplied()
    {
        using var h = GameHarness.Empty();
        // Creation does not throw here: the failure ends up in the harness's error log. Finding
        // the fog colour set shows that fog is applied before the sky is needed.
        Create(""", "moodMain": "#FF0000" """, withSky: false);

        Near(new Color(1.25f, 0.625f, 0.625f, 1), RenderSettings.fogColor, "fog");
        Assert.Contains(h.Errors, e => e.Contains("sky material"));
    }

    [Fact]
    public void SetXObject_WithoutRendererOrMaterial_FailsAndPaintsNothing()
    {
        using var h = GameHarness.Empty();
        var (mood, _) = Create(""", "moodMain": "#FF0000" """);

        // The two cases fail differently: no renderer at all gives an InvalidOperationException,
        // while a renderer with an empty material list fails on indexing it.
        Assert.Throws<InvalidOperationException>(() => mood.SetXObject(new GameObject("Bare")));
        var empty = new GameObject("NoMaterial");
        empty.AddComponent<MeshRenderer>();
        Assert.Throws<IndexOutOfRangeException>(() => mood.SetXObject(empty));
    }

    [Fact]
    public void MainScene_MoodColoursItsOwnSkyCopyAndTheFog()
    {
        using var h = GameHarness.Boot();
        var mood = h.Scene.FindByName("LevelMood")?.GetComponent<LevelMood>();
        Assert.NotNull(mood);
        var sky = RenderSettings.skybox;
        Assert.NotNull(sky);
        Assert.Equal("Sky", sky.shader);
        // Exact equality is fine here, since the same colour is passed on and not computed again.
        Assert.Equal(Field(mood, "skyTopColor"), sky.GetColor("_Color2"));
        Assert.Equal(Field(mood, "skyBottomColor"), sky.GetColor("_Color1"));
        Assert.Equal(Field(mood, "fogColor"), RenderSettings.fogColor);
        // The scene has to colour its own copy of the sky, otherwise the mood would write into the
        // loaded asset that other users share.
        Assert.NotSame(Resources.Load<Material>("Materials/Look/Sky"), sky);
        Assert.DoesNotContain(h.Errors, e => e.Contains("LevelMood") || e.Contains("SceneRenderSettings"));
    }
}
