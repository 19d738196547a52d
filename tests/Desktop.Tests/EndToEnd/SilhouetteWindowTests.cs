using System.Globalization;
using Xunit.Abstractions;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// Figures behind walls in the real window, with each way of smoothing edges: a small scene with a wall, two blue
/// balls behind it (only the first marked to show through walls) and a marked blue ball standing in the open on the
/// floor, which must not set its silhouette off, and a marked ball far behind the wall, too small on the screen to show.
/// Against the same scene with nothing marked, the picture may differ only inside the near hidden marked ball's
/// outline, and there it must show the ball over the wall.
/// </summary>
[Collection("window")]
public sealed class SilhouetteWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    // The camera looks along +z from CameraAt with a vertical field of view of 60°; the balls have radius 0.5.
    private static readonly (float X, float Y, float Z) CameraAt = (0, 1.5f, -12);
    private static readonly (float X, float Y, float Z) HiddenMarked = (-1.2f, 0.5f, 2.5f);
    private const float Radius = 0.5f;

    [WindowTheory]
    [InlineData("multisample")]
    [InlineData("postprocess")]
    public void MarkedBallBehindAWall_ShowsOverIt_AndNothingElseChanges(string antiAliasing)
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "silhouette-" + antiAliasing);
        Directory.CreateDirectory(shots);
        var marked = Draw(antiAliasing, marks: true, Path.Combine(shots, "marked.png"));
        var plain = Draw(antiAliasing, marks: false, Path.Combine(shots, "unmarked.png"));
        Assert.Equal((plain.Width, plain.Height), (marked.Width, marked.Height));

        var (cx, cy, r) = Project(HiddenMarked, plain.Width, plain.Height);
        output.WriteLine($"hidden marked ball at ({cx:0.0}, {cy:0.0}), radius {r:0.0} px");
        // The fixture is as meant: the wall hides the first ball, and nothing hides the blue ball in the open.
        Assert.False(Blue(plain[(int)cx, (int)cy]), $"the wall does not hide the marked ball: {plain[(int)cx, (int)cy]}");
        var (ox, oy, _) = Project((1.8f, 0.5f, -1), plain.Width, plain.Height);
        Assert.True(Blue(plain[(int)ox, (int)oy]), $"the ball in the open is not in sight: {plain[(int)ox, (int)oy]}");

        int outside = 0, inside = 0, insideChanged = 0, bluer = 0;
        (int X, int Y)? firstOutside = null;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                bool changed = plain[x, y] != marked[x, y];
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (d > r + 2)
                {
                    if (!changed) continue;
                    outside++;
                    firstOutside ??= (x, y);
                }
                else if (d < r - 2)
                {
                    inside++;
                    if (!changed) continue;
                    insideChanged++;
                    var (pr, _, pb) = plain[x, y];
                    var (mr, _, mb) = marked[x, y];
                    if (mb - mr > pb - pr) bluer++;
                }
            }
        output.WriteLine($"{insideChanged} of {inside} pixels inside the outline changed, {bluer} bluer; {outside} changed outside");
        Assert.True(outside == 0, $"{outside} pixels changed away from the hidden marked ball, the first at {firstOutside}");
        Assert.True(insideChanged >= inside * 0.95, $"only {insideChanged} of {inside} pixels of the hidden marked ball show over the wall");
        Assert.True(bluer >= insideChanged * 0.95, $"only {bluer} of {insideChanged} changed pixels are tinted with the ball's blue");
    }

    private static bool Blue((byte R, byte G, byte B) c) => c.B > c.R + 60;

    /// <summary>The centre and radius in window pixels (from the top-left) of a ball of <see cref="Radius"/>.</summary>
    private static (float X, float Y, float R) Project((float X, float Y, float Z) at, int width, int height)
    {
        float f = 1 / MathF.Tan(MathF.PI / 6);
        float z = at.Z - CameraAt.Z;
        float aspect = (float)width / height;
        float ndcX = (at.X - CameraAt.X) / z * f / aspect, ndcY = (at.Y - CameraAt.Y) / z * f;
        return ((ndcX * 0.5f + 0.5f) * width, (0.5f - ndcY * 0.5f) * height, Radius / z * f * height / 2);
    }

    /// <summary>The fixture scene as the window shows it, with the first hidden ball and the open one marked or not.</summary>
    private Picture Draw(string antiAliasing, bool marks, string png)
    {
        using var x = XSession.Start();
        var data = Directory.CreateTempSubdirectory("gobbleroll-silhouette-").FullName;
        var overlay = Path.Combine(data, "overlay");
        Directory.CreateDirectory(Path.Combine(overlay, "Scenes"));
        File.WriteAllText(Path.Combine(overlay, "Scenes", "SilhouetteFixture.json"), Fixture(marks));
        Picture? shot = null;
        GameWindow.Run(x, data, StartTimeout, output, game =>
        {
            Assert.NotNull(game.WaitForLog("main scene running", StartTimeout));
            var how = antiAliasing == "multisample" ? "by 4x multisampling" : "by a post-process pass";
            Assert.NotNull(game.WaitForLog(how, TimeSpan.FromSeconds(10)));
            // The scene stands still: a few frames on, every picture is the same.
            Thread.Sleep(1500);
            shot = game.Screenshot(png);
        }, new Dictionary<string, string>
        {
            ["GOBBLEROLL_OVERLAY"] = overlay,
            ["GOBBLEROLL_SCENE"] = "Scenes/SilhouetteFixture",
            ["GOBBLEROLL_ANTIALIAS"] = antiAliasing,
        });
        return shot!;
    }

    private static string Fixture(bool marks)
    {
        string mark = marks ? "true" : "false";
        string V((float X, float Y, float Z) v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");
        string Ball(string name, (float X, float Y, float Z) at, string silhouette) => $$"""
            {
              "name": "{{name}}", "position": {{V(at)}},
              "components": [
                { "type": "MeshFilter", "_sharedMesh": "Builtin/Sphere" },
                { "type": "MeshRenderer", "_sharedMaterials": ["Materials/BluePaint"], "silhouetteWhenHidden": {{silhouette}} }
              ]
            }
            """;
        return $$"""
            {
              "objects": [
                {
                  "name": "Main Camera", "tag": "MainCamera", "position": {{V(CameraAt)}},
                  "components": [ { "type": "Camera", "fieldOfView": 60, "nearClipPlane": 0.3, "farClipPlane": 200 } ]
                },
                { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "shadows": "Soft", "shadowStrength": 0.45 } ] },
                {
                  "name": "Floor", "position": [0, -0.5, 0], "scale": [20, 1, 240],
                  "components": [ { "type": "MeshFilter", "_sharedMesh": "Builtin/Cube" }, { "type": "MeshRenderer", "_sharedMaterials": ["Materials/Track"] } ]
                },
                {
                  "name": "Wall", "position": [-0.5, 1.25, 0], "scale": [3, 2.5, 0.5],
                  "components": [ { "type": "MeshFilter", "_sharedMesh": "Builtin/Cube" }, { "type": "MeshRenderer", "_sharedMaterials": ["Materials/Wall"] } ]
                },
                {{Ball("HiddenMarked", HiddenMarked, mark)}},
                {{Ball("HiddenUnmarked", (0.3f, 0.5f, 2.5f), "false")}},
                {{Ball("InTheOpen", (1.8f, 0.5f, -1), mark)}},
                {{Ball("FarBehind", (-1, 0.5f, 100), mark)}}
              ]
            }
            """;
    }
}
